using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Finishing;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.Finishing.FinishingHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>
/// The decoration rows show small copies of their pictures, but what a tap puts on the picture is the
/// picture itself, at its own size: a sticker or frame blown up from its swatch would be blurred in
/// the finished work.
/// </summary>
[Collection("App")]
public sealed class DecorationSwatchSizeTests
{
    [Fact]
    public void Swatches_are_small_copies_and_the_sticker_placed_and_the_frame_put_round_are_full_size()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var page = OpenDecoration(d);
            var swatch = StickerSwatch(0).GetComponentInChildren<RawImage>()!.Texture!;
            Assert.True(swatch.Width <= DecorationRows.StickerSwatchSide, $"sticker swatch {swatch.Width} px");
            AssertShowsSmallCopy(swatch, "Stickers/Normal/" + swatch.Name);
            PlaceStickers(d, 1);
            var placed = Stickers[0].SceneObject.GetComponentInChildren<RawImage>()!.Texture!;
            Assert.True(placed.Width > swatch.Width, $"the placed sticker is {placed.Width} px, its swatch {swatch.Width} px");
            Assert.False(placed.IsReleased);

            d.Tap("Next Step Button");
            d.StepSeconds(0.3f);
            var frameSwatch = d.Find("Frame_Gold")!.GetComponentInChildren<RawImage>()!.Texture!;
            Assert.True(frameSwatch.Width <= DecorationRows.FrameSwatchSide, $"frame swatch {frameSwatch.Width} px");
            AssertShowsSmallCopy(frameSwatch, "Frames/Gold");
            d.Tap("Frame_Gold");
            var frame = page.frameUiImage!.Texture!;
            Assert.True(frame.Width > frameSwatch.Width, $"the frame round the picture is {frame.Width} px, its swatch {frameSwatch.Width} px");
            // Tapped again, the same frame is not read a second time.
            d.Tap("Frame_Gold");
            Assert.Same(frame, page.frameUiImage!.Texture);
        });
    }
    /// <summary>
    /// The swatch holds exactly the shipped small copy's pixels: shrunk from the full picture at load
    /// time it would come out of another filter, and any other picture would differ outright.
    /// </summary>
    private static void AssertShowsSmallCopy(Texture swatch, string resource)
    {
        var file = Path.Combine(AppPaths.AssetsFolder, DecorationRows.SwatchResource(resource, 1) + ".png");
        var copy = Texture.FromImage(ImageCodec.Decode(File.ReadAllBytes(file)));
        try
        {
            Assert.Equal((copy.Width, copy.Height), (swatch.Width, swatch.Height));
            var expected = copy.GetPixels32();
            var shown = swatch.GetPixels32();
            var differing = expected.Where((p, k) => !p.Equals(shown[k])).Count();
            Assert.True(differing == 0, $"{differing} pixels of the {resource} swatch differ from its small copy");
        }
        finally
        {
            copy.Release();
        }
    }
}
