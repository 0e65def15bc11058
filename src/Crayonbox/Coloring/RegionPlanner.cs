using System.Collections.Concurrent;
using Crayonbox.Engine.Core;
using Crayonbox.Ui.Picture;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

/// <summary>
/// Finds, on a worker, the region masks a replay will need, a few ops ahead of the player: the
/// region search over a large region takes longer than a frame can spare, while the player only
/// copies the changed box into its mask and uploads it. It walks the ops exactly as the canvas
/// chose regions (a point inside the current region keeps it; a clear forgets it).
/// </summary>
internal sealed class RegionPlanner : IDisposable
{
    /// <summary>
    /// One region choice, in op order: whether there is a mask, the box whose pixels changed (empty
    /// when the region was kept) with those pixels row by row, and the region's bounds.
    /// </summary>
    public sealed record Choice(bool HasMask, RectInt Changed, Color32[]? ChangedPixels, RectInt Bounds);

    /// <summary>How many choices the worker may have ready; each holds at most its box's pixels.</summary>
    public const int Ahead = 3;

    private readonly BlockingCollection<Choice> _ready = new(Ahead);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _work;

    public RegionPlanner(IReadOnlyList<PaintOp> ops, Color32[] linePixels, int lineWidth, int lineHeight,
        int layerWidth, int layerHeight, float tolerance, FillMode fillMode)
    {
        var token = _stop.Token;
        _work = Task.Run(() =>
        {
            try
            {
                Plan(ops, linePixels, lineWidth, lineHeight, layerWidth, layerHeight, tolerance, fillMode, token);
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                Failed = true;
                Log.Error("RegionPlanner: the replay's regions could not be found ahead (" + e.Message + "); the player finds them itself");
            }
            finally { _ready.CompleteAdding(); }
        }, token);
    }

    /// <summary>The worker stopped early; the player finds its regions itself from here.</summary>
    public bool Failed { get; private set; }

    /// <summary>No more choices will come (every region found and taken, or the worker failed).</summary>
    public bool Ended => _ready.IsCompleted;

    /// <summary>
    /// The next choice, waiting for it at most that long (infinite: until the worker has ended):
    /// false when it is not ready in time, or no more will come.
    /// </summary>
    public bool TryTake(double waitMs, out Choice? choice)
    {
        choice = null;
        var timeout = double.IsPositiveInfinity(waitMs) ? Timeout.Infinite : (int)Math.Clamp(Math.Floor(waitMs), 0, int.MaxValue);
        try
        {
            return _ready.TryTake(out choice, timeout, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void Plan(IReadOnlyList<PaintOp> ops, Color32[] line, int w, int h, int layerWidth, int layerHeight,
        float tolerance, FillMode mode, CancellationToken token)
    {
        var regions = new FloodFill(line, (w, h), tolerance, Color.White, mode, false);
        Color32[]? pixels = null;
        var bounds = default(RectInt);
        // A clear empties the mask; its old region is sent with the next change, so the GPU copy is empty there too.
        var cleared = default(RectInt);
        foreach (var op in ops)
        {
            token.ThrowIfCancellationRequested();
            PaintLog.Point at;
            switch (op)
            {
                case PaintOp.Clear:
                    if (pixels != null) ClearBox(pixels, w, bounds);
                    cleared = PaintSteps.Union(cleared, bounds);
                    bounds = default;
                    continue;
                case PaintOp.Fill f:
                    at = f.At;
                    break;
                case PaintOp.Stroke s:
                    at = s.Points[0];
                    break;
                default:
                    continue;
            }
            var uv = PaintSteps.UvOf(at.ToWorld(), layerWidth, layerHeight);
            if (!PaintSteps.FindRegion(regions, tolerance, w, h, uv, ref pixels, ref bounds, out var changed))
            {
                _ready.Add(new Choice(false, default, null, bounds), token);
                continue;
            }
            changed = PaintSteps.Union(changed, cleared);
            cleared = default;
            // An empty box: the point lay inside the region already, which stays.
            var copy = changed.Width > 0 && changed.Height > 0 ? CopyBox(pixels!, w, changed) : null;
            _ready.Add(new Choice(true, changed, copy, bounds), token);
        }
    }

    private static void ClearBox(Color32[] pixels, int w, RectInt box)
    {
        for (var y = box.Y; y < box.YMax; y++) Array.Clear(pixels, y * w + box.X, box.Width);
    }

    private static Color32[] CopyBox(Color32[] pixels, int w, RectInt box)
    {
        var copy = new Color32[box.Width * box.Height];
        for (var y = 0; y < box.Height; y++) Array.Copy(pixels, (box.Y + y) * w + box.X, copy, y * box.Width, box.Width);
        return copy;
    }

    /// <summary>Writes a choice's changed box into the player's mask pixels.</summary>
    public static void Apply(Choice choice, Color32[] pixels, int w)
    {
        var box = choice.Changed;
        if (choice.ChangedPixels == null || box.Width <= 0) return;
        for (var y = 0; y < box.Height; y++) Array.Copy(choice.ChangedPixels, y * box.Width, pixels, (box.Y + y) * w + box.X, box.Width);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _work.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
        _ready.Dispose();
    }
}
