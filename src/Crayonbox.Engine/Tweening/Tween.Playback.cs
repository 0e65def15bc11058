namespace Crayonbox.Engine.Tweening;

public abstract partial class Tween
{
    // More loop passes than this in one frame (a tiny loop, a huge step) are skipped: only the last ones show.
    private const long MaxPassesPerMove = 1000;

    private double _position;
    private double _delayElapsed;
    private bool _delayDone;
    private bool _started;
    private bool _rendered;
    private int _moveStamp;

    /// <summary>Changes with every move, so a step that ran callbacks can tell whether it was overtaken.</summary>
    private protected int MoveStamp => _moveStamp;

    private protected bool Superseded(int stamp) => _killed || stamp != _moveStamp;

    /// <summary>How a pass over the one-loop timeline begins.</summary>
    private protected enum PassKind
    {
        /// <summary>Carries on from where the last pass stopped (same loop, or a yoyo turning round).</summary>
        Continue,
        /// <summary>Begins the loop afresh at time 0 going forward (the very first pass, a restart).</summary>
        FreshForward,
        /// <summary>Begins the loop afresh at its end going backward (a restart boundary crossed backwards).</summary>
        FreshBackward,
    }

    /// <summary>One frame for a tween the runner owns: wait out the delay, then move on by the step.</summary>
    internal void Advance(double step)
    {
        if (_killed || _paused || Parent != null) return;
        if (!(step > 0)) step = 0;
        if (!_delayDone)
        {
            _delayElapsed += step;
            if (_delayElapsed + Epsilon < Delay) return;
            step = Math.Max(0, _delayElapsed - Delay);
            _delayDone = true;
        }
        MoveTo(_position + step, callbacks: true);
        if (IsComplete && !_killed) KillCore();
    }

    /// <summary>Delay over, values captured, OnStart fired.</summary>
    internal void EnsureStarted(bool callbacks)
    {
        if (_started) return;
        _started = true;
        _delayDone = true;
        OnStartup();
        if (callbacks) _onStart?.Invoke();
    }

    /// <summary>Goes to the end: the last loop, or for endless loops the end of the current one.</summary>
    private protected void CompleteCore()
    {
        EnsureStarted(callbacks: true);
        if (EffectiveLoops >= 0)
        {
            MoveTo(FullDuration, callbacks: true);
            return;
        }
        double d = Length;
        long loop = (long)Math.Floor((_position + Epsilon) / d);
        MoveTo((loop + 1) * d, callbacks: true, endOfLoop: true);
        if (!IsComplete)
        {
            IsComplete = true;
            _onComplete?.Invoke();
        }
    }

