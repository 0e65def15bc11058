/*
 * Implements the decoration steps by adding one formatted line to Calls for each call, so the list
 * shows both arguments and order.
 */
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Graphics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>A decoration page that only writes down what the swatches asked of it.</summary>
internal sealed class RecordingDecorationSteps : IDecorationSteps
{
    public List<string> Calls { get; } = new();

    public void InitializeFinalSteps(RenderTarget texture) => Calls.Add($"InitializeFinalSteps({texture.Width}x{texture.Height})");
    public void FillRows() => Calls.Add("FillRows()");

    public void SpawnSticker(Texture texture) => Calls.Add($"SpawnSticker({texture.Name})");

    /// <summary>
    /// A null texture is written as the word null, so clearing might read SetFrameUiImage(null,
    /// True).
    /// </summary>
    public void SetFrameUiImage(Texture? texture, bool empty) => Calls.Add($"SetFrameUiImage({texture?.Name ?? "null"}, {empty})");
}
