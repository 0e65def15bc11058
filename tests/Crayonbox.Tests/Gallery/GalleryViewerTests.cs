/*
 * Opens works from the gallery wall and judges the viewer by the pixels on screen as well as by
 * the manager's state. The fixture gives each work a single color, and Shows turns a work's index
 * into the color expected at the picture's centre. Turn performs one step in any of four input
 * styles, so a single theory covers them all. The film and slideshow tests advance time by set
 * amounts instead, and their waits are chosen around the frame delay and the fade length.
 */
using System.Numerics;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Gallery;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Gallery;

/// <summary>One work over the whole window: turning to the next, a film playing in place, and the ways out.</summary>
[Collection("App")]
public sealed class GalleryViewerTests
{
    /// <summary>
    /// Samples the middle of the picture's current bounds, so it follows the picture wherever the
    /// layout puts it.
    /// </summary>
    private static Color32 Centre(GameDriver d)
    {
        var b = d.Require("Work Picture").GetComponent<RectTransform>()!.ScreenBounds;
        return d.ScreenPixel((int)(b.X + b.Width / 2), (int)(b.Y + b.Height / 2));
    }

    /// <summary>
    /// Waits for both the index and a loaded texture, since the index alone does not prove the
    /// picture has arrived. The color lookup matches GalleryFixture.Many: work i is painted in
    /// Colors[i], wrapping after the eighth, and newest first makes the file order the viewing
    /// order.
    /// </summary>
    private static void Shows(GameDriver d, GalleryManager m, int index, string how)
    {
        Assert.True(d.WaitUntil(() => m.Viewing == index && d.Require("Work Picture").GetComponent<RawImage>()!.Texture != null), $"{how}: work {index} never came up");
        d.Step(2);
        var c = GalleryFixture.Colors[index % GalleryFixture.Colors.Length];
        Assert.True(ScreenPixels.Near(Centre(d), c, 20), $"{how}: the screen shows {Centre(d)}, not work {index}");
    }

    public static TheoryData<string> Ways => new() { "arrow keys", "arrow buttons", "wheel", "swipe" };

