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
            PlaceStickers(d, 1);
            var placed = Stickers[0].SceneObject.GetComponentInChildren<RawImage>()!.Texture!;
            Assert.True(placed.Width > swatch.Width, $"the placed sticker is {placed.Width} px, its swatch {swatch.Width} px");
            Assert.False(placed.IsReleased);

            d.Tap("Next Step Button");
            d.StepSeconds(0.3f);
            var frameSwatch = d.Find("Frame_Gold")!.GetComponentInChildren<RawImage>()!.Texture!;
            Assert.True(frameSwatch.Width <= DecorationRows.FrameSwatchSide, $"frame swatch {frameSwatch.Width} px");
            d.Tap("Frame_Gold");
            var frame = page.frameUiImage!.Texture!;
            Assert.True(frame.Width > frameSwatch.Width, $"the frame round the picture is {frame.Width} px, its swatch {frameSwatch.Width} px");
            // Tapped again, the same frame is not read a second time.
            d.Tap("Frame_Gold");
            Assert.Same(frame, page.frameUiImage!.Texture);
        });
    }
}
