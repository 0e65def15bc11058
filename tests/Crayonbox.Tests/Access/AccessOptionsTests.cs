/*
 * Starts the app at Home for each test, switches an accessibility option on and checks what a user
 * would notice: where the focus ring stands, how many pixels are painted, what the screen shows.
 * The work runs inside app.Run, where the driver steps time and feeds input, so nothing moves on
 * between two steps. Options are set through AccessSettings.Set, except in the last test, which
 * goes through the panel and a second start. The tests share one xUnit collection and so run one
 * after another, which matters because the cursor state they read is static.
 */
using System.Numerics;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;
using Crayonbox.Shell;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Access;

/// <summary>The grown-ups' accessibility options, each through the real app.</summary>
[Collection("App")]
public sealed class AccessOptionsTests
{
    [Fact]
    public void Scanning_steps_the_ring_every_pace_while_the_app_sleeps_and_space_presses_the_third_control()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.StepSeconds(0.5f);
            // ToList fixes the order of the stops before scanning is on; the ring's path is
            // compared with this list at the end.
            var stops = d.Game.Ui.Focus.Stops().ToList();
            Assert.True(stops.Count >= 3);
            AccessSettings.Set(d.Game, AccessSettings.ScanningKey, true);
            d.Step();
            var visited = new List<string>();
            for (var step = 0; step < 3; step++)
            {
                // Each round is cut in two: the first half must leave the app asleep, the second
                // crosses exactly one scanning step.
                d.StepSeconds(AccessSettings.DefaultScanSeconds / 2);
                // Halfway between steps nothing moves: the app sleeps until the next one.
                Assert.False(d.Game.IsAwake, "the app stays awake between scanning steps");
                Assert.True(d.Game.SecondsToWakeUp is > 0 and <= AccessSettings.DefaultScanSeconds, $"no wake-up asked for ({d.Game.SecondsToWakeUp})");
                // The extra 0.02 s carries the clock just past the step. Over three rounds that
                // adds up to 0.06 s, which must stay well below half a pace or the halfway check
                // would land on the wrong side of a step.
                d.StepSeconds(AccessSettings.DefaultScanSeconds / 2 + 0.02f);
                visited.Add(d.Game.Ui.Focus.Current!.Path);
            }
            // The first step lands on the first stop, not the second, so three steps end on
            // stops[2], the control Space then presses.
            Assert.Equal(stops.Take(3).Select(s => s.Path), visited);
            Shots.Save(d, "scanning-third");
            // The third control on Home is the first activity, the coloring card: Space opens its pictures.
            Assert.Equal("Activities", stops[2].Parent!.Name);
            d.PressKey(Key.Space);
            d.StepSeconds(0.3f);
            Assert.True(HomeManager.Instance!.imageListPage!.SceneObject.ActiveSelf, "Space did not press the third control");
            // The key is spelled out here instead of using the constant, so a change of the stored
            // name fails the test.
            Assert.True(d.Game.Prefs.GetInt("Scanning") == 1);
        });
    }

    /// <summary>
    /// Counts pixels that are neither fully transparent nor near white. A pixel is left out as
    /// white only when all three channels are above 250, so (255, 255, 240) counts as painted.
    /// </summary>
    private static int Painted(Crayonbox.Engine.Graphics.RenderTarget layer) =>
        layer.ReadPixels().Count(p => p.A > 0 && !(p.R > 250 && p.G > 250 && p.B > 250));

    /// <summary>
    /// The false row is the control: the same click and moves without the option must add no paint.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sticky_click_draws_a_stroke_until_the_next_click(bool sticky)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            if (sticky) AccessSettings.Set(d.Game, AccessSettings.StickyClicksKey, true);
            var canvas = CanvasHarness.Open(d);
            var (inside, _, _) = CanvasHarness.FindRegion(canvas.baseLineTexture!);
            d.Tap("Marker Tool");
            d.Step(5);
            var a = CanvasHarness.ScreenAt(inside);
            var layer = canvas.activeRenderTexture!;
            d.TapAt(a);
            var afterClick = Painted(layer);
            // The pointer wanders with no button held.
            for (var i = 1; i <= 24; i++)
            {
                // A widening spiral around the click: the radius is 5 * (1 + i / 8), from about
                // 5.6 at the first move to 20 at the last.
                d.Input.MoveTo(a + 5 * new Vector2(MathF.Cos(i * 0.5f), MathF.Sin(i * 0.5f)) * (1 + i / 8f));
                d.Step();
            }
            var afterMoves = Painted(layer);
            if (!sticky)
            {
                Assert.Equal(afterClick, afterMoves);
                return;
            }
            Assert.True(d.Game.Input.StickyHeld, "the click did not stick");
            Assert.True(afterMoves > afterClick, $"moving after a sticky click painted nothing ({afterClick} then {afterMoves} pixels)");
            d.TapAt(a + new Vector2(2, 0));
            Assert.False(d.Game.Input.StickyHeld, "the next click did not end the stroke");
            // Counted after the closing click, so whatever that click paints itself is not taken
            // for a stroke that went on.
            var ended = Painted(layer);
            for (var i = 1; i <= 10; i++)
            {
                d.Input.MoveTo(a - new Vector2(i, i));
                d.Step();
            }
            Assert.Equal(ended, Painted(layer));
            // A click on a button is still a click.
            d.Tap("Fill Tool");
            Assert.False(d.Game.Input.StickyHeld);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_big_pointer_is_drawn_at_the_pointer_in_place_of_the_systems(bool big)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            if (big) AccessSettings.Set(d.Game, AccessSettings.BigPointerKey, true);
            var at = new Vector2(400, 150);
            d.Input.MoveTo(at);
            d.Step(2);
            // Below and right of the tip (y up): the arrow's yellow body with its dark edge.
            var px = d.CaptureScreen(new RectInt((int)at.X, (int)at.Y - 64, 48, 64));
            var yellow = px.Count(p => p.R > 230 && p.G > 200 && p.B < 60);
            var dark = px.Count(p => p.R < 40 && p.G < 40 && p.B < 60);
            Shots.Save(d, big ? "big-pointer" : "no-big-pointer");
            Assert.Equal(big, Crayonbox.Engine.Backend.Window.SystemCursorHidden);
            if (big)
            {
                Assert.True(yellow > 600, $"{yellow} yellow pixels under the pointer");
                Assert.True(dark > 150, $"{dark} dark edge pixels under the pointer");
            }
            else Assert.True(yellow < 20, $"{yellow} yellow pixels without the big pointer");
            // Switching the option off must bring the system's cursor back. In the false row it is
            // off already and this changes nothing.
            AccessSettings.Set(d.Game, AccessSettings.BigPointerKey, false);
            Assert.False(Crayonbox.Engine.Backend.Window.SystemCursorHidden);
        });
    }

    [Fact]
    public void A_stroke_drawn_with_the_big_pointer_leaves_no_trail_of_pointers_on_partly_redrawn_frames()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            AccessSettings.Set(d.Game, AccessSettings.BigPointerKey, true);
            var canvas = CanvasHarness.Open(d);
            d.Game.DrawFrames = true;
            var (inside, _, _) = CanvasHarness.FindRegion(canvas.baseLineTexture!);
            d.Tap("Marker Tool");
            d.Step(60);
            var start = CanvasHarness.ScreenAt(inside);
            d.Input.Press(start);
            d.Step();
            // Read after the press, so only frames drawn during the moves count towards the check
            // below.
            var partial = d.Game.PartialFrames;
            for (var i = 1; i <= 40; i++)
            {
                d.Input.MoveTo(start + new Vector2(3 * i, (i % 2) * 2));
                d.Step();
            }
            Assert.True(d.Game.PartialFrames > partial, "no stroke frame was redrawn in part, so the test shows nothing");
            Color32[]? during = null;
            // Keeps the pixels of the first frame that ends after it is attached and ignores later
            // ones. It reads the frame as it was drawn, while the button is still down, before a
            // whole redraw could wipe leftovers away.
            void Read(double _) => during ??= Crayonbox.Engine.Graphics.Gfx.ReadScreenPixels(d.ScreenRect);
            d.Game.FrameEnded += Read;
            // The loop ended at x + 120; this goes 2 further. The pointer then stays put, so it
            // covers the same pixels in both pictures.
            d.Input.MoveTo(start + new Vector2(122, 0));
            d.Step();
            d.Game.FrameEnded -= Read;
            d.Input.Release();
            d.Step(240);
            d.Game.RequestFrame();
            var after = d.CaptureScreen();
            // Pixels are compared index by index, with a tolerance of 24 for small colour
            // differences. One arrow has over 600 yellow pixels by the test above, so a limit of
            // 50 still catches a single pointer left behind.
            var differing = Enumerable.Range(0, during!.Length).Count(i => !ScreenPixels.Near(during[i], after[i].ToColor(), 24));
            Assert.True(differing < 50, $"{differing} window pixels differ from a whole redraw: pointers left behind");
        });
    }

    [Fact]
    public void The_accessibility_panel_opens_behind_the_gate_and_its_choices_are_kept_for_the_next_start()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Tap("Settings Button");
            d.StepSeconds(0.3f);
            d.Tap("Accessibility Button");
            ParentGates.Pass(d);
            d.StepSeconds(0.3f);
            Assert.True(d.Require("Accessibility Panel").ActiveSelf, "the panel did not open after the gate");
            d.Tap("Big Pointer Toggle");
            d.Tap("Scanning Toggle");
            d.Tap("Scan Pace Row");
            d.StepSeconds(0.3f);
            Shots.Save(d, "accessibility-panel");
            Assert.True(d.Game.Ui.BigPointer);
            // One tap on the row moves the pace one choice on from the default, which gives the 2
            // seconds expected in the label and after the restart.
            Assert.Equal(AccessSettings.NextPace(AccessSettings.DefaultScanSeconds), d.Game.Ui.Focus.ScanEvery);
            Assert.Equal("2 s", d.Require("Scan Pace Row").Find("Choice/Value")!.GetComponent<Label>()!.Text);
            // Escape closes the panel first, then Settings.
            d.PressKey(Key.Escape);
            Assert.False(d.Require("Accessibility Panel").ActiveSelf);
            Assert.True(d.Require("Settings Panel").ActiveSelf);
        });
        app.Stop();
        // Starts on the first run's root once that run has stopped, so the options can only come
        // from what it stored there.
        using var again = AppHost.StartAtHome(app.Root);
        again.Run(d =>
        {
            Assert.True(d.Game.Ui.BigPointer, "the big pointer was not kept");
            Assert.Equal(2f, d.Game.Ui.Focus.ScanEvery);
            Assert.False(d.Game.Input.StickyClicks);
            d.Game.Ui.BigPointer = false;
        });
    }
}
