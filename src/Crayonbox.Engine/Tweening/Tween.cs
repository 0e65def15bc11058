using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

/// <summary>
/// Something that changes over time: a value tween, a punch or shake, a delayed call or a <see cref="Sequence"/>.
/// A tween is made with one of the static factories (<c>Tween.To</c>, <c>Tween.Punch</c>, …), configured with the
/// fluent settings in <see cref="TweenSettings"/>, and played by handing it to a <see cref="TweenRunner"/> (or
/// by putting it inside a sequence, which then plays it). A tween added to a runner starts on the runner's next
/// update: it waits out its delay, captures its start value, fires OnStart, and from then on moves with the
/// runner's time. When it finishes it fires OnComplete and is killed; killing fires OnKill.
/// </summary>
public abstract partial class Tween
{
    // Time sums of float frame steps drift by a few ulps; anything this close to a boundary counts as on it.
    internal const double Epsilon = 1e-6;

    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;
    private int _loops = 1;
    private bool _killed, _paused, _completing;

    protected Tween(Ease defaultEase)
    {
        Ease = defaultEase;
    }

    // ---- settings (set through TweenSettings) ----

    public Ease Ease { get; internal set; }
    /// <summary>A custom curve set with SetEase(Func); used instead of <see cref="Ease"/> when present.</summary>
    public Func<float, float>? CustomEase { get; internal set; }
    /// <summary>Seconds to wait before starting. Read once: inside a sequence it becomes part of the position.</summary>
    public float Delay { get; internal set; }
    /// <summary>How many times it plays; -1 plays for ever.</summary>
    public int Loops { get => _loops; internal set => _loops = value; }
    public LoopType LoopType { get; internal set; }
    /// <summary>Moves with the unscaled frame time, so it keeps going while the game's time scale is 0.</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>
    /// A decoration that may move in coarse steps: while only such tweens move, the frame loop draws
    /// at <see cref="Core.Game.AmbientFrameRate"/> instead of every frame, and sleeps between.
    /// </summary>
    public bool IsAmbient { get; internal set; }
    /// <summary>What the tween animates; <see cref="TweenRunner.KillTarget"/> finds tweens by it.</summary>
    public object? Target { get; internal set; }
    public object? Id { get; internal set; }

    // ---- state ----

    /// <summary>Alive: not killed, not finished. A tween that completed on its own is killed.</summary>
    public bool IsActive => !_killed;
    /// <summary>Alive, not paused and not at its end.</summary>
    public bool IsPlaying => !_killed && !_paused && !IsComplete;
    public bool IsPaused => _paused;
    /// <summary>Reached its end (the last loop finished).</summary>
    public bool IsComplete { get; private set; }
    /// <summary>Captured its start and fired OnStart (its delay is over).</summary>
    public bool HasStarted => _started;
    /// <summary>True while the tween lives inside a sequence, which then drives it.</summary>
    public bool IsNested => Parent != null;

    /// <summary>Seconds of one loop.</summary>
    public abstract float Duration { get; }
    /// <summary>Seconds of all loops; infinity for endless loops.</summary>
    public double FullDuration => EffectiveLoops < 0 ? double.PositiveInfinity : Length * EffectiveLoops;
    /// <summary>Seconds played since the delay ended, all loops together.</summary>
    public float Elapsed => (float)_position;
    /// <summary>Seconds of delay waited so far.</summary>
    public float ElapsedDelay => (float)Math.Min(_delayElapsed, Delay);
    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => CompletedLoopsAt(_position);

    internal TweenRunner? Runner { get; set; }
    internal Sequence? Parent { get; set; }

    // A zero-length tween loops once: endless zero-length loops would never let a frame end.
    internal int EffectiveLoops => Length <= 0 ? 1 : (Loops < 0 ? -1 : Math.Max(1, Loops));

    /// <summary>One loop in the exact time the playback works in (sequences add their steps up in doubles).</summary>
    internal virtual double Length => Math.Max(0f, Duration);

    // ---- control ----

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (an endless loop: the end of
    /// the loop it is in) and fires OnComplete. OnKill fires either way. A tween inside a sequence just stops
    /// taking part; the sequence plays on without it.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed || _completing) return;
        if (complete && Parent == null)
        {
            // Completing fires callbacks, which may well try to kill or complete this tween again.
            _completing = true;
            try
            {
                CompleteCore();
            }
            catch (Exception ex)
            {
                Fault(ex);
                return;
            }
            finally
            {
                _completing = false;
            }
        }
        KillCore();
    }

    /// <summary>Jumps to the end, fires OnComplete and kills the tween (same as Kill(true)).</summary>
    public void Complete() => Kill(true);

    /// <summary>Holds the tween where it is until <see cref="Play"/>. Nested tweens follow their sequence instead.</summary>
    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    public void TogglePause() => _paused = !_paused;

    // ---- hooks for the concrete tweens ----

    /// <summary>Called once when the tween starts (delay over): capture the start value.</summary>
    private protected abstract void OnStartup();

    /// <summary>
    /// Shows the tween at a place on its timeline. <paramref name="from"/>/<paramref name="to"/> are times on
    /// the one-loop timeline (already mirrored for a backward yoyo loop); <paramref name="isLast"/> marks the pass
    /// the frame ends in, the only one a plain value tween needs to draw.
    /// </summary>
    private protected abstract void RenderPass(long loop, double from, double to, PassKind kind, bool isLast, bool callbacks);

    /// <summary>Swaps start and end; the default is to refuse, for tweens where that means nothing.</summary>
    internal virtual void ApplyFrom(bool relative) =>
        Log.Warning($"{Describe()}: From() is not supported by {GetType().Name.Split('`')[0]}; ignored");

    internal virtual void ApplyRelative(bool relative) =>
        Log.Warning($"{Describe()}: SetRelative() is not supported by {GetType().Name.Split('`')[0]}; ignored");

    internal void SetCallback(TweenCallback which, Action? action)
    {
        switch (which)
        {
            case TweenCallback.Start: _onStart = action; break;
            case TweenCallback.Update: _onUpdate = action; break;
            case TweenCallback.StepComplete: _onStepComplete = action; break;
            case TweenCallback.Complete: _onComplete = action; break;
            case TweenCallback.Kill: _onKill = action; break;
        }
    }

    internal enum TweenCallback { Start, Update, StepComplete, Complete, Kill }

    /// <summary>Kills without completing; children of a sequence go with it.</summary>
    internal void KillCore()
    {
        if (_killed) return;
        _killed = true;
        OnKilled();
        if (_onKill == null) return;
        try
        {
            _onKill();
        }
        catch (Exception ex)
        {
            Log.Error($"{Describe()}: OnKill failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private protected virtual void OnKilled() { }

    /// <summary>An exception escaped the tween's setter or a callback: report it and stop this tween only.</summary>
    internal void Fault(Exception ex)
    {
        Log.Error($"{Describe()} stopped after an error: {ex.GetType().Name}: {ex.Message}");
        KillCore();
    }

    internal string Describe()
    {
        if (Id != null) return $"Tween '{Id}'";
        if (Target != null) return $"Tween on {Target.GetType().Name}";
        return GetType().Name.Split('`')[0];
    }

    public override string ToString() =>
        $"{Describe()} ({(IsActive ? IsPlaying ? "playing" : "held" : "dead")}, {Elapsed:0.###}/{FullDuration:0.###} s)";
}
