/*
 * Drives the app by keyboard and checks where the focus ring goes. Clickable works out what the
 * pointer could reach now, TabRound records what Tab reaches, and the two must hold the same
 * controls; AssertReadingOrder then checks the sequence on the home page. Other tests cover the
 * arrow keys among picture tiles, the ring's pixels in several scenes, and the arrow keys on a
 * slider. Scenes are given time to settle before anything is measured, as all the checks rest on
 * screen positions.
 */
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Access;

/// <summary>
/// Tests in one xUnit collection do not run side by side. That matters here, as they reach the app
/// through static instances such as HomeManager.Instance, which two running apps would share.
/// </summary>
[Collection("App")]
public sealed class FocusOrderTests
{
    private static Rect Bounds(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenBounds;

    /// <summary>Every control (and drawing area) whose middle shows and takes the pointer: what a child could click now.</summary>
    private static List<SceneObject> Clickable(GameDriver d) =>
        d.Game.Scenes.FindAll<Selectable>()
            .Where(s => s.CanInteract)
            .Select(s => s.SceneObject)
            // A picture to draw on is a stop of its own: the arrow keys' cursor works there.
            .Concat(d.Game.Scenes.FindAll<Focusable>().Where(f => f.DrawingArea && f.IsActiveAndEnabled).Select(f => f.SceneObject))
            .Where(o =>
            {
                var b = Bounds(o);
                // Leaves out anything that covers more than 80 percent of the screen, such as a
                // full-page surface; at 1280 by 720 the limit is 737280 square pixels.
                if (b.Width * b.Height > 0.8f * d.Game.Screen.Width * d.Game.Screen.Height) return false;
                // Climbs from whatever the pointer hits at the middle. A label inside a button
                // leads up to the button, which counts; if another control is met first, that one
                // would take the click and o does not count. No hit at all means false.
                var hit = d.Game.Ui.Raycast(b.Center);
                for (var h = hit?.SceneObject; h != null; h = h.Parent)
                {
                    if (ReferenceEquals(h, o)) return true;
                    if (h.GetComponent<Selectable>() != null || h.GetComponent<Focusable>() != null) return false;
                }
                return false;
            })
            .ToList();

    /// <summary>Tabs once round and returns the stops the ring visited, in order.</summary>
    private static List<SceneObject> TabRound(GameDriver d, int count, bool back = false)
    {
        // Makes exactly count presses, which is one round only if count equals the number of
        // stops. Callers pass the number of clickable controls, so a missed or extra stop shows up
        // as a difference between the two lists.
        var seen = new List<SceneObject>();
        for (var i = 0; i < count; i++)
        {
            if (back) d.Input.KeyDown(Key.LeftShift);
            d.PressKey(Key.Tab);
            // The extra step lets a frame pass with Shift up before the ring is read and the next
            // press begins.
            if (back) { d.Input.KeyUp(Key.LeftShift); d.Step(); }
            seen.Add(d.Game.Ui.Focus.Current!);
        }
        return seen;
    }

    /// <summary>
    /// Compares neighbours only. Two controls share a row if their middles are at most half the
    /// smaller height apart: 30 for heights of 100 and 60. Within a row the next one must lie
    /// further right; otherwise it must lie lower, which is a smaller Y because Y grows upward.
    /// </summary>
    private static void AssertReadingOrder(IReadOnlyList<SceneObject> order)
    {
        for (var i = 1; i < order.Count; i++)
        {
            Rect a = Bounds(order[i - 1]), b = Bounds(order[i]);
            var sameRow = MathF.Abs(a.Center.Y - b.Center.Y) <= 0.5f * Math.Min(a.Height, b.Height);
            Assert.True(sameRow ? b.Center.X > a.Center.X : b.Center.Y < a.Center.Y,
                $"'{order[i].Name}' at {b} comes after '{order[i - 1].Name}' at {a}");
        }
    }

    [Fact]
    public void Tab_visits_every_button_of_home_in_reading_order_and_shift_tab_goes_back()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.StepSeconds(0.5f);
            var clickable = Clickable(d);
            Assert.True(clickable.Count >= 4, $"only {clickable.Count} controls on home");
            var order = TabRound(d, clickable.Count);
            // Sorting by path compares which controls were visited, whatever the sequence; the
            // order is checked separately.
            Assert.Equal(clickable.OrderBy(o => o.Path), order.OrderBy(o => o.Path));
            AssertReadingOrder(order);
            // Once round, the ring starts over at the first.
            Assert.Same(order[0], TabRound(d, 1)[0]);
            // The extra Tab has left the ring on the first stop, so going back begins with the
            // last: from A in A, B, C it visits C, B, A, the exact reverse.
            var back = TabRound(d, clickable.Count, back: true);
            Assert.Equal(Enumerable.Reverse(order).Select(o => o.Path), back.Select(o => o.Path));
            Shots.Save(d, "focus-home");
        });
    }

    [Fact]
    public void In_the_picture_list_the_arrow_keys_move_to_the_neighbouring_tile()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            HomeManager.Instance!.ShowImageListPage(false);
            d.StepSeconds(1f);
            var first = Keys.TabTo(d, o => o.GetComponentInParent<Crayonbox.Home.Catalogue.ImageItem>() != null, "a picture tile");
            var tiles = Clickable(d).Where(o => o.GetComponentInParent<Crayonbox.Home.Catalogue.ImageItem>() != null).ToList();
            Assert.True(tiles.Count >= 4, $"{tiles.Count} tiles show");
            Rect from = Bounds(first);
            d.PressKey(Key.Right);
            var right = d.Game.Ui.Focus.Current!;
            // Within one pixel of the same height counts as the same row.
            Assert.True(Bounds(right).Center.X > from.Center.X && MathF.Abs(Bounds(right).Center.Y - from.Center.Y) < 1,
                $"Right went from {from} to '{right.Name}' at {Bounds(right)}");
            // The nearest tile straight to the right, not one further on.
            Assert.DoesNotContain(tiles, t => MathF.Abs(Bounds(t).Center.Y - from.Center.Y) < 1
                && Bounds(t).Center.X > from.Center.X + 1 && Bounds(t).Center.X < Bounds(right).Center.X - 1);
            d.PressKey(Key.Left);
            Assert.Same(first, d.Game.Ui.Focus.Current);
            var below = tiles.Where(t => Bounds(t).Center.Y < from.Center.Y - 1).ToList();
            // Down is tried only if a lower tile shows. Left has just brought the ring back to the
            // first tile, so the move starts from there.
            if (below.Count > 0)
            {
                d.PressKey(Key.Down);
                var down = d.Game.Ui.Focus.Current!;
                Assert.True(Bounds(down).Center.Y < from.Center.Y - 1 && MathF.Abs(Bounds(down).Center.X - from.Center.X) < 1,
                    $"Down went from {from} to '{down.Name}' at {Bounds(down)}");
            }
            Shots.Save(d, "focus-list");
        });
    }

    public static TheoryData<string> Scenes => new()
    {
        Crayonbox.Shell.SceneNames.Home, Crayonbox.Shell.SceneNames.Coloring, Crayonbox.Shell.SceneNames.ColorByNumberList,
        Crayonbox.Shell.SceneNames.MemoryGame, Crayonbox.Shell.SceneNames.Fireworks,
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_has_controls_to_tab_to_and_the_ring_shows_around_them(string scene)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // Home is already up after StartAtHome; the other scenes have to be opened first.
            if (scene != Crayonbox.Shell.SceneNames.Home)
            {
                if (scene == Crayonbox.Shell.SceneNames.Coloring) CanvasHarness.Open(d);
                else
                {
                    Crayonbox.Shell.SceneLoaderManager.instance!.LoadScene(scene, false, Crayonbox.Shell.SceneLoaderManager.PopUpType.None);
                    Assert.True(AppHost.SceneIsUp(d, scene), $"{scene} did not come up");
                }
            }
            d.StepSeconds(1f);
            var clickable = Clickable(d);
            Assert.NotEmpty(clickable);
            var order = TabRound(d, clickable.Count);
            Assert.Equal(clickable.OrderBy(o => o.Path), order.OrderBy(o => o.Path));
            // The ring around the last one: bright yellow just outside its rectangle, with a dark rim.
            var b = Bounds(order[^1]);
            var ring = d.Game.Ui.Focus.RingColor.ToColor32();
            // Takes 14 pixels more on each side, as the ring lies outside the control.
            var px = d.CaptureScreen(new RectInt((int)b.X - 14, (int)b.Y - 14, (int)b.Width + 28, (int)b.Height + 28));
            var lit = px.Count(p => Math.Abs(p.R - ring.R) < 10 && Math.Abs(p.G - ring.G) < 10 && Math.Abs(p.B - ring.B) < 10);
            // The bound is the control's outline, so the ring must average more than one pixel in
            // thickness: around 100 by 50 it takes over 300 lit pixels.
            Assert.True(lit > 2 * (b.Width + b.Height), $"{lit} ring pixels around '{order[^1].Name}' in {scene}");
            Shots.Save(d, "focus-" + scene.Replace(' ', '-'));
        });
    }

    [Fact]
    public void The_arrow_keys_step_a_slider_in_the_ring_a_tenth_of_its_range()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            CanvasHarness.Open(d);
            d.StepSeconds(0.5f);
            var stop = Keys.TabTo(d, o => o.GetComponent<Slider>() != null, "a slider");
            var slider = stop.GetComponent<Slider>()!;
            var range = slider.MaxValue - slider.MinValue;
            // Starting in the middle leaves room for a step either way without reaching an end. On
            // a range of 0 to 1 the value goes from 0.5 to 0.6 with Right, back to 0.5 with Left,
            // and to 0.4 with Down.
            slider.Value = slider.MinValue + range / 2;
            var start = slider.Value;
            d.PressKey(Key.Right);
            Assert.Equal(start + range / 10, slider.Value, 4);
            d.PressKey(Key.Left);
            d.PressKey(Key.Down);
            Assert.Equal(start - range / 10, slider.Value, 4);
            // The ring stays on the slider: the arrows did not move it along.
            Assert.Same(stop, d.Game.Ui.Focus.Current);
        });
    }
}
