/*
 * Drives the whole app through a GameDriver to check what the last page of a picture does: its
 * entrance animation, saving, sharing and the way home. Each test starts an AppHost at home, walks
 * to the page (or to the decoration step before it), taps objects by name, then reads transforms,
 * screen pixels, log lines and files. Game time moves on by steps of the driver, so timings are
 * counted on the game's clock and background work is awaited with WaitUntil. The page, loader and
 * share objects are reached through static instances, so a test must get to the page before it
 * touches them.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Finishing;
using Crayonbox.Shell;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Finishing.FinishingHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>The final page: its entrance, saving to the Pictures folder, and sharing behind the parent gate.</summary>
[Collection("App")]
public sealed class FinalPageTests
{
    /// <summary>
    /// Works once the final page has been built: both null-forgiving marks turn a missing page or
    /// animator into a null reference failure at the call.
    /// </summary>
    private static CompleteStepPageAnimator Animator(FinalStepManager page) => page.FinalStepPage!.GetComponent<CompleteStepPageAnimator>()!;

    /// <summary>
    /// Reads the fade of elements that carry a CanvasGroup, the title and the buttons. The work
    /// image fades through its own Color.A instead, so it is checked separately.
    /// </summary>
    private static float Alpha(Component c) => c.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>Hides and shows the page, which starts its entrance again.</summary>
    private static void ShowAgain(GameDriver d, FinalStepManager page)
    {
        // The page is already active when tests call this, so it has to go inactive first for the
        // second call to change anything. No frame runs in between, so a time read just before the
        // call is the moment of showing.
        page.FinalStepPage!.SetActive(false);
        page.FinalStepPage.SetActive(true);
    }

    [Fact]
    public void Buttons_come_in_one_after_another_on_the_default_schedule_and_a_page_hidden_midway_starts_again_clean()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var page = ReachFinalPage(d);
            var a = Animator(page);
            // The last button has the latest start, so its timing depends on the delay and on each
            // interval before it.
            var last = a.buttons[^1];
            var rect = Rect(last);
            // Between the icon and the rim: the button's own color.
            var centre = rect.ScreenBounds.Center + new Vector2(rect.ScreenBounds.Width * 0.38f, 0);
            // The buttons come one every 0.1 s after 0.4 s: the last starts 0.4 + (n - 1) × 0.1 s after the page shows.
            var start = 0.4f + (a.buttons.Length - 1) * 0.1f;
            // Read before the page is shown again, because the times below count from this moment.
            var shownAt = d.Game.Clock.Time;
            ShowAgain(d, page);
            // Steps to a time counted from shownAt, not by a duration, so frame rounding does not
            // add up over several calls. It reads the variable anew on each call, so assigning
            // shownAt again restarts the count. The 1e-4 keeps a rounding error from costing one
            // frame more.
            void StepTo(float t) { while (d.Game.Clock.Time - shownAt < t - 1e-4) d.Step(); }

            // One interval before its turn, the button must be hidden in scale, in alpha and in
            // the pixels drawn.
            StepTo(start - 0.1f);
            Assert.Equal(0f, rect.LocalScale.X);
            Assert.Equal(0f, Alpha(last));
            Assert.False(Near(Pixel(d, centre), Theme.Coral), "the last button shows before its turn");
            // The swell to 1.2 takes 0.3 s; the fade waits for the settle that follows.
            StepTo(start + 0.3f);
            // The range around 1.2 leaves room for the frame landing slightly before or after the
            // peak. The alpha limit of 0.12 likewise allows for a fade that has just begun.
            Assert.InRange(rect.LocalScale.X, 1.12f, 1.32f);
            Assert.InRange(Alpha(last), 0f, 0.12f);
            StepTo(start + 0.4f);
            Assert.InRange(Alpha(last), 0.2f, 0.999f);
            // After the entrance (0.8 s) and the punch (0.3 s) the button spins once round.
            StepTo(start + 1.1f + 0.25f);
            // The double remainder brings a turn in either direction into 0 to 360: -90 gives -90,
            // then 270, then 270. Staying 10 degrees away from both ends proves the button is in
            // mid-turn.
            Assert.InRange(((rect.Rotation % 360) + 360) % 360, 10f, 350f);
            StepTo(start + 2f);
            Assert.Equal(1f, rect.LocalScale.X, 3);
            Assert.Equal(1f, Alpha(last));
            // Angles above 180 are folded to negative ones, so a rest at 359.999 reads as -0.001
            // and passes as zero instead of failing as almost a full turn.
            Assert.Equal(0f, ((rect.Rotation % 360) + 360) % 360 is var r && r > 180 ? r - 360 : r, 2);
            Assert.True(Near(Pixel(d, centre), Theme.Coral), "the last button is not shown at the end");

            // Hidden at 0.3 s and shown again: everything starts from the hidden pose, nothing left moving.
            var title = a.titleTransform!;
            shownAt = d.Game.Clock.Time;
            ShowAgain(d, page);
            StepTo(0.3f);
            // Proves the first showing was well under way. Without this, the check for leftover
            // tweens at the end could pass with nothing to detect.
            Assert.True(title.LocalScale.X > 0.5f);
            ShowAgain(d, page);
            // Read before any step, so the hidden pose must be set as the page is shown, not by
            // the first frame of a tween.
            Assert.Equal(0f, title.LocalScale.X);
            Assert.Equal(0f, Alpha(title));
            Assert.All(a.buttons, b => Assert.Equal(0f, Rect(b).LocalScale.X));
            d.Step();
            // A tween left from the earlier showing would put the scale back near the value above
            // 0.5 seen before, while a fresh one has had a single frame to grow.
            Assert.True(title.LocalScale.X < 0.2f, $"the title jumped to {title.LocalScale.X}: the first showing's tweens are still running");
        });
    }

    [Fact]
    public void Every_entrance_mode_ends_with_every_element_fully_shown_at_rest()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var page = ReachFinalPage(d);
            var a = Animator(page);
            var elements = new[] { a.titleTransform!, a.displayStepWorkImage!.RectTransform }.Concat(a.buttons.Select(Rect)).ToArray();
            // Copies the values before any mode runs. Each mode is compared with this same pose,
            // so a small drift left by one mode would still show after the next.
            var rest = elements.Select(e => (e.AnchoredPosition, e.LocalScale, e.Rotation, e.FlipAngle)).ToArray();
            // Turns the shakes on as well, so their motion also has to end at the rest pose.
            a.enableShakeEffects = true;
            foreach (var mode in Enum.GetValues<AnimationType>())
            {
                a.titleAnimation = a.imageAnimation = a.buttonAnimation = mode;
                ShowAgain(d, page);
                // Three frames in, something must be away from its rest pose. Otherwise a mode
                // that animates nothing would pass the checks that follow.
                d.Step(3);
                Assert.Contains(elements, e => e.LocalScale != rest[Array.IndexOf(elements, e)].LocalScale || e.AnchoredPosition != rest[Array.IndexOf(elements, e)].AnchoredPosition
                    || e.FlipAngle % 360 != 0 || e.Rotation != rest[Array.IndexOf(elements, e)].Rotation);
                // Long enough for the staggered starts, the entrance and the effects after it to
                // finish before the pose is compared.
                d.StepSeconds(3f);
                for (var i = 0; i < elements.Length; i++)
                {
                    var e = elements[i];
                    Assert.True(Vector2.Distance(rest[i].AnchoredPosition, e.AnchoredPosition) < 0.01f, $"{mode}: {e.Name} at {e.AnchoredPosition}");
                    Assert.True(Vector3.Distance(rest[i].LocalScale, e.LocalScale) < 0.001f, $"{mode}: {e.Name} at scale {e.LocalScale}");
                    // Compares by the shortest turn, so a button that ends its spin at 360 counts
                    // as equal to one resting at 0.
                    Assert.True(MathF.Abs(Crayonbox.Engine.Tweening.Tween.DeltaAngle(rest[i].Rotation, e.Rotation)) < 0.01f, $"{mode}: {e.Name} turned {e.Rotation}");
                    Assert.True(MathF.Abs(Crayonbox.Engine.Tweening.Tween.DeltaAngle(0, e.FlipAngle)) < 0.01f, $"{mode}: {e.Name} flipped {e.FlipAngle}");
                }
                Assert.Equal(1f, Alpha(a.titleTransform!));
                Assert.Equal(1f, a.displayStepWorkImage.Color.A);
                Assert.All(a.buttons, b => Assert.Equal(1f, Alpha(b)));
            }
        });
    }

    /// <summary>
    /// Around the work, in the first frames of the page: nothing but the page's own cream while the
    /// work is still hidden (no shadow or button on an empty spot), and the shadow once it is in.
    /// </summary>
    [Fact]
    public void The_work_shadow_and_buttons_wait_hidden_with_the_work_in_every_entrance_mode()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var page = ReachFinalPage(d);
            var a = Animator(page);
            // Measured while the work is at rest, because its bounds change once an entrance moves
            // or scales it.
            var b = a.displayStepWorkImage!.RectTransform.ScreenBounds;
            const int Reach = 16;
            // Grows the work's bounds by 16 pixels on each side, hence twice Reach in width and
            // height, and clips them to the screen so the capture asks for no pixels outside it.
            var around = new RectInt((int)b.X - Reach, (int)b.Y - Reach, (int)b.Width + 2 * Reach, (int)b.Height + 2 * Reach)
                .Intersect(d.ScreenRect);
            // A strip over the middle half of the work's width, from 12 to 6 pixels beyond its
            // edge. For a work 400 wide at X 100 it starts at 200 and is 200 wide. The 6 pixel gap
            // keeps the work's own edge out of the count.
            var below = new RectInt((int)(b.X + b.Width / 4), (int)b.Y - 12, (int)(b.Width / 2), 6);
            int NotPage(RectInt r) => d.CaptureScreen(r).Count(p => !Near(p, Theme.Cream, 6));
            // Checks the measure itself first: if the strip showed no shadow at rest, finding none
            // during the entrance would prove nothing.
            Assert.True(NotPage(below) > below.Width * below.Height / 2, "the work has no shadow at rest");
            foreach (var mode in Enum.GetValues<AnimationType>())
            {
                a.imageAnimation = mode;
                var shownAt = d.Game.Clock.Time;
                // The loop after this has no Step of its own: capturing the screen runs the game
                // on, and that is what moves the clock towards its end.
                ShowAgain(d, page);
                // The work's own entrance starts after 0.2 s.
                while (d.Game.Clock.Time - shownAt < a.delayBetweenAnimations - 0.02f)
                    Assert.Equal(0, NotPage(around));
                d.StepSeconds(3f);
                Assert.True(NotPage(below) > below.Width * below.Height / 2, $"{mode}: the shadow did not come back with the work");
            }
        });
    }

    [Fact]
    public void Saving_twice_keeps_both_pictures_and_a_folder_that_cannot_be_written_says_so_and_keeps_the_drawing()
    {
        using var logs = new LogCapture("Image ");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var page = ReachFinalPage(d);
            var loader = SceneLoaderManager.instance!;
            var album = Path.Combine(app.Root, "Pictures", FinalStepManager.Album);
            // The expected bytes, read before the first save so that both copies are compared with
            // the work as it was.
            var work = File.ReadAllBytes(FinalStepManager.FinalWorkPath);
            // Pictures saved before they were named after the picture stay as they are.
            Directory.CreateDirectory(album);
            var older = new[] { "FinalDrawing.png", "FinalDrawing_1.png" }.Select(n => Path.Combine(album, n)).ToArray();
            // The first byte differs, giving 0,7,7 and 1,7,7, so overwriting or swapping the older
            // files would show.
            foreach (var (file, i) in older.Select((f, i) => (f, i))) File.WriteAllBytes(file, [(byte)i, 7, 7]);
            // Together with the time after both saves this bounds the minutes a file name may
            // carry.
            var before = DateTime.Now;

            d.Tap("Save Button");
            Assert.True(d.WaitUntil(() => !page.IsSavingToGallery));
            Assert.True(loader.successPanel!.ActiveSelf, "no success panel after saving");
            var first = page.LastSave!.SavedPath;
            d.StepSeconds(1.5f);
            d.Tap("Save Button");
            Assert.True(d.WaitUntil(() => !page.IsSavingToGallery));
            var second = page.LastSave!.SavedPath;

            // Named after the picture and the minute, a second save of the same minute numbered, never replacing one.
            var names = SavedNames.Between(t => ArtworkNames.Picture(CanvasHarness.Picture, t), before, DateTime.Now);
            Assert.Equal(album, Path.GetDirectoryName(first));
            var plain = SavedNames.AssertNamed(first, names);
            Assert.Equal(plain + ".png", Path.GetFileName(first));
            var secondPlain = SavedNames.AssertNamed(second, names);
            // The number is expected only when both saves fell in the same minute. If the minute
            // turned between them the plain names differ and neither needs one.
            if (secondPlain == plain) Assert.Equal(plain + " (2).png", Path.GetFileName(second));
            Assert.Equal(work, File.ReadAllBytes(first));
            Assert.Equal(work, File.ReadAllBytes(second));
            foreach (var (file, i) in older.Select((f, i) => (f, i))) Assert.Equal([(byte)i, 7, 7], File.ReadAllBytes(file));
            // Two older pictures and two new ones: the exact count also catches a temporary file
            // left in the album.
            Assert.Equal(4, Directory.GetFiles(album).Length);
            Assert.Equal(["Image successfully saved to: " + first, "Image successfully saved to: " + second], logs.Lines.Select(l => l.Message));
            Assert.Equal("Saved to " + second, page.saveStatus!.Text);

            // A Pictures folder that cannot be made (a file stands where it would go).
            d.StepSeconds(1.5f);
            var blocker = Path.Combine(app.Root, "not a folder");
            File.WriteAllText(blocker, "");
            // A directory cannot be created beneath a plain file, so this saver fails without the
            // test touching permissions.
            d.Game.Gallery = new DesktopGallerySaver(Path.Combine(blocker, "Pictures"));
            var drawing = File.ReadAllBytes(Crayonbox.Coloring.AdvancedColoringSystem.DrawingPath);
            d.Tap("Save Button");
            Assert.True(d.WaitUntil(() => !page.IsSavingToGallery));
            Assert.Equal("Image save failed.", logs.Lines[^1].Message);
            // Depends on the 1.5 s wait before this save, which gives the panel of the previous
            // success time to close.
            Assert.False(loader.successPanel.ActiveSelf, "a success panel for a save that failed");
            // Just the fixed start is compared, as the reason after it depends on the failure.
            Assert.StartsWith("The picture could not be saved. ", page.saveStatus.Text);
            Assert.Equal(drawing, File.ReadAllBytes(Crayonbox.Coloring.AdvancedColoringSystem.DrawingPath));
            Assert.True(page.FinalStepPage!.ActiveSelf);
        });
    }

    [Fact]
    public void A_final_work_file_that_cannot_be_written_still_shows_the_captured_picture_and_saving_it_says_why_it_cannot()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // Stops at the decoration page, because the obstacle must be in place before the
            // capture tries to write its file.
            var page = OpenDecoration(d);
            // A folder stands where the file would go.
            Directory.CreateDirectory(FinalStepManager.FinalWorkPath);
            d.Tap("Next Step Button");
            d.Tap("Next Step Button");
            // Waits for both conditions: the capture has ended, and its failed write has not kept
            // the page from opening.
            Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
            Assert.NotNull(page.LastFinalWorkError);
            // The grown-ups are told; once they close the sign, the page is as it was.
            SaveFailureTests.AssertSignTells(d, FinalStepManager.FinalWorkWhat);
            d.StepSeconds(3f);
            var work = page.displayFinalWork!;
            // The page must show the captured texture itself, since there is no file to load the
            // picture from.
            Assert.Same(page.finalWorkTexture, work.Texture);
            // The picture shows: the middle of the final page's image is the capture's middle, not the page.
            Assert.False(Near(Pixel(d, work.RectTransform.ScreenBounds.Center), Theme.Cream, 4), "the final page shows no picture");

            d.Tap("Save Button");
            Assert.True(d.WaitUntil(() => !page.IsSavingToGallery));
            Assert.StartsWith("The picture could not be saved. ", page.saveStatus!.Text);
            Assert.False(SceneLoaderManager.instance!.successPanel!.ActiveSelf);
        });
    }

    [Fact]
    public void Sharing_waits_for_a_grown_up_then_reports_the_target_chosen_or_the_dismissal()
    {
        using var logs = new LogCapture("Share completed");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var runs = new List<string>();
            // The first delegate takes the place of starting a program: it records the command
            // line and reports success, so nothing is launched. The second answers no to each
            // lookup of a tool, which leads copying to the text clipboard below.
            d.Game.Share = new DesktopShare(d.Game.Urls, (p, args, _) => { runs.Add(p + " " + string.Join(" ", args)); return true; }, _ => false);
            var page = ReachFinalPage(d);
            var gate = SceneLoaderManager.instance!.parentGate!;

            d.Tap("Share Button");
            d.StepSeconds(0.4f);
            // Both states matter: the gate is up and the share panel is still closed behind it.
            Assert.True(gate.IsShown);
            Assert.False(page.sharePanel!.IsShown);
            // Each entry of the sequence is the index of the button to press, so a sequence of 3,
            // 1 taps numberButtons[3] and then numberButtons[1].
            foreach (var digit in gate.targetSequence) d.Tap(gate.numberButtons[digit]!.SceneObject);
            Assert.True(d.WaitUntil(() => page.sharePanel.IsShown), "the share panel did not open after the gate");

            d.Tap("ImageViewer Target");
            Assert.True(d.WaitUntil(() => logs.Lines.Count == 1));
            Assert.Equal("Share completed with result: Completed, using app: ImageViewer", logs.Lines[0].Message);
            Assert.Equal(["xdg-open " + Path.GetFullPath(FinalStepManager.FinalWorkPath)], runs);
            // No tool copies images here: the picture's path goes on the window's clipboard instead.
            d.Tap("Clipboard Target");
            Assert.True(d.WaitUntil(() => logs.Lines.Count == 2));
            Assert.Equal("Share completed with result: Completed, using app: Clipboard", logs.Lines[1].Message);
            Assert.Equal(Path.GetFullPath(FinalStepManager.FinalWorkPath), d.Game.Clipboard.GetText());
            d.Tap("Close Share Button");
            Assert.False(page.sharePanel.IsShown);
            // Closing after a choice must not be logged as a dismissal too, so the count stays at
            // the two completed shares.
            Assert.Equal(2, logs.Lines.Count);

            // Opened again and closed without a choice: a dismissal.
            d.Tap("Share Button");
            d.StepSeconds(0.4f);
            // The gate asks again for the second opening; having passed it once is not remembered.
            foreach (var digit in gate.targetSequence) d.Tap(gate.numberButtons[digit]!.SceneObject);
            Assert.True(d.WaitUntil(() => page.sharePanel.IsShown));
            d.Tap("Close Share Button");
            Assert.Equal("Share completed with result: Dismissed, using app: none", logs.Lines[^1].Message);
        });
    }

    [Fact]
    public void On_Windows_the_share_panel_greys_copying_says_why_and_opens_the_folder_with_explorer()
    {
        using var logs = new LogCapture("Share completed");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var runs = new List<string>();
            // xclip is found (Wine on a Linux desktop): it is still not used on Windows.
            d.Game.Share = new DesktopShare(DesktopUrlOpener.Desktop.Windows, d.Game.Urls,
                (p, args, _) => { runs.Add(p + " " + string.Join(" ", args)); return true; }, _ => true);
            var page = ReachFinalPage(d);
            var gate = SceneLoaderManager.instance!.parentGate!;
            d.Tap("Share Button");
            d.StepSeconds(0.4f);
            foreach (var digit in gate.targetSequence) d.Tap(gate.numberButtons[digit]!.SceneObject);
            Assert.True(d.WaitUntil(() => page.sharePanel!.IsShown), "the share panel did not open after the gate");
            d.StepSeconds(0.5f);

            Assert.Equal("Not on this computer: " + DesktopShare.CopyNotOnWindows + ".", d.Require("Share Status").GetComponent<Label>()!.Text);
            // The copy button is drawn greyed, the others in their colors.
            Assert.True(ScreenPixels.Near(ScreenPixels.PixelIn(d, "Folder Target", 0.08f, 0.5f), Theme.Teal), "the folder button is not drawn in its color");
            // The wide tolerance of 30 makes this stricter, not looser: a button merely a little
            // paler than violet would still count as near and fail.
            Assert.False(ScreenPixels.Near(ScreenPixels.PixelIn(d, "Clipboard Target", 0.08f, 0.5f), Theme.Violet, 30), "the copy button is not greyed");
            d.Tap("Clipboard Target");
            // A tap that does nothing gives no event to wait for, so a fixed 30 frames leave time
            // for a wrong reaction to appear.
            d.Step(30);
            Assert.Empty(logs.Lines);
            Assert.Empty(runs);

            d.Tap("Folder Target");
            Assert.True(d.WaitUntil(() => logs.Lines.Count == 1));
            Assert.Equal("Share completed with result: Completed, using app: Folder", logs.Lines[0].Message);
            // Comparing the whole list also proves that the tap on the greyed button started
            // nothing late.
            Assert.Equal(["explorer " + Path.GetDirectoryName(Path.GetFullPath(FinalStepManager.FinalWorkPath))], runs);
        });
    }

    [Fact]
    public void The_final_home_button_goes_to_the_home_page_and_keeps_the_work()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            ReachFinalPage(d);
            // Both names are read before leaving, since going home clears the current category and
            // the checks need the names this picture was saved under.
            var drawing = StaticInfo.DrawingFileNameTemplate;
            var thumbnail = StaticInfo.ThumbnailFileName;
            d.Tap("Final Home Button");
            Assert.True(AppHost.HomeIsUp(d), "Home did not come up");
            d.Step(30);
            Assert.True(d.Require("Home Page").ActiveSelf, "Home opened on the picture list");
            Assert.False(d.Require("Image List Page").ActiveSelf);
            // What shows is the home page: the coral coloring card, not the list's tiles.
            var card = d.Require("Coloring Button").GetComponent<RectTransform>()!.ScreenBounds;
            // Samples 15% across and 12% up the card, off its centre. A card of 200 by 100 at (50,
            // 40) is read at (80, 52).
            var shown = d.ScreenPixel((int)(card.X + card.Width * 0.15f), (int)(card.Y + card.Height * 0.12f));
            Assert.True(Near(shown, Theme.Coral), $"the home page does not show ({shown})");
            Assert.Equal("", StaticInfo.CategoryName);
            // The way home still saved the picture under its own names.
            Assert.True(File.Exists(thumbnail + ".png"), "no thumbnail of the picture");
            // The template is only the start of the file name, so the search takes whatever
            // follows it and asks for at least one match.
            Assert.True(Directory.GetFiles(Path.GetDirectoryName(drawing)!, Path.GetFileName(drawing) + "*").Length > 0, "no saved drawing");

            // The coloring card still leads to the list, on the picture's category.
            d.Tap("Coloring Button");
            d.Step(5);
            // The category was empty on the home page, so this shows that the card can still open
            // the list from that state.
            Assert.True(d.Require("Image List Page").ActiveSelf);
        });
    }
}
