/*
 * Runs the app from its home screen, opens the decoration page and checks how stickers are placed,
 * selected, dragged, turned, scaled and deleted by a scripted mouse, wheel and key. The tests each
 * start their own app and work inside app.Run, so no sticker carries over from one to the next.
 * Unqualified names such as Stickers, Area and DragFrom come from FinishingHarness through the
 * static using. State is read from the sticker objects and, where drawing matters, from captured
 * pixels too. The newest sticker arrives selected, and the drag and handle steps depend on that,
 * since an unselected sticker does not move.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Finishing;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Finishing.FinishingHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>Stickers on the decoration page, placed and handled with the scripted mouse.</summary>
[Collection("App")]
public sealed class StickerTests
{
    [Fact]
    public void Five_stickers_at_most_the_newest_selected_and_a_tap_toggles_selection_and_brings_to_front()
    {
        using var logs = new LogCapture("Maximum stickers reached!");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            OpenDecoration(d);
            // Asks for one more than the limit, so five stay and the refused sixth leaves the
            // single log line asserted below.
            PlaceStickers(d, 6);
            var stickers = Stickers;
            Assert.Equal(5, stickers.Count);
            Assert.Single(logs.Lines);
            Assert.Equal([false, false, false, false, true], stickers.Select(s => s.IsSelected));
            // The selected sticker shows its handle; the others show none.
            Assert.True(Near(Pixel(d, HandleCentre(stickers[4])), Theme.Violet), "the newest sticker's handle is not drawn");

            // Move the newest aside; a tap on the middle now lands on the one below it.
            var centre = CentreOf(stickers[3]);
            // The point is read before the drag and used again afterwards: the press there takes
            // hold of the newest sticker, which is the selected one, and the same spot then
            // belongs to stickers[3].
            DragFrom(d, centre, centre - new Vector2(180, 0));
            d.TapAt(centre);
            Assert.Equal([false, false, false, true, false], stickers.Select(s => s.IsSelected));
            // Front means last among the parent's children. Selection moves the scene object
            // there, while the sticker keeps its index 3 in the list.
            Assert.Same(stickers[3].SceneObject, Page.stickersParent!.Children[^1]);
            Assert.True(Near(Pixel(d, HandleCentre(stickers[3])), Theme.Violet), "the tapped sticker's handle is not drawn");

            d.TapAt(centre);
            Assert.All(stickers, s => Assert.False(s.IsSelected));
            Assert.False(Near(Pixel(d, HandleCentre(stickers[3])), Theme.Violet), "a deselected sticker still shows its handle");

            // A long press is no tap: the selection stays as it is.
            d.Input.Press(centre);
            // Holding for 0.3 s is what makes this a long press. Nothing is selected beforehand,
            // so a press wrongly taken for a tap would select stickers[3] and fail the next check.
            d.StepSeconds(0.3f);
            d.Input.Release();
            d.Step();
            Assert.All(stickers, s => Assert.False(s.IsSelected));

            // Selects again first, so that the tap on the bare picture has a selection to clear.
            d.TapAt(centre);
            Assert.True(stickers[3].IsSelected);
            // A tap on the bare picture deselects.
            d.TapAt(new Vector2(Area.X + 20, Area.Y + 20));
            Assert.All(stickers, s => Assert.False(s.IsSelected));
        });
    }

    /// <summary>
    /// Cuts fractions off, so a capture's row length is (int)r.Width; code that indexes into the
    /// captured pixels has to use the same cut width.
    /// </summary>
    private static RectInt Pixels(Engine.Basics.Rect r) => new((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    /// <summary>How many pixels of two reads of the same square differ by more than a trace.</summary>
    private static int Changed(Color32[] before, Color32[] after) =>
        before.Zip(after, (a, b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)))).Count(c => c > 24);

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void New_stickers_land_apart_inside_the_picture_and_a_sixth_is_refused_with_a_wobble_and_a_sign(int width, int height)
    {
        using var logs = new LogCapture("Maximum stickers reached!");
        using var app = AppHost.StartAtHome(width: width, height: height);
        app.Run(d =>
        {
            OpenDecoration(d);
            var area = Area;
            // The picture without stickers, taken first as the base for telling where sticker art
            // has appeared.
            var bare = d.CaptureScreen(Pixels(area));
            PlaceStickers(d, 5);
            var stickers = Stickers;
            Assert.Equal(5, stickers.Count);
            var placed = d.CaptureScreen(Pixels(area));
            // Problems are collected and asserted once after the loop, so one run reports all the
            // misplaced stickers instead of stopping at the first.
            var failures = new List<string>();
            for (var i = 0; i < stickers.Count; i++)
            {
                var b = Rect(stickers[i]).ScreenBounds;
                if (b.X < area.X - 1 || b.XMax > area.XMax + 1 || b.Y < area.Y - 1 || b.YMax > area.YMax + 1)
                    failures.Add($"sticker {i} at {b} is not whole inside the picture {area}");
                // Looks only at earlier stickers, so five stickers give ten pairs, each checked
                // once. Centres must lie at least half a sticker's width apart; overlap beyond
                // that is allowed.
                for (var j = 0; j < i; j++)
                {
                    var apart = Vector2.Distance(b.Center, Rect(stickers[j]).ScreenBounds.Center);
                    if (apart < b.Width / 2) failures.Add($"stickers {j} and {i} lie {apart:0} px apart");
                }
                // Its art shows around its centre: the picture there has changed.
                var c = b.Center - new Vector2(area.X, area.Y);
                // Indexes of a 40 by 40 square round the sticker's centre, relative to the
                // picture. Points off the picture are dropped, so the square may hold fewer than
                // 1600 pixels, and the threshold below is a quarter of what remains: 400 for a
                // whole square.
                var square = new List<int>();
                for (var y = (int)c.Y - 20; y < (int)c.Y + 20; y++)
                    for (var x = (int)c.X - 20; x < (int)c.X + 20; x++)
                        if (x >= 0 && y >= 0 && x < (int)area.Width && y < (int)area.Height) square.Add(y * (int)area.Width + x);
                var shows = Changed(square.Select(k => bare[k]).ToArray(), square.Select(k => placed[k]).ToArray());
                if (shows < square.Count / 4) failures.Add($"sticker {i} does not show at its place ({shows} of {square.Count} pixels changed)");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
            Shots.Save(d, "stickers-five");

            // The sixth: nothing new on the picture, but the row wobbles and a sign says why.
            var panel = Page.StickerPanel!.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            // Taken with five stickers placed and before the refused tap, so it serves both to
            // show the wobble and to prove that the row settles back.
            var still = d.CaptureScreen(Pixels(panel));
            d.Tap(StickerSwatch(5));
            // Only four frames, so the row is caught while it is still moving.
            d.Step(4);
            Assert.Equal(5, Stickers.Count);
            Assert.Single(logs.Lines);
            var moving = Changed(still, d.CaptureScreen(Pixels(panel)));
            Assert.True(moving > 500, $"the sticker row does not move ({moving} pixels changed)");
            var sign = d.Require("Stickers Full Sign").GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            Assert.True(Near(Pixel(d, new Vector2(sign.X + 8, sign.Center.Y)), Theme.Sunny), "no sign over the sticker row");
            Assert.False(Near(Pixel(d, d.CenterOf(StickerSwatch(5))), Theme.Sunny), "the sign covers the swatches");
            // The sign must still show here, roughly 0.67 s after the tap, and be gone after the
            // further 2 s below, which brackets how long it may stay.
            d.StepSeconds(0.6f);
            Shots.Save(d, "stickers-full");
            Assert.True(Near(Pixel(d, new Vector2(sign.X + 8, sign.Center.Y)), Theme.Sunny), "the sign went too soon");

            // Both go away again and leave the row exactly where it was.
            d.StepSeconds(2f);
            // The sign is still found by name, so it is hidden, not removed from the scene.
            Assert.False(d.Require("Stickers Full Sign").ActiveSelf);
            var after = Changed(still, d.CaptureScreen(Pixels(panel)));
            Assert.True(after == 0, $"the sticker panel did not settle back ({after} pixels differ)");
            // Stricter than the panel check: the picture must match pixel for pixel, so the
            // refused sticker left no trace on it.
            Assert.Equal(placed, d.CaptureScreen(Pixels(area)));
        });
    }

    [Fact]
    public void A_selected_sticker_follows_the_mouse_with_its_centre_held_inside_the_area_and_an_unselected_one_stays()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            OpenDecoration(d);
            PlaceStickers(d, 1);
            var sticker = Stickers[0];
            var area = Area;
            var screen = new Vector2(d.Game.Screen.Width, d.Game.Screen.Height);
            // Where the mouse goes (beyond the window too) and where the centre must end: on the area's edge.
            var cases = new (Vector2 To, Vector2 Expected)[]
            {
                (new Vector2(-50, -50), new Vector2(area.X, area.Y)),
                (new Vector2(screen.X + 80, area.Center.Y), new Vector2(area.XMax, area.Center.Y)),
                (new Vector2(area.Center.X, screen.Y + 80), new Vector2(area.Center.X, area.YMax)),
                (area.Center + new Vector2(40, -30), area.Center + new Vector2(40, -30)),
            };
            // The cases share one sticker, so each drag starts where the last one ended. The final
            // case brings it back from the top edge, showing that a held sticker can be moved
            // inside again.
            foreach (var (to, expected) in cases)
            {
                // The sticker is gripped at its centre, so the expected centre is simply the mouse
                // position clamped to the area: a mouse at (-50, -50) leaves it at (area.X,
                // area.Y).
                DragFrom(d, CentreOf(sticker), to);
                Assert.True(Vector2.Distance(expected, CentreOf(sticker)) < 1.5f, $"dragged to {to}: centre at {CentreOf(sticker)}, expected {expected}");
            }

            // The sticker is still selected from its placing, so one tap deselects it.
            d.TapAt(CentreOf(sticker));
            Assert.False(sticker.IsSelected);
            var before = CentreOf(sticker);
            DragFrom(d, before, before + new Vector2(150, 100));
            Assert.Equal(before, CentreOf(sticker));
        });
    }

    [Fact]
    public void The_handle_turns_and_scales_within_limits_keeping_its_own_size_and_wheel_and_delete_work_on_the_selected_sticker()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            OpenDecoration(d);
            PlaceStickers(d, 1);
            var sticker = Stickers[0];
            var rect = Rect(sticker);
            var handle = sticker.SceneObject.Find("Turn And Scale Handle")!;
            // The scale of the area itself, unaffected by any sticker, is the measure the handle
            // is held to.
            var canvasScale = Rect(Page.centerArea!).WorldScale;
            // Near the lower left corner the handle (upper right) stays on the picture even at the largest size.
            var corner = new Vector2(Area.X, Area.Y) + new Vector2(12, 12);
            DragFrom(d, CentreOf(sticker), corner);

            // (how far out from the centre the mouse ends, as a multiple of where the drag began; turn in degrees; scale expected)
            var cases = new (float Reach, float Turn, float Scale)[] { (2f, 0f, 2f), (10f, 0f, 3f), (0.01f, 0f, 0.2f), (5f, 60f, 1f) };
            // Each case goes on from the scale the last one left, and the product is held between
            // 0.2 and 3: 1 × 2 = 2, 2 × 10 is cut to 3, 3 × 0.01 is raised to 0.2, and 0.2 × 5 =
            // 1.
            foreach (var (reach, turn, scale) in cases)
            {
                // Centre and handle are read anew, since the previous case has moved the handle.
                var c = CentreOf(sticker);
                var h = HandleCentre(sticker);
                var dir = Vector2.Normalize(h - c);
                // The drag counts from this point, 12.5 px beyond the handle's centre on the same
                // ray, so reach is a multiple of this distance and not of the handle's own.
                var begin = h + dir * 12.5f;
                var angle = turn * MathF.PI / 180f;
                var end = c + Vector2.Transform((begin - c) * reach, Matrix3x2.CreateRotation(angle));
                var startAngle = rect.Rotation;
                DragFrom(d, h, end, first: begin);
                Assert.True(MathF.Abs(scale - rect.LocalScale.X) < 0.01f, $"scale {rect.LocalScale.X}, expected {scale}");
                // Compared as angles, so passing a full turn does not count as a difference.
                var off = Crayonbox.Engine.Tweening.Tween.DeltaAngle(startAngle + turn, rect.Rotation);
                Assert.True(MathF.Abs(off) < 0.5f, $"turned to {rect.Rotation}, expected {startAngle + turn}");
                // The handle keeps its size on screen whatever the sticker's, and is drawn there.
                Assert.Equal(canvasScale, Rect(handle.GetComponent<StickerRotateScale>()!).WorldScale, 3);
                // A point right of the handle's centre but still on it. With the sticker at 0.2, a
                // handle that shrank along with it would end well short of this point.
                var edge = CentreOf(handle.GetComponent<StickerRotateScale>()!) + new Vector2(FinishingScene.HandleSize * canvasScale * 0.35f, 0);
                Assert.True(Near(Pixel(d, edge), Theme.Violet), $"at scale {scale} the handle is not its own size");
            }

            // The last case left the scale at 1, so two notches of 1.1 each give 1.1 × 1.1 = 1.21.
            d.Wheel(2, CentreOf(sticker) + new Vector2(4, 4));
            Assert.Equal(1.21f, rect.LocalScale.X, 3);
            d.PressKey(Key.Delete);
            Assert.Empty(Stickers);
        });
    }
}
