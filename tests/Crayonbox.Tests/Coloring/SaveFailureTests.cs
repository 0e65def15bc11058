using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// Saves that cannot be written (a folder where the file goes stands in for a full or read-only disk)
/// are never taken for saved: the work stays open, the grown-ups are told, the next save tries again,
/// and a thumbnail never runs ahead of its drawing.
/// </summary>
[Collection("App")]
public sealed class SaveFailureTests
{
    public enum Moment { Done, Autosave, HomeButton }

    private static readonly Color32 Red = Crayonbox.Coloring.Swatches.PaletteData.BasicColors[0].ToColor32();
    private static readonly Color32 Blue = new(20, 60, 230);

    /// <summary>The grown-ups' card is up, over the scene, naming what was not kept; OK takes it down.</summary>
    internal static void AssertSignTells(GameDriver d, string what)
    {
        var sign = d.FindComponent<SaveFailedSign>()!;
        Assert.True(d.WaitUntil(() => sign.IsShown, 10), "no sign told the grown-ups");
        Assert.Contains(what, sign.message!.Text);
        d.StepSeconds(0.6f); // the card pops in
        var card = sign.panel!.Find("Card")!.GetComponent<Crayonbox.Engine.Ui.RectTransform>()!.ScreenBounds;
        var px = d.ScreenPixel((int)(card.X + 24), (int)card.Center.Y);
        Assert.True(px.R > 235 && px.G > 235 && px.B > 235, $"the card is not on screen (saw {px})");
        d.Tap("Save Failed OK Button");
        Assert.True(d.WaitUntil(() => !sign.IsShown, 5), "OK left the sign up");
    }

    [Theory]
    [InlineData(Moment.Done)]
    [InlineData(Moment.Autosave)]
    [InlineData(Moment.HomeButton)]
    public void A_drawing_that_cannot_be_written_stays_open_is_told_and_is_saved_by_the_next_save(Moment moment)
    {
        using var capture = new LogCapture("[Capture]");
        using var failures = new LogCapture("Could not keep the drawing");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            StaticInfo.CategoryName = Category;
            StaticInfo.FileName = Picture;
            var (drawing, thumbnail, replay) = (AdvancedColoringSystem.DrawingPath, AdvancedColoringSystem.ThumbnailPath, AdvancedColoringSystem.ReplayPath);
            // An older, blue thumbnail; and where the drawing goes, a folder: no file can be put there.
            Directory.CreateDirectory(drawing);
            var oldThumb = ImageCodec.EncodePng(300, 300, Enumerable.Repeat(new byte[] { Blue.R, Blue.G, Blue.B, 255 }, 300 * 300).SelectMany(b => b).ToArray());
            File.WriteAllBytes(thumbnail, oldThumb);

            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            d.TapAt(ScreenAt(inside));
            AssertNear(Red, Paint(inside), "filled");
            switch (moment)
            {
                case Moment.Done:
                    d.Tap("Done Button");
                    Assert.True(d.WaitUntil(() => !canvas.IsSaving && canvas.LastSave is { IsDone: true }));
                    break;
                case Moment.Autosave:
                    d.StepSeconds(canvas.autosaveDelay + 0.5f);
                    Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
                    Assert.NotNull(canvas.LastSave);
                    break;
                case Moment.HomeButton:
                    d.Tap("Home Button");
                    Assert.True(AppHost.HomeIsUp(d));
                    Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
                    break;
            }
            AssertSignTells(d, "the drawing");
            Assert.Contains(failures.Lines, l => l.Message.Contains(drawing) && l.Message.Length > drawing.Length + 40);
            Assert.DoesNotContain(capture.Lines, l => l.Message.Contains("saved at", StringComparison.OrdinalIgnoreCase));
            // The thumbnail did not run ahead of its drawing.
            Assert.Equal(oldThumb, File.ReadAllBytes(thumbnail));

            // The work is still there: on the canvas, or back from memory when the picture is opened again.
            if (moment == Moment.HomeButton) canvas = Open(d);
            else if (moment == Moment.Done) d.PressKey(Key.Escape);
            AssertNear(Red, Paint(inside), "the work after the failed save");
            Assert.True(canvas.HasUnsavedChanges, "the failed save was taken for done");
            // A retry that fails again is logged but the grown-ups are not told twice.
            if (moment == Moment.Autosave)
            {
                var told = failures.Lines.Count;
                d.StepSeconds(canvas.autosaveDelay + 0.5f);
                Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
                d.Step(2);
                Assert.True(failures.Lines.Count > told, "the autosave did not try again");
                Assert.False(d.FindComponent<SaveFailedSign>()!.IsShown, "told twice");
            }

            // The disk is fine again: the next save keeps the drawing, then its thumbnail.
            Directory.Delete(drawing);
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
            var saved = ImageCodec.Decode(File.ReadAllBytes(drawing));
            var px = Texture.PixelsFromTopDown(saved.Rgba, saved.Width, saved.Height);
            AssertNear(Red, px[PaintIndexOf(saved.Width, saved.Height, inside)], "the saved drawing's region");
            // Its replay log, kept with it meanwhile (in memory too, when the picture was left), ends on it.
            Assert.True(PaintLog.TryRead(File.ReadAllBytes(replay), saved.Width, saved.Height, PaintLog.CheckOf(saved.Rgba), out var log, out var why), why);
            Assert.Contains(log!.Effective(), o => o is PaintOp.Fill);
            AssertNear(Red, ReadThumbnail(thumbnail)(inside), "the new thumbnail's region", 12);
            Assert.False(WorkSaves.IsFailing(DrawingWriter.What));
        });
    }

    private static int PaintIndexOf(int w, int h, Vector2 uv) =>
        Math.Clamp((int)(uv.Y * h), 0, h - 1) * w + Math.Clamp((int)(uv.X * w), 0, w - 1);

    [Fact]
    public void A_decorated_picture_that_cannot_be_written_is_told_stays_on_the_page_and_the_gallery_save_writes_it()
    {
        using var failures = new LogCapture("Could not keep the decorated picture");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var page = Crayonbox.Tests.Finishing.FinishingHarness.OpenDecoration(d);
            var path = FinalStepManager.FinalWorkPath;
            Directory.CreateDirectory(path);
            d.Tap("Next Step Button");
            d.Tap("Next Step Button");
            Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
            AssertSignTells(d, "the decorated picture");
            Assert.NotNull(page.LastFinalWorkError);
            Assert.Single(failures.Lines);
            Assert.False(File.Exists(path));
            Assert.NotNull(page.displayFinalWork!.Texture);

            Directory.Delete(path);
            d.Tap("Save Button");
            Assert.True(d.WaitUntil(() => !page.IsSavingToGallery && page.LastSave != null), "the gallery save did not end");
            Assert.Null(page.LastFinalWorkError);
            var written = ImageCodec.Decode(File.ReadAllBytes(path));
            Assert.Equal((page.displayFinalWork.Texture!.Width, page.displayFinalWork.Texture.Height), (written.Width, written.Height));
        });
    }
}
