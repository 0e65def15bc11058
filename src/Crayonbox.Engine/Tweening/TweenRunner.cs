using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

/// <summary>
/// Owns the live tweens and moves them once per frame. The engine makes one runner and calls
/// <see cref="Update(float, float)"/> each frame with the scaled and the unscaled frame time; each tween takes
/// the one it asked for (<see cref="TweenSettings.SetUpdate{T}"/>), so at time scale 0 ordinary tweens hold
/// and unscaled ones carry on. Callbacks may add and kill tweens freely during an update: a tween added then
/// first moves on the next update, a tween killed then is not moved again. An exception from a tween's setter
/// or callback is logged and stops that tween only. Main thread only, like everything that touches the scene.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private bool _updating;

    /// <summary>Live tweens the runner plays (a sequence counts once, whatever it holds).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (IsMine(t)) n++;
            return n;
        }
    }

    /// <summary>Live tweens that are only decoration (<see cref="Tween.IsAmbient"/>).</summary>
    public int AmbientCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsAmbient && IsMine(t)) n++;
            return n;
        }
    }

    /// <summary>Starts playing <paramref name="tween"/> from the next update; returns it for chaining.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        if (tween == null) { Log.Warning("TweenRunner.Add given no tween; ignored"); return tween!; }
        string? problem = tween switch
        {
            { IsActive: false } => "a killed tween",
            { IsNested: true } => "a tween inside a sequence (the sequence plays it)",
            _ when tween.Runner == this => null,
            _ when tween.Runner != null => "a tween that another runner plays",
            _ => null,
        };
        if (problem != null)
        {
            Log.Warning($"TweenRunner.Add given {problem}: {tween.Describe()}; ignored");
            return tween;
        }
        if (tween.Runner == this) return tween;
        tween.Runner = this;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>A new, empty sequence already added to this runner.</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, played by this runner.</summary>
    public Tween DelayedCall(float delay, Action callback, bool unscaledTime = false) =>
        Add(Tween.DelayedCall(delay, callback).SetUpdate(unscaledTime));

    public void Update(Clock clock) => Update(clock.DeltaTime, clock.UnscaledDeltaTime);

    /// <summary>Moves every live tween by one frame; called once a frame by the engine.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating)
        {
            Log.Warning("TweenRunner.Update called from inside a tween callback; ignored");
            return;
        }
        _updating = true;
        try
        {
            // Tweens added by callbacks land past this count and wait for the next frame.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (!IsMine(tween)) continue;
                try
                {
                    tween.Advance(tween.IsUnscaled ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception ex)
                {
                    tween.Fault(ex);
                }
            }
        }
        finally
        {
            _updating = false;
            _tweens.RemoveAll(t => !IsMine(t));
        }
    }

    /// <summary>
    /// Kills every tween aimed at <paramref name="target"/>, including steps inside sequences (those just drop
    /// out; their sequence plays on). With <paramref name="complete"/> the runner's own tweens jump to their end
    /// first. Call it before destroying the target. Returns how many were killed.
    /// </summary>
    public int KillTarget(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        foreach (var tween in Snapshot())
        {
            if (!IsMine(tween)) continue;
            if (Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
            else if (tween is Sequence seq)
            {
                killed += seq.KillNested(target);
            }
        }
        return killed;
    }

    /// <summary>Kills the runner's tweens with this id. Returns how many.</summary>
    public int KillById(object id, bool complete = false)
    {
        if (id == null) return 0;
        int killed = 0;
        foreach (var tween in Snapshot())
        {
            if (!IsMine(tween) || !Equals(tween.Id, id)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every live tween (ones that completing tweens start in their callbacks survive).</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        foreach (var tween in Snapshot())
        {
            if (!IsMine(tween)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Whether a live tween (or a live step of a live sequence) is aimed at <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        if (target == null) return false;
        foreach (var tween in _tweens)
        {
            if (!IsMine(tween)) continue;
            if (Equals(tween.Target, target)) return true;
            if (tween is Sequence seq && seq.HasNested(target)) return true;
        }
        return false;
    }

    /// <summary>A tween put into a sequence stops being played by the runner itself.</summary>
    internal void Detach(Tween tween)
    {
        if (tween.Runner == this) tween.Runner = null;
    }

    private bool IsMine(Tween tween) => tween.IsActive && tween.Runner == this;

    private Tween[] Snapshot() => _tweens.ToArray();
}
