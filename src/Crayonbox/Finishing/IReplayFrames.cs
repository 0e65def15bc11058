using Crayonbox.Engine.Graphics;

namespace Crayonbox.Finishing;

/// <summary>
/// The child's coloring played again picture by picture, for a film of it: the first picture is the
/// empty page, the last the finished drawing, each with its line art on top. Main thread only.
/// </summary>
public interface IReplayFrames : IDisposable
{
    /// <summary>How many pictures the replay is drawn in.</summary>
    int FrameCount { get; }

    /// <summary>Pictures drawn so far.</summary>
    int Drawn { get; }

    /// <summary>
    /// Works on the next picture for about <paramref name="budgetMs"/> and gives the texture holding it
    /// once it is complete: the replay's own, valid until the next call or until the replay is disposed.
    /// Null while the picture needs more work (call again next frame) and once every picture was drawn.
    /// </summary>
    Texture? RenderNext(double budgetMs);
}
