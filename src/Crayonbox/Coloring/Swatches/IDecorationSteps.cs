using Crayonbox.Engine.Graphics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// What the sticker and frame swatches ask of the decoration page. The page belongs to the finishing
/// half of the scene, which builds on the coloring code, so the swatches see it only through this.
/// </summary>
public interface IDecorationSteps
{
    /// <summary>Opens the page on the finished picture (line art over the colors), which the page owns from then on.</summary>
    void InitializeFinalSteps(RenderTarget texture);

    /// <summary>
    /// Fills the sticker and frame rows if they are empty, trimming memory first. The canvas asks once it
    /// has given back what it held for painting, so the hundred swatches and the undo history are never
    /// in memory together, and trims after.
    /// </summary>
    void FillRows();

    /// <summary>Places a new sticker showing <paramref name="texture"/> on the picture.</summary>
    void SpawnSticker(Texture texture);

    /// <summary>Shows <paramref name="texture"/> as the frame, or removes the frame when <paramref name="empty"/> is set.</summary>
    void SetFrameUiImage(Texture? texture, bool empty);
}
