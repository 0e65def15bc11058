using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Shell;
using Crayonbox.Tests.Coloring;
using Crayonbox.Engine.Tests.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Coloring.CanvasHarness;
using static Crayonbox.Tests.Finishing.FinishingHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>Saving the replay as a film: the file in the album, its pictures, the progress bar, stopping and failures.</summary>
[Collection("App")]
public sealed class FinalVideoTests
{
    private static string Album(AppHost app) => Path.Combine(app.Root, "Pictures", FinalStepManager.Album);

    /// <summary>Colors two regions (a fill and a stroke) and opens the final page.</summary>
    private static (FinalStepManager Page, Vector2 Filled) ColorAndFinish(GameDriver d)
    {
        var canvas = Open(d);
        var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
        d.TapAt(ScreenAt(inside));
        d.Tap("Marker Tool");
        d.Drag(ScreenAt(outside), ScreenAt(outside + new Vector2(0.06f, 0.03f)), 12);
        return (Finish(d, canvas), inside);
    }

    /// <summary>Presses done on the canvas, takes both decoration steps and lets the final page settle.</summary>
    private static FinalStepManager Finish(GameDriver d, Crayonbox.Coloring.AdvancedColoringSystem canvas)
    {
        d.Tap("Done Button");
        Assert.True(d.WaitUntil(() => FinalStepManager.Instance is { IsOpen: true } && !canvas.IsSaving), "the decoration page did not open");
        d.Step(20);
        var page = Page;
        d.Tap("Next Step Button");
        d.Tap("Next Step Button");
        Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
        d.StepSeconds(3f);
        return page;
    }

    private static Button VideoButton(FinalStepManager page) => page.videoButton!;

    /// <summary>
    /// Draws a frame and reads the progress bar's middle row: the share of the track's width that shows
    /// the fill's color, and the progress the frame was drawn with.
    /// </summary>
    private static (float Progress, float Filled) ReadBar(GameDriver d, FinalStepManager page)
    {
        var track = d.Require("Video Progress Track").GetComponent<RectTransform>()!.ScreenBounds;
        var row = d.CaptureScreen(new RectInt((int)track.X, (int)track.Center.Y, (int)track.Width, 1));
        var filled = row.Count(p => Near(p, Theme.Coral));
        return (page.VideoProgress, filled / (float)row.Length);
    }

    /// <summary>The largest difference of one channel's average over a block between two pictures of the same size.</summary>
    private static int MaxBlockDifference(byte[] a, byte[] b, int w, int h, int block)
    {
        var worst = 0;
        for (var by = 0; by + block <= h; by += block)
        for (var bx = 0; bx + block <= w; bx += block)
        for (var ch = 0; ch < 4; ch++)
        {
            int sa = 0, sb = 0;
            for (var y = by; y < by + block; y++)
            for (var x = bx; x < bx + block; x++)
            {
                sa += a[(y * w + x) * 4 + ch];
                sb += b[(y * w + x) * 4 + ch];
            }
            worst = Math.Max(worst, Math.Abs(sa - sb) / (block * block));
        }
        return worst;
    }

