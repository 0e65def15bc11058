using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Base of pressable controls. While pressed the control squishes (scale <see cref="PressedScale"/>)
/// and springs back with a little overshoot on release; a disabled control is greyed and ignores the pointer.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _pressed;
    private float _scale = 1f, _velocity;
    private bool _interactable = true;
    private Color? _normalColor;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic that shows the control's state (greyed out when not interactable).</summary>
    public Graphic? TargetGraphic { get; set; }

    public float PressedScale { get; set; } = 0.9f;
    public bool Squish { get; set; } = true;
    public bool IsPressed => _pressed;

    protected RectTransform Rect => SceneObject.GetComponent<RectTransform>()!;

    protected internal override void Awake()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        _scale = 1f;
        _velocity = 0;
        if (Squish && Rect != null) Rect.LocalScale = Vector3.One;
    }

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        _normalColor ??= TargetGraphic.Color;
        TargetGraphic.Color = _interactable ? _normalColor.Value : _normalColor.Value * new Color(0.75f, 0.75f, 0.75f, 0.6f);
    }

    public bool CanInteract => _interactable && IsActiveAndEnabled && GroupsAllow();

    private bool GroupsAllow()
    {
        for (var o = SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!CanInteract) return;
        _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => _pressed = false;

    protected internal override void Update()
    {
        if (!Squish) return;
        var target = _pressed ? PressedScale : 1f;
        if (MathF.Abs(_scale - target) < 0.0005f && MathF.Abs(_velocity) < 0.001f)
        {
            if (_scale != target) { _scale = target; Rect.LocalScale = new Vector3(_scale, _scale, 1); }
            return;
        }
        Game.RequestFrame();
        // A lightly damped spring: a quick squish in, a small bounce out.
        var dt = Math.Min(Game.Clock.UnscaledDeltaTime, 1f / 30f);
        const float stiffness = 900f, damping = 28f;
        var accel = stiffness * (target - _scale) - damping * _velocity;
        _velocity += accel * dt;
        _scale += _velocity * dt;
        Rect.LocalScale = new Vector3(_scale, _scale, 1);
    }
}
