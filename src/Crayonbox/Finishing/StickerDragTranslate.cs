using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Finishing;

/// <summary>
/// One placed sticker: it pops in, a tap selects or deselects it, a selected sticker follows the
/// finger (its centre kept inside the decoration area), and the mouse wheel over a selected sticker
/// resizes it within the limits of its turn-and-scale handle.
/// </summary>
public sealed class StickerDragTranslate : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IScrollHandler
{
    public float maxTapTime = 0.2f;
    public float maxTapMovement = 15f;
    public UiEvent OnTap { get; } = new();
    public UiEvent OnSelected { get; } = new();
    public UiEvent OnDeselected { get; } = new();
    public RectTransform? clampRect;
    public bool clampInside = true;
    public float dragSensitivity = 1f;
    public bool isSelected;
    public bool isDragging;
    public Vector3 offsetPosition;
    public StickerSelect? iSelect;
    public bool pointerDown;
    public float pointerDownTime;
    public Vector2 pointerDownPos;

    /// <summary>Scale the sticker starts its pop-in from.</summary>
    public const float PopInScale = 5f;

    /// <summary>Size change per wheel notch.</summary>
    public const float WheelStep = 1.1f;

    // Set for a press that landed on the sticker itself, until the finger lifts (pointerDown is
    // dropped as soon as the press turns into a drag).
    private bool _tracking;

    public bool IsSelected => isSelected;

    private RectTransform Rect => GetComponent<RectTransform>()!;

    private StickerRotateScale? Handle => SceneObject.GetComponentInChildren<StickerRotateScale>(includeInactive: true);

    protected override void Start()
    {
        var rect = Rect;
        var handles = Handle?.childToIgnoreScale ?? new List<RectTransform>();
        StickerRotateScale.SetScale(rect, handles, PopInScale);
        Game.Tweens.Add(Tween.To(() => rect.LocalScale.X, s => StickerRotateScale.SetScale(rect, handles, s), 1f, 0.5f)
            .SetEase(Ease.OutExpo).SetTarget(rect));
        iSelect = SceneObject.Parent?.GetComponentInParent<StickerSelect>();
        clampRect = iSelect?.GetComponent<RectTransform>();
        iSelect?.SelectItem(this);
    }

    public void SetSelected(bool value)
    {
        if (isSelected == value) return;
        isSelected = value;
        if (value) OnSelected.Invoke();
        else OnDeselected.Invoke();
    }

    private float Now => (float)Game.Clock.UnscaledTime;

    public void OnPointerDown(PointerEventData e)
    {
        if (!ReferenceEquals(e.PressTarget, SceneObject)) return;
        // A sticker still popping in settles at once when the child takes hold of it.
        Game.Tweens.KillTarget(Rect, complete: true);
        _tracking = true;
        pointerDown = true;
        pointerDownTime = Now;
        pointerDownPos = e.Position;
        isDragging = false;
        if (isSelected)
        {
            var p = Rect.WorldPosition;
            offsetPosition = new Vector3(p - e.Position, 0);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_tracking) return;
        if (Vector2.Distance(e.Position, pointerDownPos) > maxTapMovement)
        {
            isDragging = true;
            pointerDown = false;
        }
        if (!isSelected) return;
        var target = e.Position * dragSensitivity + new Vector2(offsetPosition.X, offsetPosition.Y);
        UiTweens.SetWorldPosition(Rect, target);
        if (clampInside) ClampPositionInsideRect();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_tracking) return;
        _tracking = false;
        var wasTap = pointerDown && Now - pointerDownTime <= maxTapTime + 1e-4f
            && Vector2.Distance(e.Position, pointerDownPos) <= maxTapMovement;
        pointerDown = false;
        if (!wasTap) return;
        Log.Info("Tapped!");
        OnTap.Invoke();
        iSelect?.SelectItem(this);
    }

    public void OnScroll(PointerEventData e)
    {
        if (!isSelected || e.ScrollDelta == 0) return;
        e.Used = true;
        Handle?.ApplyScale(Rect.LocalScale.X * MathF.Pow(WheelStep, e.ScrollDelta));
        if (clampInside) ClampPositionInsideRect();
    }

    /// <summary>Holds the sticker inside the decoration area: with a centred pivot, its centre stays on the area.</summary>
    public void ClampPositionInsideRect()
    {
        if (clampRect == null) return;
        Span<Vector2> c = stackalloc Vector2[4];
        clampRect.GetWorldCorners(c);
        var rect = Rect;
        var scale = rect.WorldScale;
        var size = rect.Size;
        var pivot = rect.Pivot;
        var left = c[0].X + scale * size.X * (0.5f - pivot.X);
        var right = c[2].X - scale * size.X * (pivot.X - 0.5f);
        var bottom = c[0].Y + scale * size.Y * (0.5f - pivot.Y);
        var top = c[1].Y - scale * size.Y * (pivot.Y - 0.5f);
        var p = rect.WorldPosition;
        var clamped = new Vector2(Math.Clamp(p.X, MathF.Min(left, right), MathF.Max(left, right)), Math.Clamp(p.Y, MathF.Min(bottom, top), MathF.Max(bottom, top)));
        if (clamped != p) UiTweens.SetWorldPosition(rect, clamped);
    }

    /// <summary>The sticker's delete control: deselects the sticker and takes it off the picture.</summary>
    public new void Destroy()
    {
        iSelect?.DeselectItem(this);
        SceneObject.Destroy();
    }
}
