using Crayonbox.Coloring;
using Crayonbox.Engine.Core;

namespace Crayonbox.Finishing;

/// <summary>
/// The replay of the canvas's picture: its paint log played by a player of its own over the canvas's
/// line art, with the canvas's shader, fill mode and tolerance, so the film ends on the saved drawing.
/// </summary>
public sealed class ColoringReplaySource : IReplaySource
{
    private readonly AdvancedColoringSystem _canvas;
    private readonly Func<PaintLog?> _log;

    /// <param name="log">The picture's log, or null when it has none that matches its drawing.</param>
    public ColoringReplaySource(AdvancedColoringSystem canvas, Func<PaintLog?> log)
    {
        _canvas = canvas;
        _log = log;
    }

    public bool HasReplay => !_canvas.IsDestroyed && _canvas.baseLineTexture != null && _canvas.blitMaterial != null && _log() != null;

    public IReplayFrames? OpenFrames(int frameCount)
    {
        if (!HasReplay) return null;
        var line = _canvas.baseLineTexture!;
        try
        {
            var player = ReplayPlayer.Open(_log()!, line, _canvas.Game.Textures, _canvas.ColoringMaterial?.Shader,
                _canvas.fillMode, _canvas.colorTolerance);
            // The finished picture is made at the line art's size; the film's pictures are too.
            return new ReplayFilm(player, _canvas.blitMaterial!, line.Width, line.Height, frameCount);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning("ColoringReplaySource: the replay could not start: " + e.Message);
            return null;
        }
    }
}
