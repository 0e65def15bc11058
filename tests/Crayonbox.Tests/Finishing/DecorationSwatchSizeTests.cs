using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Finishing;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Imaging;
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
    [Fact]
    public void The_final_page_gives_the_swatches_back_and_the_next_done_fills_the_rows_again()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var page = OpenDecoration(d);
            var spawner = page.decorationRows!.spawner!;
            var swatches = new[] { spawner.abcStickersCollection, spawner.decorationStickersCollection, spawner.normalStickersCollection, spawner.framesCollection }
                .SelectMany(items => items).Select(item => item.sprite!).ToList();
            Assert.True(swatches.Count > 100, $"{swatches.Count} swatches");
            var firstName = StickerSwatch(0).GetComponentInChildren<RawImage>()!.Texture!.Name;
            PlaceStickers(d, 1);
            var placed = Stickers[0].SceneObject.GetComponentInChildren<RawImage>()!.Texture!;

            d.Tap("Next Step Button");
            d.Tap("Next Step Button");
            Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
            d.Step(5);
            var kept = swatches.Where(t => !t.IsReleased).Select(t => t.Name).ToList();
            Assert.True(kept.Count == 0, $"swatches still held on the final page: {string.Join(", ", kept.Take(5))}");
            Assert.Empty(page.StickerPanel!.Find("Sticker Row/Normal Stickers")!.Children);
            // The work on the page is the capture; the sticker on it was not one of the swatches.
            Assert.False(placed.IsReleased);

            // Back to the canvas and Done again: the rows are there as on the first time.
            d.PressKey(Engine.Input.Key.Escape);
            Assert.False(page.IsOpen);
            d.Tap("Done Button");
            Assert.True(d.WaitUntil(() => page.IsOpen && !CanvasHarness.Canvas.IsSaving), "the decoration page did not open again");
            d.Step(20);
            var again = StickerSwatch(0).GetComponentInChildren<RawImage>()!.Texture!;
            Assert.Equal(firstName, again.Name);
            AssertShowsSmallCopy(again, "Stickers/Normal/" + again.Name);
            Assert.Equal(swatches.Count, new[] { spawner.abcStickersCollection, spawner.decorationStickersCollection, spawner.normalStickersCollection, spawner.framesCollection }.Sum(items => items.Count));
            PlaceStickers(d, 1);
            Assert.Single(Stickers);
            d.Tap("Next Step Button");
            d.StepSeconds(0.3f);
            AssertShowsSmallCopy(d.Find("Frame_Gold")!.GetComponentInChildren<RawImage>()!.Texture!, "Frames/Gold");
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