    /// <summary>
    /// Puts the tween at <paramref name="target"/> seconds (all loops), forwards or backwards, drawing every loop
    /// pass in between so sequences fire the callbacks they cross. Going to where it already is does nothing.
    /// Forward moves fire OnUpdate, OnStepComplete per finished loop and OnComplete at the end; backward moves
    /// (a yoyo sequence playing its children in reverse) fire only OnUpdate. A position on a loop boundary shows
    /// the start of the next loop, unless <paramref name="endOfLoop"/> asks for the end of the loop before it
    /// (how an endless tween is completed).
    /// </summary>
    internal void MoveTo(double target, bool callbacks, bool endOfLoop = false)
    {
        EnsureStarted(callbacks);
        double d = Length;
        int loops = EffectiveLoops;
        bool endless = loops < 0;
        double total = FullDuration;
        if (double.IsNaN(target) || target < 0) target = 0;
        if (!endless && target >= total - Epsilon) target = total;

        double prev = _position;
        bool first = !_rendered;
        if (!first && target == prev) return;
        _rendered = true;
        _position = target;
        // A callback reached from here may kill this tween or move it itself (Complete from OnUpdate); then this
        // move is over and must not draw or report anything more.
        int stamp = ++_moveStamp;

        if (d <= 0)
        {
            RenderPass(0, 0, 0, first ? PassKind.FreshForward : PassKind.Continue, true, callbacks);
        }
        else if (target >= prev)
        {
            var (l0, t0) = Locate(prev, d, loops);
            var (l1, t1) = Locate(target, d, loops);
            if (endOfLoop && t1 <= Epsilon && l1 > l0) (l1, t1) = (l1 - 1, d);
            long from = l0;
            bool skipped = false;
            if (l1 - l0 > MaxPassesPerMove) { from = l1 - MaxPassesPerMove; skipped = true; }
            for (long loop = from; loop <= l1; loop++)
            {
                bool entered = loop != l0;
                double a = entered ? 0 : t0;
                double b = loop == l1 ? t1 : d;
                var kind = (first && loop == l0) || (skipped && loop == from)
                    ? PassKind.FreshForward
                    : entered && LoopType != LoopType.Yoyo ? PassKind.FreshForward : PassKind.Continue;
                RenderPass(loop, Mirror(loop, a, d), Mirror(loop, b, d), kind, loop == l1, callbacks);
                if (Superseded(stamp)) return;
            }
        }
        else
        {
            var (l0, t0) = Locate(prev, d, loops);
            var (l1, t1) = Locate(target, d, loops);
            long to = l1;
            if (l0 - l1 > MaxPassesPerMove) to = l0 - MaxPassesPerMove;
            for (long loop = l0; loop >= to; loop--)
            {
                bool entered = loop != l0;
                double a = entered ? d : t0;
                double b = loop == l1 ? t1 : 0;
                var kind = entered && LoopType != LoopType.Yoyo ? PassKind.FreshBackward : PassKind.Continue;
                RenderPass(loop, Mirror(loop, a, d), Mirror(loop, b, d), kind, loop == l1 || loop == to, callbacks);
                if (Superseded(stamp)) return;
            }
        }

        int steps = target > prev || first ? CompletedLoopsAt(target) - (first ? 0 : CompletedLoopsAt(prev)) : 0;
        bool atEnd = !endless && target >= total;
        bool justCompleted = atEnd && !IsComplete;
        IsComplete = atEnd;
        if (!callbacks || Superseded(stamp)) return;
        _onUpdate?.Invoke();
        for (int i = 0; i < steps && i < MaxPassesPerMove && !Superseded(stamp); i++) _onStepComplete?.Invoke();
        if (justCompleted && !Superseded(stamp)) _onComplete?.Invoke();
    }

    /// <summary>Which loop a position falls in and how far into it; the very end belongs to the last loop.</summary>
    private static (long Loop, double Local) Locate(double position, double d, int loops)
    {
        if (loops >= 0 && position >= d * loops) return (loops - 1, d);
        long loop = (long)Math.Floor((position + Epsilon) / d);
        if (loops >= 0 && loop > loops - 1) loop = loops - 1;
        return (loop, Math.Clamp(position - loop * d, 0, d));
    }

    private int CompletedLoopsAt(double position)
    {
        double d = Length;
        int loops = EffectiveLoops;
        if (d <= 0) return _rendered ? 1 : 0;
        if (loops >= 0 && position >= d * loops) return loops;
        double n = Math.Floor((position + Epsilon) / d);
        return n >= int.MaxValue ? int.MaxValue : (int)n;
    }

    // Odd loops of a yoyo play the timeline backwards.
    private double Mirror(long loop, double local, double d) =>
        LoopType == LoopType.Yoyo && (loop & 1) == 1 ? d - local : local;

    /// <summary>Eased progress 0…1 (Back and Elastic may leave that range) for a timeline time.</summary>
    private protected float EasedProgress(double time)
    {
        double d = Length;
        if (d <= 0) return 1f;
        float t = (float)Math.Clamp(time / d, 0, 1);
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (CustomEase != null) return CustomEase(t);
        return Easing.Evaluate(Ease, t);
    }
}
