namespace Crayonbox.Engine.Tweening;

/// <summary>
/// Moves a value away from where it was when the tween started and brings it back: the punch and the shake.
/// The offset is a function of the eased progress that is zero at both ends, and the last frame puts back
/// exactly the start value, so a punched or shaken element never drifts. Eases Linear unless told otherwise,
/// because the offset curve already carries the motion's feel.
/// </summary>
public sealed class OffsetTween<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly IValueMath<T> _math;
    private readonly Func<float, T> _offsetAt;
    private readonly float _duration;

    internal OffsetTween(Func<T>? getter, Action<T> setter, float duration, IValueMath<T> math, Func<float, T> offsetAt)
        : base(Ease.Linear)
    {
        _getter = getter;
        _setter = setter;
        _duration = duration;
        _math = math;
        _offsetAt = offsetAt;
    }

    public override float Duration => _duration;

    /// <summary>The rest value the motion is centred on; read when the tween starts.</summary>
    public T StartValue { get; private set; }

    /// <summary>The offset at a progress 0…1, for reading the curve (tests, previews).</summary>
    public T OffsetAt(float progress) => _offsetAt(Math.Clamp(progress, 0f, 1f));

    private protected override void OnStartup() => StartValue = _getter != null ? _getter() : default;

    private protected override void RenderPass(long loop, double from, double to, PassKind kind, bool isLast, bool callbacks)
    {
        if (!isLast) return;
        float p = EasedProgress(to);
        _setter(p <= 0f || p >= 1f ? StartValue : _math.Add(StartValue, OffsetAt(p)));
    }
}
