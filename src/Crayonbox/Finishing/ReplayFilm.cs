using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Finishing;

/// <summary>
/// A replay player's pictures at the steps of a <see cref="FilmPlan"/>, each its paint layer composed as
/// the child saw it (the line art over the paint). A fill's pictures show it spreading from where the
/// finger touched: the picture before it, with a growing disc of the picture after. Owns the player.
/// </summary>
public sealed class ReplayFilm : IReplayFrames
{
    private readonly ReplayPlayer _player;
    private readonly Action<RenderTarget, RenderTarget> _compose;
    private readonly IReadOnlyList<FilmPlan.Picture> _plan;
    private RenderTarget? _look;
    // While a fill is revealed: the picture before it, and the picture with it.
    private RenderTarget? _before, _after;

    /// <summary>Rows of the disc drawn as one band: small enough that its edge reads as round.</summary>
    public const int RevealBand = 4;

    /// <param name="compose">Draws a paint layer (first) as the child sees it into a target (second).</param>
    public ReplayFilm(ReplayPlayer player, Action<RenderTarget, RenderTarget> compose, int width, int height, IReadOnlyList<FilmPlan.Picture> plan)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(plan.Count, 1);
        _player = player;
        _compose = compose;
        _plan = plan;
        _look = RenderTarget.Create(width, height, "replay look");
    }

    public int FrameCount => _plan.Count;

    public int Drawn { get; private set; }

    public Texture? RenderNext(double budgetMs)
    {
        if (_look == null || Drawn >= FrameCount) return null;
        var step = _plan[Drawn];
        // The last picture is the whole log, whatever the plan's sums say.
        if (Drawn == FrameCount - 1) _player.Skip();
        if (step.RevealSteps > 0 && step.Reveal == 1 && _before == null)
        {
            // The picture before the fill is the one shown last.
            _before = RenderTarget.Create(_look.Width, _look.Height, "reveal before");
            Gfx.Blit(_look, _before);
        }
        _player.PaintUpTo(Drawn == FrameCount - 1 ? long.MaxValue : step.Weight, budgetMs);
        if (!_player.IsCaughtUp) return null;
        if (step.IsPartial && _before != null)
        {
            _after ??= RenderTarget.Create(_look.Width, _look.Height, "reveal after");
            _compose(_player.PaintLayer, _after);
            Gfx.Blit(_before, _look);
            Reveal(_after, _look, step.Reveal / (float)step.RevealSteps);
        }
        else
        {
            _compose(_player.PaintLayer, _look);
            ReleaseReveal();
        }
        Drawn++;
        return _look;
    }

    // Draws the part of the fill's picture inside a disc round the touch point: the disc reaches the
    // fill's farthest corner at the last step, so growing as the share grows, it covers the fill.
    private void Reveal(RenderTarget after, RenderTarget into, float share)
    {
        int w = into.Width, h = into.Height;
        var box = _player.LastFillBox.Intersect(new RectInt(0, 0, w, h));
        if (box.Width <= 0 || box.Height <= 0) box = new RectInt(0, 0, w, h);
        var centre = _player.LastFillAt * new Vector2(w, h);
        var reach = 0f;
        foreach (var corner in new[] { new Vector2(box.X, box.Y), new Vector2(box.XMax, box.Y), new Vector2(box.X, box.YMax), new Vector2(box.XMax, box.YMax) })
            reach = MathF.Max(reach, Vector2.Distance(centre, corner));
        var radius = reach * share;
        var top = (int)MathF.Min(box.YMax, MathF.Ceiling(centre.Y + radius));
        for (var y = (int)MathF.Max(box.Y, MathF.Floor(centre.Y - radius)); y < top; y += RevealBand)
        {
            var band = Math.Min(RevealBand, top - y);
            // The band's half-width where it is narrowest keeps the disc inside the circle.
            var dy = MathF.Max(MathF.Abs(y - centre.Y), MathF.Abs(y + band - centre.Y));
            if (dy > radius) dy = MathF.Min(MathF.Abs(y - centre.Y), MathF.Abs(y + band - centre.Y));
            if (dy > radius) continue;
            var half = MathF.Sqrt(radius * radius - dy * dy);
            var x0 = (int)MathF.Max(box.X, MathF.Round(centre.X - half));
            var x1 = (int)MathF.Min(box.XMax, MathF.Round(centre.X + half));
            if (x1 > x0) Gfx.BlitRegion(after, into, new RectInt(x0, y, x1 - x0, band));
        }
    }

    private void ReleaseReveal()
    {
        _before?.Release();
        _before = null;
        _after?.Release();
        _after = null;
    }

    public void Dispose()
    {
        _player.Dispose();
        _look?.Release();
        _look = null;
        ReleaseReveal();
    }
}
