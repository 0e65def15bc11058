namespace Crayonbox.Shell;

/// <summary>
/// When a piece of work that keeps changing is saved: a short while after the last change, and in any
/// case no later than a longer bound after the first change that is not saved yet, so a child who never
/// pauses still has the work kept. Times are the clock's unscaled seconds; the rule holds no clock of
/// its own and does no saving, it only answers "due now?".
/// </summary>
public sealed class AutosaveRule
{
    /// <summary>Seconds of quiet after the last change before a save is due.</summary>
    public float Delay { get; set; }

    /// <summary>Longest time in seconds a change waits for a save while changes keep coming.</summary>
    public float MaxWait { get; set; }

    private double _firstChange;
    private double _lastChange;

    public AutosaveRule(float delay = 3f, float maxWait = 10f)
    {
        Delay = delay;
        MaxWait = maxWait;
    }

    /// <summary>There are changes the last save did not take.</summary>
    public bool HasChanges { get; private set; }

    /// <summary>The work changed at <paramref name="now"/>.</summary>
    public void Changed(double now)
    {
        if (!HasChanges) _firstChange = now;
        HasChanges = true;
        _lastChange = now;
    }

    /// <summary>
    /// A save took everything changed so far (call it when the save's pixels are taken, not when it
    /// lands on disk: later changes start a new wait).
    /// </summary>
    public void Taken() => HasChanges = false;

    /// <summary>Seconds from <paramref name="now"/> until a save is due: 0 when due, infinity with nothing to save.</summary>
    public double SecondsUntilDue(double now)
    {
        if (!HasChanges) return double.PositiveInfinity;
        var quiet = _lastChange + Delay;
        var bound = _firstChange + Math.Max(MaxWait, Delay);
        return Math.Max(0, Math.Min(quiet, bound) - now);
    }

    /// <summary>True when a save is due at <paramref name="now"/>.</summary>
    public bool IsDue(double now) => HasChanges && SecondsUntilDue(now) <= 0;

    /// <summary>
    /// True when it is due because the changes have waited the longest allowed, not because they
    /// stopped: a save that must not disturb what the child is doing right now may still be taken.
    /// </summary>
    public bool IsOverdue(double now) => HasChanges && SecondsUntilOverdue(now) <= 0;

    /// <summary>Seconds from <paramref name="now"/> until the changes have waited the longest allowed (infinity with none).</summary>
    public double SecondsUntilOverdue(double now) =>
        HasChanges ? Math.Max(0, _firstChange + Math.Max(MaxWait, Delay) - now) : double.PositiveInfinity;
}
