using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

/// <summary>
/// Moves one value (float, Vector2, Vector3 or Color) from its start to an end through a setter. The start is
/// read through the getter when the tween starts (after its delay), so a tween made early picks up whatever the
/// value is by then. A virtual tween has no getter: it runs between two fixed values.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly IValueMath<T> _math;
    private readonly Func<T, T, T>? _adjustEnd;
    private readonly float _duration;
    private readonly T _fixedStart;
    private readonly bool _hasFixedStart;
    private readonly T _configuredEnd;
    private bool _captured;

    internal ValueTween(Func<T>? getter, Action<T> setter, T end, float duration, IValueMath<T> math,
        T? fixedStart = null, Func<T, T, T>? adjustEnd = null) : base(Ease.Default)
    {
        _getter = getter;
        _setter = setter;
        _configuredEnd = end;
        _duration = duration;
        _math = math;
        _adjustEnd = adjustEnd;
        _hasFixedStart = fixedStart.HasValue;
        _fixedStart = fixedStart.GetValueOrDefault();
        StartValue = _fixedStart;
        EndValue = end;
    }

    public override float Duration => _duration;

    /// <summary>Where it starts; known once the tween started (or From() was called).</summary>
    public T StartValue { get; private set; }
    /// <summary>Where it ends; for a relative tween known once the start is.</summary>
    public T EndValue { get; private set; }
    public bool IsRelative { get; private set; }
    public bool IsFrom { get; private set; }

    private T ReadCurrent() => _hasFixedStart ? _fixedStart : _getter != null ? _getter() : default;

    private protected override void OnStartup()
    {
        if (_captured) return;
        _captured = true;
        var current = ReadCurrent();
        var end = IsRelative ? _math.Add(current, _configuredEnd) : _configuredEnd;
        StartValue = current;
        EndValue = _adjustEnd != null ? _adjustEnd(current, end) : end;
    }

    internal override void ApplyFrom(bool relative)
    {
        if (_captured)
        {
            Log.Warning($"{Describe()}: From() after the tween started; ignored");
            return;
        }
        try
        {
            // The value jumps to the "from" end at once, so nothing shows the end value during a delay.
            _captured = true;
            IsFrom = true;
            if (relative) IsRelative = true;
            var current = ReadCurrent();
            var from = IsRelative ? _math.Add(current, _configuredEnd) : _configuredEnd;
            StartValue = from;
            EndValue = _adjustEnd != null ? _adjustEnd(from, current) : current;
            _setter(from);
        }
        catch (Exception ex)
        {
            Fault(ex);
        }
    }

    internal override void ApplyRelative(bool relative)
    {
        if (_captured)
        {
            Log.Warning($"{Describe()}: SetRelative() after the start was taken; ignored (use From(relative: true))");
            return;
        }
        IsRelative = relative;
    }

    private protected override void RenderPass(long loop, double from, double to, PassKind kind, bool isLast, bool callbacks)
    {
        if (!isLast) return;
        float p = EasedProgress(to);
        if (LoopType == LoopType.Incremental && loop > 0) p += loop;
        _setter(_math.Lerp(StartValue, EndValue, p));
    }
}
