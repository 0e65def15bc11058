using Crayonbox.Coloring;
using Crayonbox.Engine.Graphics;

namespace Crayonbox.Finishing;

/// <summary>
/// A replay player's pictures at even steps of its clock, each its paint layer composed as the child
/// saw it (the line art over the paint). Owns the player.
/// </summary>
public sealed class ReplayFilm : IReplayFrames
{
    private readonly ReplayPlayer _player;
    private readonly Action<RenderTarget, RenderTarget> _compose;
    private RenderTarget? _look;

    /// <param name="compose">Draws a paint layer (first) as the child sees it into a target (second).</param>
    public ReplayFilm(ReplayPlayer player, Action<RenderTarget, RenderTarget> compose, int width, int height, int frameCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        _player = player;
        _compose = compose;
        FrameCount = frameCount;
        _look = RenderTarget.Create(width, height, "replay look");
    }

    public int FrameCount { get; }

    public int Drawn { get; private set; }

    public Texture? RenderNext(double budgetMs)
    {
        if (_look == null || Drawn >= FrameCount) return null;
        // The last picture is the whole log, however the clock rounds.
        var share = FrameCount == 1 ? 1f : Drawn / (float)(FrameCount - 1);
        if (Drawn == FrameCount - 1) _player.Skip();
        _player.SeekTo(share, budgetMs);
        if (!_player.IsCaughtUp) return null;
        _compose(_player.PaintLayer, _look);
        Drawn++;
        return _look;
    }

    public void Dispose()
    {
        _player.Dispose();
        _look?.Release();
        _look = null;
    }
}
