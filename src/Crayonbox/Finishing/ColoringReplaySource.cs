using Crayonbox.Coloring;

namespace Crayonbox.Finishing;

/// <summary>
/// The replay of the canvas's picture: its paint log as it stands, played by a player of the canvas's
/// own over its line art, each picture composed as the child saw it, so the film ends on the saved drawing.
/// </summary>
public sealed class ColoringReplaySource : IReplaySource
{
    private readonly Func<AdvancedColoringSystem?> _canvas;

    public ColoringReplaySource(Func<AdvancedColoringSystem?> canvas) => _canvas = canvas;

    private AdvancedColoringSystem? Canvas => _canvas() is { IsDestroyed: false } c ? c : null;

    public bool HasReplay => Canvas?.ReplayLog() != null;

    public IReplayFrames? OpenFrames()
    {
        var canvas = Canvas;
        if (canvas?.ReplayLog() is not { } log) return null;
        var player = canvas.OpenReplay(log);
        if (player == null) return null;
        var (w, h) = canvas.FinishedSize;
        return new ReplayFilm(player, canvas.ComposeReplay, w, h, FilmPlan.For(log.Effective()));
    }
}
