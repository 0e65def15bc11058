using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

// The picture's replay: its log as it stands, a player over its line art, and the picture as the
// child sees it from a replayed paint layer.
public sealed partial class AdvancedColoringSystem
{
    /// <summary>
    /// The log of the paint layer as it stands (what the last save wrote beside the drawing), or null
    /// when there is none usable or it paints nothing.
    /// </summary>
    public PaintLog? ReplayLog()
    {
        var body = Recorder.Snapshot();
        if (body == null || activeRenderTexture == null) return null;
        if (!PaintLog.TryParseBody(body, Recorder.Width, Recorder.Height, out var log, out var error))
        {
            Log.Warning("AdvancedColoringSystem: the replay log in memory does not read back (" + error + "); the picture has no replay");
            return null;
        }
        return log!.Effective().Any(o => o is PaintOp.Fill or PaintOp.Stroke) ? log : null;
    }

    /// <summary>A player of the log over this picture's line art, painting as this canvas paints.</summary>
    public ReplayPlayer? OpenReplay(PaintLog log, float seconds = ReplayPlayer.DefaultSeconds)
    {
        var line = baseLineTexture;
        if (line == null || activeRenderTexture == null) return null;
        return ReplayPlayer.Open(log, line, Game.Textures, ColoringMaterial?.Shader, fillMode, colorTolerance, seconds);
    }

    /// <summary>The picture as the child sees it (paint under the line art) from a paint layer, into a target (line-art size for the finished picture's).</summary>
    public void ComposeReplay(RenderTarget paint, RenderTarget into) => Gfx.Blit(paint, into, blitMaterial);

    /// <summary>The finished picture's size: the line art's.</summary>
    public (int Width, int Height) FinishedSize =>
        (baseLineTexture?.Width ?? activeRenderTexture?.Width ?? 1, baseLineTexture?.Height ?? activeRenderTexture?.Height ?? 1);
}
