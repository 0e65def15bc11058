/*
 * Plays two activities through simulated key presses and judges them by the paint, the puzzle's
 * state and a thumbnail on disk. Both tests use the same helpers: TabTo moves the focus to a
 * control that Enter then activates, and CursorTo steers the arrow-key cursor to a point that
 * Space then fills with the color a digit key chose. The free-coloring test starts at Home and
 * ends by reading the thumbnail after the app has stopped. The puzzle test opens its picture
 * through the fixture and repeats color, cursor and fill until nothing is left.
 */
using System.Numerics;
using Crayonbox.ColorByNumber;
using Crayonbox.Coloring;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Home.Catalogue;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.Access.Keys;

namespace Crayonbox.Tests.Access;

/// <summary>Whole activities played with the keyboard only, from Home to the saved work.</summary>
[Collection("App")]
public sealed class KeyboardPlayTests
{
    [Fact]
    public void A_picture_is_opened_colored_and_saved_with_the_keyboard_only()
    {
        using var app = AppHost.StartAtHome();
        // These three are set inside the run and read after Stop, so they live outside the lambda.
        string thumbnailPath = "";
        Vector2 uv = default;
        var third = default(Color32);
        app.Run(d =>
        {
            d.StepSeconds(0.5f);
            TabTo(d, o => o.Parent?.Name == "Activities", "the coloring card");
            d.PressKey(Key.Enter);
            d.StepSeconds(0.6f);
            TabTo(d, o => o.GetComponentInParent<ImageItem>() != null, "a picture tile");
            d.PressKey(Key.Enter);
            Assert.True(AppHost.SceneIsUp(d, "Game Play"), "the picture did not open");
            Assert.True(d.WaitUntil(() => AdvancedColoringSystem.Instance is { IsReady: true }), "the canvas did not get ready");
            var canvas = CanvasHarness.Canvas;
            var (inside, _, _) = CanvasHarness.FindRegion(canvas.baseLineTexture!);

            // A held arrow key speeds up: the second half second goes further than the first.
            d.Step();
            // One press before the start position is read, so that bringing the cursor up is not
            // counted as travel.
            d.PressKey(Key.Left);
            var cursor = d.Game.Input.KeyCursor;
            var start = cursor.Position;
            d.Input.KeyDown(Key.Left);
            d.StepSeconds(0.3f);
            var half = cursor.Position;
            d.StepSeconds(0.3f);
            d.Input.KeyUp(Key.Left);
            d.Step();
            Assert.True(start.X - half.X > 0, "the held key did not move the cursor");
            // Left lowers X, so both differences are positive. The two stretches last 0.3 s each:
            // if the first covers 40 pixels, the second must cover more than 60.
            Assert.True(half.X - cursor.Position.X > 1.5f * (start.X - half.X),
                $"no speeding up: {start.X - half.X:0} then {half.X - cursor.Position.X:0} pixels");

            var at = CursorTo(d, CanvasHarness.ScreenAt(inside));
            var b = canvas.coloringCanvas!.rectTransform.ScreenBounds;
            // Taken from where the cursor really stopped, which can be half a step off the target,
            // as a fraction of the canvas. With the canvas at X 200 and 800 wide, a cursor at 600
            // gives 0.5. The same fraction later finds this spot in the paint and in the
            // thumbnail.
            uv = new Vector2((at.X - b.X) / b.Width, (at.Y - b.Y) / b.Height);
            Assert.False(canvas.IsLineAt(uv), "the cursor stopped on a line");
            // 3 is the third swatch as the child reads the palette: the top row from the left first.
            var faces = d.Require("Game Play Canvas/Safe Area/Palettes/Viewport/Content").GetComponentsInChildren<Image>()
                .Where(i => i.SceneObject.Name == "Swatch" && d.Game.Ui.Raycast(i.RectTransform.ScreenBounds.Center) is not null
                            && d.Game.Ui.Raycast(i.RectTransform.ScreenBounds.Center)!.SceneObject == i.SceneObject.Parent)
                .OrderByDescending(i => MathF.Round(i.RectTransform.ScreenBounds.Center.Y / 10))
                .ThenBy(i => i.RectTransform.ScreenBounds.Center.X).ToList();
            // The raycast keeps only swatches whose center reaches their own parent, so covered
            // ones do not shift the count. Y is rounded to tens of pixels so that a row ties and X
            // decides: 412 and 409 both give 41.
            Assert.True(faces.Count >= 3, $"{faces.Count} swatches show");
            third = faces[2].Color.ToColor32();
            d.PressKey(Key.D3);
            d.PressKey(Key.Space);
            d.StepSeconds(0.5f);
            CanvasHarness.AssertNear(third, CanvasHarness.Paint(uv), "the region filled with the third color");
            Shots.Save(d, "keyboard-coloring");

            thumbnailPath = AdvancedColoringSystem.ThumbnailPath;
            TabTo(d, o => o.Name == "Home Button", "the home button");
            Shots.Save(d, "focus-coloring");
            d.PressKey(Key.Enter);
            Assert.True(AppHost.HomeIsUp(d), "Enter on the home button did not go home");
            // The thumbnail is read from disk below, so pending writes must have ended first.
            Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
        });
        app.Stop();
        CanvasHarness.AssertNear(third, CanvasHarness.ReadThumbnail(thumbnailPath)(uv), "the saved thumbnail's region", 12);
    }

    [Fact]
    public void A_whole_color_by_number_puzzle_is_solved_with_the_keyboard_only()
    {
        // Declared before the app, so it is disposed after it: the folder the app reads its
        // resources from goes last.
        using var store = new ColorByNumber.CbnFixture.Store();
        store.AddCross("cross");
        using var app = store.StartApp();
        app.Run(d =>
        {
            var m = ColorByNumber.CbnFixture.Open(d, "cross");
            d.Step();
            // Each pass fills one region and the cross has four, so four passes are enough; the
            // guard only bounds the loop.
            for (var guard = 0; guard < 12 && !m.IsComplete; guard++)
            {
                // The child picks a color by its place in the strip, counted from the left as it shows now;
                // the last unfinished one, so the key has to change the current color.
                var wanted = m.colorIndexToRegionIndices.Keys.Last(c => m.colorIndexToRegionIndices[c].Any(i => !m.colorRegions[i].isColored));
                var shown = m.colorIndexToRegionIndices.Keys.Select(c => m.ButtonFor(c)!).Where(b => b.SceneObject.ActiveInHierarchy)
                    .OrderBy(b => b.GetComponent<RectTransform>()!.ScreenBounds.Center.X).ToList();
                var place = shown.FindIndex(b => ReferenceEquals(b, m.ButtonFor(wanted)));
                // Counts on D1 to D9 being consecutive: place 0 gives D1, place 2 gives D3, and
                // the tenth place gives D0.
                d.PressKey(place < 9 ? Key.D1 + place : Key.D0);
                d.StepSeconds(0.3f);
                Assert.Equal(wanted, m.currentColorIndex);
                var index = m.colorIndexToRegionIndices[wanted].First(i => !m.colorRegions[i].isColored);
                var r = m.colorRegions[index];
                CursorTo(d, ColorByNumber.CbnFixture.ScreenAtPixel(r.centerX, r.centerY));
                d.PressKey(Key.Space);
                // The next pass presses a color key again, so it waits until no masks are pending.
                Assert.True(d.WaitUntil(() => !m.MasksPending));
                Assert.True(r.isColored, $"Space over region {r.id} did not fill it");
            }
            Assert.True(m.IsComplete, "the puzzle was not finished");
            Shots.Save(d, "keyboard-cbn");
        });
    }
}
