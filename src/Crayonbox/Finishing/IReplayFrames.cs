using Crayonbox.Engine.Graphics;

namespace Crayonbox.Finishing;

/// <summary>
/// The child's coloring played again picture by picture, for a film of it: the first picture is the
/// empty page, the last the finished drawing, each with its line art on top.
/// </summary>
public interface IReplayFrames : IDisposable
{
    /// <summary>How many pictures the replay is drawn in.</summary>
    int FrameCount { get; }

    /// <summary>
    /// Draws the next picture and gives the texture holding it: the replay's own, valid until the next
    /// call or until the replay is disposed. Null once every picture was drawn.
    /// </summary>
    Texture? RenderNext();
}
