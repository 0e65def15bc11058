using Crayonbox.Coloring;
using Crayonbox.Engine.Graphics;

namespace Crayonbox.Finishing;

/// <summary>
/// A replay player's pictures at even steps of its clock, each its paint layer drawn through the
/// canvas's composite (the line art over the paint) as the child saw it. Owns the player.
/// </summary>
public sealed class ReplayFilm : IReplayFrames
{
    private readonly ReplayPlayer _player;
    private readonly Material _composite;
    private RenderTarget? _look;

    public ReplayFilm(ReplayPlayer player, Material composite, int width, int height, int frameCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        _player = player;
        _composite = composite;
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
        Gfx.Blit(_player.PaintLayer, _look, _composite);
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
