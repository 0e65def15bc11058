/*
 * Paints pictures on the coloring canvas, carries them to the final page and checks that the
 * recorded paint log replays to the drawing that was saved. The usual path is Open, some painting,
 * then ToFinalPage, which waits until the files are written; after that SavedDrawing reads the
 * file and MaxDifference compares it with the replay's paint layer. One test feeds a PaintRecorder
 * directly and drives the player itself, to control the log's length. The others cover hurrying,
 * leaving early, damaged or missing logs, and clearing and undoing. A player's paint layer has to
 * be read before the replay ends, because its graphics objects are released then.
 */
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>
/// "Watch again": the canvas records what the child paints beside the drawing, and the final page
/// paints it again, ending on the saved drawing; a log that does not belong to its drawing is left
/// unused and the button stays hidden.
/// </summary>
[Collection("App")]
public sealed class WorkReplayTests
{
    public static readonly string ShotsFolder = Environment.GetEnvironmentVariable("CRAYONBOX_REPLAY_SHOTS") ?? "";

    /// <summary>Fills, two brushes, an undone fill and the eraser, all through the canvas's own buttons and fingers.</summary>
    internal static void PaintAPicture(GameDriver d, AdvancedColoringSystem canvas)
    {
        // The points are fractions of the picture, which is why small offsets such as 0.08 can be
        // added before ScreenAt turns them into screen positions.
        var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
        // No tool is chosen before the first two taps, so they rely on the canvas opening with the
        // fill tool.
        d.Tap("Color_Brights_3");
        d.TapAt(ScreenAt(inside));
        d.Tap("Color_Sparkle_4");
        d.TapAt(ScreenAt(outside));
        d.Tap("Crayon Tool");
        d.Tap("Color_Brights_11");
        // Across lines and regions: the stroke takes the region it starts in.
        d.Drag(ScreenAt(inside + new Vector2(-0.08f, -0.03f)), ScreenAt(inside + new Vector2(0.12f, 0.05f)), 14);
        d.Tap("Fill Tool");
        d.Tap("Color_Brights_6");
        d.TapAt(ScreenAt(new Vector2(0.5f, 0.08f)));
        // Takes back the fill just made. The replay must end without it, or it would differ from
        // the saved drawing.
        d.Tap("Undo Button");
        d.Tap("Marker Tool");
        d.Tap("Color_Brights_8");
        d.Drag(ScreenAt(outside + new Vector2(0.04f, 0.06f)), ScreenAt(outside + new Vector2(-0.05f, -0.02f)), 10);
        d.Tap("Eraser Tool");
        // Runs through the first filled region, so the replay has to repeat the erasing as well as
        // the painting.
        d.Drag(ScreenAt(inside + new Vector2(0.02f, -0.06f)), ScreenAt(inside + new Vector2(0.02f, 0.08f)), 8);
    }