    private static Color32 At(byte[] rgba, int w, int h, Vector2 uvFromBottom)
    {
        int x = Math.Clamp((int)(uvFromBottom.X * w), 0, w - 1), y = Math.Clamp((int)((1 - uvFromBottom.Y) * h), 0, h - 1);
        var i = (y * w + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Pixels of one picture (RGBA) near a color.</summary>
    private static int CountNear(byte[] rgba, Color32 c, int tolerance = 6)
    {
        var n = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (Math.Abs(rgba[i] - c.R) <= tolerance && Math.Abs(rgba[i + 1] - c.G) <= tolerance && Math.Abs(rgba[i + 2] - c.B) <= tolerance) n++;
        return n;
    }

    [Fact]
    public void The_film_lands_in_the_album_at_the_drawings_size_reveals_fills_moves_steadily_and_ends_on_the_decorated_work()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var runs = new List<string>();
            d.Game.Share = new DesktopShare(d.Game.Urls, (p, args, _) => { runs.Add(p + " " + string.Join(" ", args)); return true; }, _ => false);
            var (page, filled) = ColorAndFinish(d);
            Assert.True(VideoButton(page).SceneObject.ActiveInHierarchy, "no video button for a picture with a replay");
            Assert.True(Near(Pixel(d, Rect(VideoButton(page)).ScreenBounds.Center + new Vector2(30, 0)), Theme.Violet, 12), "the video button does not show");
            var finished = page.FinishedPicture!;
            var plan = FilmPlan.For(CanvasHarness.Canvas.ReplayLog()!.Effective());
            var before = DateTime.Now;

            d.Tap(VideoButton(page).SceneObject);
            Assert.True(page.IsMakingVideo);
            // The bar starts empty and fills from the left as the pictures are made: its coral part
            // is as long as the progress says (the rounded ends take a little off either way).
            var bars = new List<(float Progress, float Filled)>();
            while (page.IsMakingVideo && bars.Count < 3000)
            {
                d.Step();
                if (d.Find("Video Progress") is not { ActiveSelf: true }) continue;
                var bar = ReadBar(d, page);
                // The capture steps the game on: the card may have gone by the frame it read.
                if (d.Find("Video Progress") is { ActiveSelf: true }) bars.Add(bar);
            }
            Assert.False(page.IsMakingVideo, "the film was not done after 3000 frames");
            Assert.True(bars.Count > 5, $"the film was made in {bars.Count} frames: the page cannot have stayed smooth");
            Assert.All(bars, b => Assert.InRange(b.Filled, b.Progress - 0.06f, b.Progress + 0.06f));
            // Seen from its first pictures (a short film moves on by a few hundredths a picture).
            Assert.Contains(bars, b => b.Progress <= 3f / page.LastVideoPictures);
            Assert.Contains(bars, b => b.Progress is > 0.3f and < 0.7f);
            Assert.Contains(bars, b => b.Progress == 1f && b.Filled > 0.97f);
            for (var i = 1; i < bars.Count; i++) Assert.True(bars[i].Progress >= bars[i - 1].Progress, "the bar went back");
            Assert.False(d.Find("Video Progress")!.ActiveSelf, "the progress card stays after the film");

            // Named after the picture, with a friendly line for the child rather than a path.
            var file = page.LastVideo!.SavedPath;
            Assert.Equal(Album(app), Path.GetDirectoryName(file));
            SavedNames.AssertNamed(file, SavedNames.Between(t => ArtworkNames.Film(Picture, t), before, DateTime.Now));
            Assert.Equal("Your film is in My Artwork", page.saveStatus!.Text);
            var bytes = File.ReadAllBytes(file);
            var film = AnimatedPngReader.Read(bytes);
            var (w, h) = (finished.Width, finished.Height);
            Assert.Equal((w, h), (film.Width, film.Height));
            // Every picture is opaque: three channels a pixel.
            Assert.Equal(2, film.ColorType);
            Assert.Equal(plan.Count + 1, film.Frames.Count);
            Assert.All(film.Frames.SkipLast(1), f => Assert.Equal(0.1, f.DelaySeconds, 3));
            Assert.Equal(1.0, film.Frames[^1].DelaySeconds, 3);

            // The last second is the decorated work, which is also what a viewer that does not play the film shows.
            var work = ImageCodec.Decode(File.ReadAllBytes(FinalStepManager.FinalWorkPath));
            Assert.True(film.Frames[^1].Canvas.AsSpan().SequenceEqual(work.Rgba), "the film does not end on the decorated work");
            Assert.False(film.DefaultIsFrame, "the file's plain image is the film's first picture");
            Assert.True(film.DefaultImage.AsSpan().SequenceEqual(work.Rgba), "the file's plain image is not the decorated work");
            var still = ImageCodec.Decode(bytes);
            Assert.True(still.Rgba.AsSpan().SequenceEqual(film.DefaultImage), "the app's decoder and the strict reader disagree on the plain image");

            // The first picture is the page before any color; the replay's last is the drawing as saved.
            var look = finished.ReadPixels();
            var drawing = Texture.PixelsToTopDown(look, w, h);
            var fillColor = At(drawing, w, h, filled);
            var first = film.Frames[0].Canvas;
            Assert.True(At(first, w, h, filled) is { R: > 245, G: > 245, B: > 245 }, $"the first picture is already colored: {At(first, w, h, filled)}");
            Assert.True(MaxBlockDifference(film.Frames[^2].Canvas, drawing, w, h, 4) <= 2, "the replay does not end on the saved drawing");

            // The fill spreads over a few pictures from the touch: its color covers more in each, and
            // what it covers halfway is less than the whole fill.
            var covered = film.Frames.SkipLast(1).Select(f => CountNear(f.Canvas, fillColor)).ToList();
            var reveal = Enumerable.Range(0, plan.Count).Where(i => plan[i].RevealSteps > 0).ToList();
            Assert.True(reveal.Count >= 3, $"the fill is shown in {reveal.Count} pictures");
            for (var k = 0; k < reveal.Count; k++)
                Assert.True(covered[reveal[k]] > covered[reveal[k] - 1] + 50, $"picture {reveal[k]} of the fill adds nothing: {string.Join(",", covered)}");
            Assert.True(covered[reveal[0]] < covered[reveal[^1]] / 2, $"the fill pops in: {string.Join(",", covered)}");
            // Nothing stands still for more than half a second but the end, and the stroke does not stall.
            var still_ = 0;
            var longest = 0;
            for (var i = 1; i < film.Frames.Count - 1; i++)
            {
                still_ = film.Frames[i].Canvas.AsSpan().SequenceEqual(film.Frames[i - 1].Canvas) ? still_ + 1 : 0;
                longest = Math.Max(longest, still_);
            }
            Assert.True(longest * 0.1 < 0.5, $"the film holds one picture for {(longest + 1) * 0.1:F1} s");

            // Nothing is left behind in the picture's own folder: the album has the film.
            Assert.False(File.Exists(FinalStepManager.VideoPath), "the film made for the album stays beside the picture");
            Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(FinalStepManager.VideoPath))!), f => FileIo.IsTempFileName(Path.GetFileName(f)));

            // The folder, for a grown-up past the gate.
            var folder = d.Require("Show Folder Button");
            Assert.True(folder.ActiveInHierarchy, "no button to the film's folder");
            d.Tap(folder);
            d.StepSeconds(0.4f);
            var gate = SceneLoaderManager.instance!.parentGate!;
            Assert.True(gate.IsShown, "the folder opens without a grown-up");
            Assert.Empty(runs);
            foreach (var digit in gate.targetSequence) d.Tap(gate.numberButtons[digit]!.SceneObject);
            Assert.True(d.WaitUntil(() => runs.Count == 1));
            Assert.Equal("xdg-open " + Album(app), runs[0]);
        });
    }

    [Fact]
    public void Stopping_the_film_writes_nothing_and_leaves_the_page_as_it_was()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var (page, _) = ColorAndFinish(d);
            d.Tap(VideoButton(page).SceneObject);
            d.Step(4);
            Assert.True(page.IsMakingVideo);
            d.Tap("Stop Video Button");
            Assert.True(d.WaitUntil(() => !page.IsMakingVideo), "the film did not stop");
            Assert.Equal(FinalStepManager.VideoStoppedText, page.saveStatus!.Text);
            Assert.False(Directory.Exists(Album(app)) && Directory.EnumerateFileSystemEntries(Album(app)).Any(), "something was written to the album");
            var folder = Path.GetDirectoryName(Path.GetFullPath(FinalStepManager.VideoPath))!;
            Assert.False(File.Exists(FinalStepManager.VideoPath), "a stopped film was written");
            Assert.DoesNotContain(Directory.GetFiles(folder), f => FileIo.IsTempFileName(Path.GetFileName(f)));
            Assert.True(page.FinalStepPage!.ActiveSelf);
            Assert.True(VideoButton(page).SceneObject.ActiveInHierarchy);

            // Escape stops a film too, and a new one can be made after.
            d.Tap(VideoButton(page).SceneObject);
            d.Step(3);
            d.PressKey(Crayonbox.Engine.Input.Key.Escape);
            Assert.True(d.WaitUntil(() => !page.IsMakingVideo), "Escape did not stop the film");
            Assert.Equal(FinalStepManager.VideoStoppedText, page.saveStatus!.Text);
            Assert.True(page.FinalStepPage!.ActiveSelf, "Escape during a film left the page");
        });
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "album", "album folder" },
        { "file", "a folder has that name" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_film_that_cannot_be_written_says_why_on_the_status_line(string where, string told)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var (page, _) = ColorAndFinish(d);
            if (where == "album")
            {
                // A file stands where the Pictures folder would go.
                var blocker = Path.Combine(app.Root, "not a folder");
                File.WriteAllText(blocker, "");
                d.Game.Gallery = new DesktopGallerySaver(Path.Combine(blocker, "Pictures"));
            }
            else
            {
                Directory.CreateDirectory(FinalStepManager.VideoPath);
            }
            d.Tap(VideoButton(page).SceneObject);
            Assert.True(d.WaitUntil(() => !page.IsMakingVideo), "the film did not end");
            Assert.StartsWith("The video could not be saved. ", page.saveStatus!.Text);
            Assert.Contains(told, page.saveStatus.Text);
            Assert.False(Directory.Exists(Album(app)) && Directory.EnumerateFileSystemEntries(Album(app)).Any(), "something was written to the album");
            Assert.False(d.Find("Video Progress")!.ActiveSelf);
            if (where == "album") Assert.False(File.Exists(FinalStepManager.VideoPath), "the film the album refused stays beside the picture");
        });
    }

    [Fact]
    public void A_picture_without_a_replay_has_no_video_button()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // Nothing painted: the log has nothing to play.
            var page = Finish(d, Open(d));
            Assert.False(VideoButton(page).SceneObject.ActiveInHierarchy);
            var corner = Rect(VideoButton(page)).ScreenBounds.Center;
            Assert.False(Near(Pixel(d, corner), Theme.Violet, 20), "a video button shows for a picture without a replay");
        });
    }
}
