using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

public sealed partial class Sequence
{
    private protected override void RenderPass(long loop, double from, double to, PassKind kind, bool isLast, bool callbacks)
    {
        double a = Warp(from), b = Warp(to);
        // A restart jumps back to the beginning: put every step back to its start first (last step first, so the
        // earliest step's start wins where two steps drive the same value); a forward span only touches the steps
        // it reaches. Going backwards needs no such help: a backward span sets every started step.
        if (kind == PassKind.FreshForward) Rewind();
        Span(a, b, inclusiveStart: kind != PassKind.Continue, callbacks);
    }

    private double Warp(double time)
    {
        if (Ease == Ease.Linear && CustomEase == null) return time;
        double d = Length;
        return d <= 0 ? time : Math.Clamp(EasedProgress(time), 0f, 1f) * d;
    }

    private void Rewind()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Tween is { IsActive: true, HasStarted: true }) Move(_items[i], 0, callbacks: false);
    }

    /// <summary>
    /// Plays the timeline from <paramref name="a"/> to <paramref name="b"/>: steps in timeline order going
    /// forward, in reverse going backward. A callback fires when the playhead crosses or lands on its time (its
    /// time at the start of the span only counts at a fresh start, so nothing fires twice at a turn).
    /// </summary>
    private void Span(double a, double b, bool inclusiveStart, bool callbacks)
    {
        int stamp = MoveStamp;
        if (b >= a)
        {
            for (int i = 0; i < _items.Count && !Superseded(stamp); i++)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    bool pastA = inclusiveStart ? item.Start >= a - Epsilon : item.Start > a + Epsilon;
                    if (callbacks && pastA && item.Start <= b + Epsilon) Invoke(item.Callback);
                }
                else if (item.Tween is { IsActive: true } && item.Start <= b + Epsilon)
                {
                    Move(item, b - item.Start, callbacks);
                }
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && !Superseded(stamp); i--)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    bool beforeA = inclusiveStart ? item.Start <= a + Epsilon : item.Start < a - Epsilon;
                    if (callbacks && beforeA && item.Start >= b - Epsilon) Invoke(item.Callback);
                }
                else if (item.Tween is { IsActive: true, HasStarted: true })
                {
                    Move(item, b - item.Start, callbacks);
                }
            }
        }
    }

    // A failing step is stopped on its own; the rest of the timeline plays on.
    private static void Move(SequenceItem item, double local, bool callbacks)
    {
        var tween = item.Tween!;
        try
        {
            tween.MoveTo(Math.Max(0, local), callbacks);
        }
        catch (Exception ex)
        {
            tween.Fault(ex);
        }
    }

    private void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error($"{Describe()}: a callback on its timeline failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