    /// <summary>
    /// One turn in the given style. Callers must not ask for an arrow button at the end it points
    /// to, because that button is inactive there.
    /// </summary>
    private static void Turn(GameDriver d, string way, bool forward)
    {
        var centre = new Vector2(d.Game.Screen.Width / 2f, d.Game.Screen.Height / 2f);
        switch (way)
        {
            case "arrow keys": d.PressKey(forward ? Key.Right : Key.Left); break;
            case "arrow buttons": d.Tap(forward ? "Next Work Button" : "Previous Work Button"); break;
            // A negative notch means forward.
            case "wheel": d.Wheel(forward ? -1 : 1, centre); d.Step(); break;
            case "swipe":
                // Forward drags to the left: in a window 1280 wide, from x 640 to x 256. The 10
                // pixels of vertical drift make the swipe slightly slanted, and it must still
                // count as horizontal.
                var dx = d.Game.Screen.Width * 0.3f * (forward ? -1 : 1);
                d.Drag(centre, centre + new Vector2(dx, 10), 8);
                d.Step(2);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_tapped_work_fills_the_window_and_turns_to_the_next_and_back(string way)
    {
        using var app = AppHost.StartAtHome();
        GalleryFixture.Many(app.Root, 3);
        app.Run(d =>
        {
            var m = GalleryFixture.Open(d);
            // Starts on the middle work of three, so there is a neighbor on both sides.
            d.Tap(m.TileFor(1)!.Object);
            Shows(d, m, 1, "the tap");
            Turn(d, way, forward: true);
            Shows(d, m, 2, way + " forward");
            // The last work has no next: the arrow goes and a further turn stays.
            Assert.False(d.Require("Next Work Button").ActiveSelf);
            // The hidden arrow cannot be tapped, so only the other ways can try to go past the
            // end.
            if (way != "arrow buttons")
            {
                Turn(d, way, forward: true);
                Shows(d, m, 2, way + " past the end");
            }
            Turn(d, way, forward: false);
            Shows(d, m, 1, way + " back");
            Turn(d, way, forward: false);
            Shows(d, m, 0, way + " back again");
            Assert.False(d.Require("Previous Work Button").ActiveSelf);
        });
    }

    [Fact]
    public void Escape_closes_the_work_then_leaves_for_Home_and_the_close_button_does_as_Escape()
    {
        using var app = AppHost.StartAtHome();
        GalleryFixture.Many(app.Root, 2);
        app.Run(d =>
        {
            var m = GalleryFixture.Open(d);
            d.Tap(m.TileFor(0)!.Object);
            Shows(d, m, 0, "the tap");
            // With a work open, Escape closes just the work; the scene must still be the gallery.
            // The same key pressed on the bare wall, further down, leads Home.
            d.PressKey(Key.Escape);
            Assert.False(m.IsViewing);
            Assert.Equal("Gallery", d.Game.Scenes.CurrentScene.Name);
            d.Tap(m.TileFor(1)!.Object);
            Shows(d, m, 1, "the second tap");
            d.Tap("Close Viewer Button");
            Assert.False(m.IsViewing);
            d.PressKey(Key.Escape);
            Assert.True(AppHost.HomeIsUp(d), "Escape on the wall did not lead Home");
        });
    }

    [Fact]
    public void A_film_plays_in_place_and_watch_again_plays_it_from_the_start()
    {
        using var app = AppHost.StartAtHome();
        var c = GalleryFixture.Colors;
        // The only work in the album, hence tile 0. Its three frames last half a second each, and
        // its still picture is the last color, so seeing the first color means the film itself is
        // running.
        GalleryFixture.Film(GalleryFixture.Album(app.Root), "Cat 2027-01-03 10.15 (film).png", new[] { c[0], c[1], c[2] }, DateTime.UtcNow, delayMs: 500);
        app.Run(d =>
        {
            var m = GalleryFixture.Open(d);
            Assert.True(m.TileFor(0)!.FilmBadge.ActiveSelf, "the film's tile has no play badge");
            d.Tap(m.TileFor(0)!.Object);
            // The count includes the frame on screen, so 1 means the first frame is up.
            Assert.True(d.WaitUntil(() => m.FilmFramesShown == 1), "the film did not start");
            d.Step();
            Assert.True(ScreenPixels.Near(Centre(d), c[0], 20), $"the film's first frame is not on screen: {Centre(d)}");
            Assert.False(d.Require("Watch Again Button").ActiveSelf);
            // Passes the change at 0.5 s but stays well short of the one at 1.0 s. The next half
            // second brings the total to at least 1.05 s, and so to frame three.
            d.StepSeconds(0.55f);
            Assert.Equal(2, m.FilmFramesShown);
            Assert.True(ScreenPixels.Near(Centre(d), c[1], 20), $"the film's second frame is not on screen: {Centre(d)}");
            d.StepSeconds(0.5f);
            Assert.Equal(3, m.FilmFramesShown);
            // Playing ends as the last frame goes up, not after its own half second has run out.
            Assert.False(m.IsFilmPlaying);
            Assert.True(d.Require("Watch Again Button").ActiveSelf, "no watch again once the film is over");
            // Long enough for a looping film to have shown further frames; the count must stay at
            // three.
            d.StepSeconds(1f);
            Assert.Equal(3, m.FilmFramesShown);
            d.Tap("Watch Again Button");
            d.Step(2);
            Assert.True(m.IsFilmPlaying);
            Assert.True(ScreenPixels.Near(Centre(d), c[0], 20), $"watch again did not start from the first frame: {Centre(d)}");
        });
    }

    [Fact]
    public void The_slideshow_fades_from_work_to_work_sleeps_between_and_ends_at_a_tap_or_Escape()
    {
        using var app = AppHost.StartAtHome();
        GalleryFixture.Many(app.Root, 3);
        app.Run(d =>
        {
            var m = GalleryFixture.Open(d);
            d.Tap("Slideshow Button");
            Assert.True(d.WaitUntil(() => m.SlidesShown == 1), "the first slide never came");
            d.StepSeconds(0.5f);
            var centre = (X: d.Game.Screen.Width / 2, Y: d.Game.Screen.Height / 2);
            Assert.True(ScreenPixels.Near(d.ScreenPixel(centre.X, centre.Y), GalleryFixture.Colors[0], 20), "the first slide is not the newest work");
            // Between fades nothing moves: the frames are not drawn.
            var skipped = d.Game.SkippedFrames;
            d.StepSeconds(2f);
            Assert.True(d.Game.SkippedFrames - skipped > 100, $"only {d.Game.SkippedFrames - skipped} of 120 frames slept while a slide stood still");
            // The count goes up as the fade begins, so the waits below are measured from the start
            // of the fade.
            Assert.True(d.WaitUntil(() => m.SlidesShown == 2), "the second slide never came");
            // Half way through the fade both works show through.
            d.StepSeconds(GalleryManager.FadeSeconds / 2);
            var mid = d.ScreenPixel(centre.X, centre.Y);
            // An even mix of the first two colors is about (148, 109, 62), some 80 away from
            // either in red, so a tolerance of 20 cannot mistake it for a finished slide.
            Assert.False(ScreenPixels.Near(mid, GalleryFixture.Colors[0], 20) || ScreenPixels.Near(mid, GalleryFixture.Colors[1], 20), $"no cross-fade: {mid}");
            Shots.Save(d, "gallery-slideshow");
            // Together with the half already waited this makes one and a half fades, safely past
            // the end of the blend.
            d.StepSeconds(GalleryManager.FadeSeconds);
            Assert.True(ScreenPixels.Near(d.ScreenPixel(centre.X, centre.Y), GalleryFixture.Colors[1], 20), "the second slide is not the second work");
            d.TapAt(new Vector2(centre.X, centre.Y));
            d.Step(2);
            Assert.False(m.IsSlideshowOn, "a tap did not end the slideshow");
            // Started again from the wall, which also shows that the tap left the gallery usable.
            d.Tap("Slideshow Button");
            d.StepSeconds(0.5f);
            Assert.True(m.IsSlideshowOn);
            d.PressKey(Key.Escape);
            Assert.False(m.IsSlideshowOn, "Escape did not end the slideshow");
            // Escape ends the slideshow alone and does not carry on to Home.
            Assert.Equal("Gallery", d.Game.Scenes.CurrentScene.Name);
        });
    }
}
