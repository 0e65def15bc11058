/*
 * Turns a press or drag position into a value and shows it by moving the anchors of the fill and
 * the handle. Pointer events go through SetFromPointer to NormalizedValue, then Value, and end in
 * Set, which limits the value, redraws and notifies. Changing MinValue or MaxValue alone does
 * neither; the next Set applies them.
 */
using System.Numerics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>A value between two ends, set by pressing or dragging along the control.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Vertical { get; set; }

    /// <summary>Stretched from the start to the value (its anchors are set here).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Sits at the value (its anchors are set here).</summary>
    public RectTransform? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Selectable would otherwise scale the whole control while it is pressed.
    /// </summary>
    public Slider() => Squish = false;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper, so the ends are sorted first.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Value and visuals are up to date before listeners run. The redraw happens even for an
        // equal value, which picks up changed limits.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            // At n = 0.3 a horizontal fill spans 0 to 0.3, while the handle has both x anchors at
            // 0.3.
            FillRect.AnchorMax = Vertical ? new Vector2(1, n) : new Vector2(n, 1);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = Vertical ? new Vector2(0, n) : new Vector2(n, 0);
            HandleRect.AnchorMax = Vertical ? new Vector2(1, n) : new Vector2(n, 1);
        }
    }

    /// <summary>
    /// Shows the starting value, which may never have gone through Set.
    /// </summary>
    protected internal override void Start() => UpdateVisuals();

    private void SetFromPointer(Vector2 screen)
    {
        if (!CanInteract) return;
        var rt = Rect;
        var local = rt.ScreenToLocal(screen);
        var r = rt.Rect;
        // For a rect from -100 and 200 wide, a local x of 50 gives 0.75. Max avoids dividing by
        // zero on an empty rect; positions beyond the ends are clamped by NormalizedValue.
        var t = Vertical ? (local.Y - r.Y) / Math.Max(1f, r.Height) : (local.X - r.X) / Math.Max(1f, r.Width);
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);
}
