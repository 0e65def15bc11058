using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

/// <summary>
/// A timeline of tweens, callbacks and gaps played as one tween. <see cref="Append"/> puts a step after
/// everything so far, <see cref="Join"/> starts a step together with the previous one, <see cref="Insert"/>
/// places it at a time. A step's own delay moves it later on the timeline. Steps start (capture their start
/// values) when the timeline first reaches them. The whole sequence loops, yoyos (the steps play backwards),
/// eases (its timeline is warped; Linear unless set) and is killed or completed like any tween; completing
/// plays every remaining step and callback to its end. Steps can be added until the sequence starts.
/// </summary>
public sealed partial class Sequence : Tween
{
    private readonly List<SequenceItem> _items = new();
    private double _intervalEnd;
    private double _lastInsertTime;
    private double _lockedLength = -1;

    public Sequence() : base(Ease.Linear) { }

    public override float Duration => (float)Length;

    internal override double Length => _lockedLength >= 0 ? _lockedLength : ComputeLength();

    /// <summary>The steps, in timeline order (tweens and callbacks).</summary>
    public int StepCount => _items.Count;

    private double ComputeLength()
    {
        double end = _intervalEnd;
        foreach (var item in _items) end = Math.Max(end, item.Start + item.Length);
        return end;
    }

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Place(Length, tween, "Append");

    /// <summary>Adds <paramref name="tween"/> starting with the step (tween, callback or interval) added last.</summary>
    public Sequence Join(Tween tween) => Place(_lastInsertTime, tween, "Join");

    /// <summary>Adds <paramref name="tween"/> starting <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(ClampTime(atTime), tween, "Insert");

    /// <summary>Adds <paramref name="tween"/> at the very start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, "Prepend")) return this;
        Shift(tween.Delay + tween.FullDuration);
        Adopt(tween);
        _items.Insert(0, new SequenceItem(tween.Delay, tween, null));
        _lastInsertTime = 0;
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(Length, callback, "AppendCallback");

    public Sequence InsertCallback(float atTime, Action callback) => PlaceCallback(ClampTime(atTime), callback, "InsertCallback");

    public Sequence PrependCallback(Action callback)
    {
        if (!CanChange("PrependCallback")) return this;
        if (callback == null) { Log.Warning($"{Describe()}: PrependCallback without a callback; ignored"); return this; }
        _items.Insert(0, new SequenceItem(0, null, callback));
        _lastInsertTime = 0;
        return this;
    }

    /// <summary>Leaves a gap of <paramref name="seconds"/> after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange("AppendInterval") || !CheckInterval(seconds)) return this;
        double at = Length;
        _intervalEnd = at + seconds;
        _lastInsertTime = at;
        return this;
    }

    /// <summary>Pushes everything added so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange("PrependInterval") || !CheckInterval(seconds)) return this;
        Shift(seconds);
        _lastInsertTime = 0;
        return this;
    }

    private Sequence Place(double at, Tween tween, string what)
    {
        if (!CanAdd(tween, what)) return this;
        Adopt(tween);
        InsertSorted(new SequenceItem(at + Math.Max(0f, tween.Delay), tween, null));
        _lastInsertTime = at;
        return this;
    }

    private Sequence PlaceCallback(double at, Action callback, string what)
    {
        if (!CanChange(what)) return this;
        if (callback == null) { Log.Warning($"{Describe()}: {what} without a callback; ignored"); return this; }
        InsertSorted(new SequenceItem(at, null, callback));
        _lastInsertTime = at;
        return this;
    }

    // Equal start times keep the order they were added in, which is the order they are played in.
    private void InsertSorted(SequenceItem item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    private void Shift(double seconds)
    {
        foreach (var item in _items) item.Start += seconds;
        _intervalEnd += seconds;
    }

    private void Adopt(Tween tween)
    {
        tween.Runner?.Detach(tween);
        tween.Parent = this;
        if (tween.Loops < 0)
        {
            Log.Warning($"{Describe()}: {tween.Describe()} loops for ever, which a sequence cannot hold; it plays once");
            tween.Loops = 1;
        }
    }

    private double ClampTime(float atTime)
    {
        if (float.IsFinite(atTime) && atTime >= 0f) return atTime;
        Log.Warning($"{Describe()}: insert time {atTime} is not a time on the timeline; using 0");
        return 0;
    }

    private bool CheckInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return true;
        Log.Warning($"{Describe()}: interval of {seconds} s ignored");
        return false;
    }

    private bool CanChange(string what)
    {
        if (!IsActive) { Log.Warning($"{Describe()}: {what} on a killed sequence; ignored"); return false; }
        if (HasStarted) { Log.Warning($"{Describe()}: {what} after the sequence started; ignored"); return false; }
        return true;
    }

    private bool CanAdd(Tween? tween, string what)
    {
        if (!CanChange(what)) return false;
        string? problem = tween switch
        {
            null => "no tween",
            { IsActive: false } => "a killed tween",
            { IsNested: true } => "a tween that already belongs to a sequence",
            { HasStarted: true } => "a tween that is already playing",
            _ when ReferenceEquals(tween, this) || IsInside(tween) => "a sequence that contains this one",
            _ => null,
        };
        if (problem == null) return true;
        Log.Warning($"{Describe()}: {what} given {problem}; ignored");
        return false;
    }

    private bool IsInside(Tween other)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    private protected override void OnStartup() => _lockedLength = ComputeLength();

    private protected override void OnKilled()
    {
        foreach (var item in _items) item.Tween?.KillCore();
    }

    /// <summary>Kills the steps (at any depth) aimed at <paramref name="target"/>; the sequence plays on.</summary>
    internal int KillNested(object target)
    {
        int killed = 0;
        foreach (var item in _items)
        {
            if (item.Tween is not { IsActive: true } t) continue;
            if (Equals(t.Target, target)) { t.KillCore(); killed++; }
            else if (t is Sequence s) killed += s.KillNested(target);
        }
        return killed;
    }

    internal bool HasNested(object target)
    {
        foreach (var item in _items)
        {
            if (item.Tween is not { IsActive: true } t) continue;
            if (Equals(t.Target, target) || (t is Sequence s && s.HasNested(target))) return true;
        }
        return false;
    }

    internal sealed class SequenceItem(double start, Tween? tween, Action? callback)
    {
        public double Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public double Length => Tween?.FullDuration ?? 0;
    }
}