    /// <summary>From the canvas to the final page through done and the two decoration steps.</summary>
    internal static FinalStepManager ToFinalPage(GameDriver d, AdvancedColoringSystem canvas)
    {
        d.Tap("Done Button");
        // Both conditions matter: the page may be open while the canvas is still saving, and the
        // steps that follow need both finished.
        Assert.True(d.WaitUntil(() => FinalStepManager.Instance is { IsOpen: true } && !canvas.IsSaving), "the decoration page did not open");
        // Callers go on to read, damage or delete the files on disk, so the pending writes must be
        // done first.
        Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(20)), "the drawing was not written");
        var page = FinalStepManager.Instance!;
        d.Step(20);
        d.Tap("Next Step Button");
        d.Tap("Next Step Button");
        // An active final page is not enough; the finished work must also have been captured,
        // since the replay gives way to it at the end.
        Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
        // Lets the page come to rest, so that later captures of the work differ only through the
        // replay.
        d.StepSeconds(2.5f);
        return page;
    }

    /// <summary>The saved drawing's pixels, bottom-up as a paint layer reads back.</summary>
    internal static Color32[] SavedDrawing(out int width, out int height, string? path = null)
    {
        // Without a path this reads the canvas's current drawing. A caller that has gone back home
        // must pass a path it kept, because the current one is forgotten there.
        var image = ImageCodec.Decode(File.ReadAllBytes(path ?? AdvancedColoringSystem.DrawingPath));
        width = image.Width;
        height = image.Height;
        // The decoded file starts at the top row and layers read back from the bottom, so the rows
        // are turned over to let equal indexes mean equal pixels.
        return Texture.PixelsFromTopDown(image.Rgba, image.Width, image.Height);
    }

    /// <summary>
    /// The largest gap in any one channel, alpha included, over all pixels; 0 means identical.
    /// Arrays of different length fail at once, but equal lengths do not prove equal width and
    /// height.
    /// </summary>
    internal static int MaxDifference(Color32[] a, Color32[] b)
    {
        Assert.Equal(a.Length, b.Length);
        var max = 0;
        for (var i = 0; i < a.Length; i++)
            max = Math.Max(max, Math.Max(Math.Max(Math.Abs(a[i].R - b[i].R), Math.Abs(a[i].G - b[i].G)), Math.Max(Math.Abs(a[i].B - b[i].B), Math.Abs(a[i].A - b[i].A))));
        return max;
    }

    /// <summary>
    /// Counts pixels with a color channel below 250, so near-white paper is left out: (252, 252,
    /// 252) does not count, (255, 255, 200) does. Alpha is ignored.
    /// </summary>
    private static int Painted(Color32[] px) => px.Count(p => p.R < 250 || p.G < 250 || p.B < 250);

    private static void Shot(GameDriver d, string name)
    {
        // Pictures are written only when a folder is set, so the tests do not depend on one.
        if (ShotsFolder.Length == 0) return;
        Directory.CreateDirectory(ShotsFolder);
        d.SaveScreenshot(Path.Combine(ShotsFolder, name));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 500)]
    [InlineData(1920, 1200)]
    public void Watch_again_paints_the_picture_again_and_ends_on_the_saved_drawing(int width, int height)
    {
        using var app = AppHost.StartAtHome(width: width, height: height);
        app.Run(d =>
        {
            var canvas = Open(d);
            PaintAPicture(d, canvas);
            var page = ToFinalPage(d, canvas);
            var saved = SavedDrawing(out var w, out var h);
            Assert.True(File.Exists(AdvancedColoringSystem.ReplayPath), "no log beside the drawing");

            var replay = page.workReplay!;
            var button = d.Require("Watch Again Button");
            Assert.True(button.ActiveInHierarchy, "a picture painted here has a replay");
            var workRect = replay.work!.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            // Captures the same rectangle each time, so the shots before, during and after the
            // replay can be compared index by index.
            Color32[] Work() => d.CaptureScreen(new RectInt((int)workRect.X, (int)workRect.Y, (int)workRect.Width, (int)workRect.Height));
            var before = Work();
            Shot(d, $"replay-{width}x{height}-button.png");
            d.Tap(button);
            Assert.True(replay.IsPlaying);
            Assert.False(button.ActiveInHierarchy, "the button hides while the picture plays");
            d.StepSeconds(0.1f);
            Shot(d, $"replay-{width}x{height}-start.png");
            // It starts on the empty page: no paint yet, and nothing colored where the work shows.
            Assert.Equal(0, Painted(replay.Player!.PaintLayer.ReadPixels()));
            // (Above the buttons on the work's lower edge.)
            var start = d.CaptureScreen(new RectInt((int)workRect.X, (int)(workRect.Y + workRect.Height * 0.25f), (int)workRect.Width, (int)(workRect.Height * 0.75f)));
            // Measures color by the gap between the strongest and weakest channel, so the grey and
            // black of the line art pass: (90, 90, 90) gives 0, while (230, 60, 60) gives 170 and
            // counts.
            var colored = start.Count(p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 40);
            Assert.True(colored == 0, $"{colored} colored pixels show as the replay starts");
            d.StepSeconds(2.4f);
            // Held in a local because the replay page drops its own reference when the replay is
            // over.
            var player = replay.Player!;
            // The steps of 0.1 s and 2.4 s add up to about 2.5 s, a quarter of a ten-second
            // replay; the progress range is wider because one op can weigh much.
            Assert.InRange(player.Time, 2.3f, 2.7f);
            Assert.InRange(player.Progress, 0.1f, 0.45f);
            var early = player.PaintLayer.ReadPixels();
            Assert.True(Painted(early) < Painted(saved), "a quarter of the way in, less is painted than in the drawing");
            // The work area shows the replay, not the finished work.
            var during = Work();
            Assert.True(MaxDifference(before, during) > 60, "the work area does not show the replay");
            d.StepSeconds(3f);
            Shot(d, $"replay-{width}x{height}-middle.png");

            // Escape hurries to the end; the page stays.
            d.PressKey(Key.Escape);
            // About 5.5 s have played, so at normal pace some 4.5 s would remain. Finishing within
            // 60 frames, one second, shows that Escape sped it up.
            Assert.True(d.StepUntil(() => player.IsFinished, 60), "the replay did not hurry to its end");
            Assert.True(page.FinalStepPage!.ActiveSelf, "Escape during the replay left the final page");
            // Read between the last op and the end of the replay, while the player still owns its
            // layer.
            var end = player.PaintLayer.ReadPixels();
            Assert.Equal((w, h), (player.PaintLayer.Width, player.PaintLayer.Height));
            // Guards the comparison below: two almost empty pictures would match whatever the
            // replay did, so more than 2 percent of the drawing must be painted.
            Assert.True(Painted(saved) > saved.Length / 50, "the drawing has too little paint to tell anything");
            Assert.InRange(MaxDifference(saved, end), 0, 2);
            Shot(d, $"replay-{width}x{height}-end.png");

            // Then the finished work again, and the button.
            Assert.True(d.StepUntil(() => !replay.IsPlaying, 120), "the replay did not end");
            // Playing stops some time after painting finishes; a few more frames let the page draw
            // the finished work before it is captured.
            d.Step(3);
            Assert.Same(page.finalWorkTexture, replay.work!.Texture);
            Assert.True(button.ActiveInHierarchy);
            var after = Work();
            Assert.InRange(MaxDifference(before, after), 0, 8);
        });
    }

    [Fact]
    public void A_tap_on_the_picture_hurries_the_replay_and_a_whole_replay_takes_about_ten_seconds()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            d.TapAt(ScreenAt(inside));
            d.Tap("Marker Tool");
            d.Drag(ScreenAt(outside), ScreenAt(outside + new Vector2(0.05f, 0.05f)), 6);
            var page = ToFinalPage(d, canvas);
            var replay = page.workReplay!;

            d.Tap("Watch Again Button");
            var start = d.Game.Clock.UnscaledTime;
            // The limit of 900 frames is 15 s, enough to let a slow replay finish and be judged by
            // the time range below.
            Assert.True(d.StepUntil(() => replay.Player is { IsFinished: true }, 900));
            Assert.InRange(d.Game.Clock.UnscaledTime - start, 9.8, 10.3);
            Assert.True(d.StepUntil(() => !replay.IsPlaying, 120));

            // Taken after one whole replay, so objects that are made once and kept are already
            // counted and only a leak by the second replay would show.
            var live = GpuObjects.Describe();
            d.Tap("Watch Again Button");
            d.StepSeconds(1f);
            // Proves that the replay is not already done, so the quick finish after the tap is the
            // tap's doing.
            Assert.False(replay.Player!.IsFinished);
            d.TapAt(replay.work!.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds.Center);
            Assert.True(d.StepUntil(() => replay.Player is { IsFinished: true }, 30), "a tap did not hurry the replay");
            Assert.True(d.StepUntil(() => !replay.IsPlaying, 120));
            d.Step(3);
            // The player's layer, masks, copy and view are all given back.
            Assert.Equal(live, GpuObjects.Describe());

            // Leaving the page in the middle of a replay ends it.
            d.Tap("Watch Again Button");
            // One second in, the replay is still running when the page is left, so the player must
            // be released without ever reaching its end.
            d.StepSeconds(1f);
            d.Tap("Back To Drawing Button");
            Assert.False(replay.IsPlaying);
            Assert.Null(replay.Player);
        });
    }

    /// <summary>Fills, strokes and points per stroke of a log made to measure.</summary>
    public static TheoryData<int, int, int> LogLengths => new()
    {
        { 1, 1, 6 },
        { 30, 40, 120 },
    };

    [Theory]
    [MemberData(nameof(LogLengths))]
    public void A_replay_takes_about_ten_seconds_at_an_even_pace_whatever_the_length_of_its_log(int fills, int strokes, int points)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            int w = canvas.activeRenderTexture!.Width, h = canvas.activeRenderTexture.Height;
            var look = new PaintLook(DrawingTools.Draw, ColorTypes.Simple, new Vector4(0.9f, 0.2f, 0.3f, 1), default, default, default,
                false, 24, 3, 1, true, "", "", "Palettes/Brushes/Marker");
            // The log is built straight from the recorder, without the canvas's buttons, so its
            // length is exactly what the row asks for.
            var r = new PaintRecorder();
            r.StartBlank(w, h);
            PaintLog.Point At(float x, float y) => PaintLog.Point.Of(new Vector3(x * w, y * h, 0));
            // The remainder keeps positions between 0.1 and 0.9 of the page: for i = 3, 1.11 % 0.8
            // = 0.31, giving x = 0.41. The colors cycle as well, so neighboring fills differ.
            for (var i = 0; i < fills; i++)
                r.Fill(look with { Tool = DrawingTools.Fill, Simple = new Vector4(i % 3 / 2f, 0.5f, 1 - i % 5 / 4f, 1) }, At(0.1f + i * 0.37f % 0.8f, 0.1f + i * 0.53f % 0.8f));
            for (var k = 0; k < strokes; k++)
            {
                // The start already counts as the first point, so the loop below begins at 1 and
                // the stroke holds exactly the given number of points.
                r.BeginStroke(look, k, At(0.1f + k * 0.29f % 0.8f, 0.15f + k * 0.41f % 0.7f));
                for (var i = 1; i < points; i++) r.StrokePoint(At(0.1f + (k * 0.29f + i * 0.006f) % 0.8f, 0.15f + (k * 0.41f % 0.7f) + 0.1f * MathF.Sin(i * 0.2f)));
                r.StrokePainted();
                r.EndStroke();
            }
            // Goes through the log's byte form and back, so the replay runs on a parsed log; the
            // parser's error becomes the failure message.
            Assert.True(PaintLog.TryParseBody(r.Snapshot(), w, h, out var log, out var error), error);
            using var player = canvas.OpenReplay(log!)!;
            var frames = 0;
            // Stays at -1 if the replay ends before frame 300, which then fails the range check
            // for the half-way point.
            var half = -1f;
            while (!player.IsFinished && frames < 1200)
            {
                // The test moves the player on by itself, one sixtieth of a second per frame, so
                // 600 frames are ten seconds.
                player.Advance(1f / 60f);
                d.Step();
                frames++;
                if (frames == 300) half = player.Progress;
            }
            Assert.True(player.IsFinished, $"{frames} frames and not finished ({player.Progress:0.00})");
            Assert.InRange(frames, 600, 630);
            // Half way, half the log is painted, give or take the op at hand (a fill weighs as much as many points).
            var slack = 0.05f + ReplayPlayer.FillWeight / (float)(fills * ReplayPlayer.FillWeight + strokes * points);
            // The slack is 0.05 plus one fill's share of the total weight. With 1 fill and 1
            // stroke of 6 points that share is large; with 30 fills and 4800 points it is small,
            // so the long log is held closer to one half.
            Assert.InRange(half, 0.5f - slack, 0.5f + slack);
            var painted = player.PaintLayer.ReadPixels().Count(p => p.R < 250 || p.G < 250 || p.B < 250);
            Assert.True(painted > w * h / 200, "the replay painted nothing to speak of");
        });
    }

    /// <summary>
    /// Each entry turns the bytes of a good log into a damaged copy, or into null to have the file
    /// deleted. The XOR entries are sure to change their byte, whatever it held.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]?>> DamagedLogs => new()
    {
        { "truncated", f => f[..(f.Length - 3)] },
        { "wrong check", f => { var g = (byte[])f.Clone(); g[10] ^= 0x5a; return g; } },
        { "older format", f => { var g = (byte[])f.Clone(); g[4] = 0; return g; } },
        { "damaged body", f => { var g = (byte[])f.Clone(); g[^2] ^= 0x21; return g; } },
        { "missing", _ => null },
    };

    [Theory]
    [MemberData(nameof(DamagedLogs))]
    public void A_log_that_does_not_match_its_drawing_is_not_used_and_the_button_stays_hidden(string what, Func<byte[], byte[]?> damage)
    {
        using var app = AppHost.StartAtHome();
        using var lines = new LogCapture("AdvancedColoringSystem: ");
        app.Run(d =>
        {
            var canvas = Open(d);
            // The picture list forgets the picture once home is up.
            var path = AdvancedColoringSystem.ReplayPath;
            // Kept along with the log's path while the picture is open, for reading the file after
            // the return home.
            var drawing = AdvancedColoringSystem.DrawingPath;
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            d.Tap("Color_Brights_3");
            d.TapAt(ScreenAt(inside));
            Assert.True(DoneThenHome(d), "the picture was not saved");
            // The damage must come after the writer is done, or a late write could put a good log
            // back.
            Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(20)));
            var damaged = damage(File.ReadAllBytes(path));
            if (damaged == null) File.Delete(path);
            else File.WriteAllBytes(path, damaged);
            var saved = SavedDrawing(out _, out _, drawing);

            // Opening the picture again is when the log is checked against the drawing, and the
            // refusal must be reported exactly once.
            canvas = Open(d);
            var unused = lines.Lines.Where(l => l.Message.StartsWith("AdvancedColoringSystem: " + path + " is not used", StringComparison.Ordinal)).ToList();
            Assert.True(unused.Count == 1, what + ": " + string.Join(" | ", lines.Lines.Select(l => l.Message)));
            // Refusing the log must not touch the drawing itself, which loads without any
            // difference.
            Assert.InRange(MaxDifference(saved, canvas.activeRenderTexture!.ReadPixels()), 0, 0);

            var page = ToFinalPage(d, canvas);
            Assert.False(d.Require("Watch Again Button").ActiveSelf, what + ": the button shows");
            Assert.Null(page.workReplay!.Player);
            // Nothing was painted since, so saving again must reproduce the drawing exactly.
            Assert.InRange(MaxDifference(saved, SavedDrawing(out _, out _)), 0, 0);
            // The drawing is saved again without a log, since none ends on it.
            Assert.False(File.Exists(path), what + ": a log that does not end on the drawing was left beside it");
        });
    }

    [Fact]
    public void A_drawing_without_a_log_gets_one_once_its_page_is_cleared_and_loses_it_when_the_clear_is_undone()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var log = AdvancedColoringSystem.ReplayPath;
            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            d.TapAt(ScreenAt(inside));
            Assert.True(DoneThenHome(d));
            Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(20)));
            // Leaves a drawing whose earlier paint no log can account for.
            File.Delete(log);

            canvas = Open(d);
            Assert.False(canvas.Recorder.IsUsable);
            // Clearing gives the recorder a known blank start, so what is painted from here on can
            // be replayed in full.
            d.Tap("Clear Button");
            d.Tap("Color_Brights_8");
            d.TapAt(ScreenAt(outside));
            var page = ToFinalPage(d, canvas);
            Assert.True(d.Require("Watch Again Button").ActiveInHierarchy, "a cleared page paints from white and has a replay");
            d.Tap("Watch Again Button");
            d.PressKey(Key.Escape);
            // Fetched right after Escape, while the hurried replay still holds its player.
            var player = page.workReplay!.Player!;
            Assert.True(d.StepUntil(() => player.IsFinished, 60));
            Assert.InRange(MaxDifference(SavedDrawing(out _, out _), player.PaintLayer.ReadPixels()), 0, 2);
            // Waits for the replay to end; until then Escape would only hurry it and the page
            // would stay open.
            d.StepSeconds(1.5f);

            // Back on the canvas: undoing the fill and the clear brings back paint no log saw.
            d.PressKey(Key.Escape);
            Assert.False(page.IsOpen);
            // Undo runs backwards: the first takes back the fill, leaving the cleared page the log
            // starts from, and the second takes back the clear itself.
            d.Tap("Undo Button");
            Assert.True(canvas.Recorder.IsUsable, "undoing the fill after the clear keeps the log");
            d.Tap("Undo Button");
            Assert.False(canvas.Recorder.IsUsable, "undoing the clear brings back the old drawing");
            // Saves once more from the restored drawing, whose log is no longer usable, so no
            // replay may be offered.
            ToFinalPage(d, canvas);
            Assert.False(d.Require("Watch Again Button").ActiveSelf);
        });
    }
}
