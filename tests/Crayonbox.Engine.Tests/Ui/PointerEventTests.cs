/*
 * Drives simulated touches through a headless game and checks which UI object receives them and
 * whether a click results. Each test builds its own HeadlessGame and lays out a UiScene. It then
 * sends input, either by hand through h.Input with a Step after each change, or through the
 * h.Driver helpers. Outcomes are read from click counters, from recorder components that log event
 * names, or directly from Ui.Raycast. Rectangles are given as x, y, width and height, with x and y
 * measured from the parent's corner, so a child's screen position is the sum along its parents.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Engine.Tests.Ui;

public class PointerEventTests
{
    /// <summary>
    /// The Step after each input change puts press, move and release in separate frames. The move
    /// is a single jump, so its whole length counts towards the drag threshold at once.
    /// </summary>
    private static void PressMoveRelease(HeadlessGame h, Vector2 from, Vector2 to)
    {
        h.Input.Press(from);
        h.Step();
        h.Input.MoveTo(to);
        h.Step();
        h.Input.Release();
        h.Step();
    }

    // The button is 200 x 100 at (100, 100); the press lands on its centre (200, 150).
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(8f, 6f, true)]       // 10 px: a shaky finger is still a tap
    [InlineData(20f, 0f, false)]     // past the drag threshold, though still on the button
    [InlineData(500f, 300f, false)]  // released somewhere else
    public void A_click_needs_a_release_on_the_pressed_button_without_dragging(float dx, float dy, bool clicks)
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var clicked = 0;
        var holder = ui.Rect("holder", 0, 0, 1280, 800);
        var recorder = holder.SceneObject.AddComponent<TapRecorder>();
        ui.Button("button", 100, 100, 200, 100, holder.SceneObject, () => clicked++);

        // For (20, 0) the release is at (220, 150), still inside the button's 100 to 300 span, so
        // that row fails to click because of the distance moved and not because of the place.
        PressMoveRelease(h, new Vector2(200, 150), new Vector2(200 + dx, 150 + dy));

        Assert.Equal(clicks ? 1 : 0, clicked);
        // Down and up travel up the tree to every handler; the click goes only to the button.
        Assert.Equal(new[] { "down", "up" }, recorder.Events);
    }

    [Fact]
    public void A_press_on_empty_space_then_a_release_on_a_button_is_not_a_click()
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var clicked = 0;
        ui.Button("button", 100, 100, 200, 100, onClick: () => clicked++);

        // The press at (700, 500) misses the button and the release hits its centre, so a click
        // here would mean that the release position alone decides.
        PressMoveRelease(h, new Vector2(700, 500), new Vector2(200, 150));

        Assert.Equal(0, clicked);
    }

    [Fact]
    public void A_release_on_a_child_of_the_pressed_button_still_clicks_it()
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var clicked = 0;
        var button = ui.Button("button", 100, 100, 200, 100, onClick: () => clicked++);
        ui.Image("icon", 90, 40, 30, 30, button.SceneObject);   // (190, 140) to (220, 170) on screen
        // Checks the precondition: the press must hit the icon, not the button, or the test would
        // not exercise the step from child to parent.
        Assert.Equal("icon", h.Game.Ui.Raycast(new Vector2(200, 150))?.SceneObject.Name);

        // Ends one pixel outside the icon's edge at y = 140, so press and release hit different
        // objects that both belong to the button. The 11 px travelled still count as a tap.
        PressMoveRelease(h, new Vector2(200, 150), new Vector2(200, 139));

        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Dragging_from_a_button_inside_a_scroll_view_scrolls_it_and_cancels_the_click()
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var scroll = ui.Scroll("list", 100, 100, 300, 400, 300, 2000);
        var clicked = 0;
        // The list starts at its top, so the 400-tall viewport shows content from 1600 to 2000. An
        // item at 1700 therefore appears at y = 200 to 300 on screen, where it can be pressed.
        var item = ui.Button("item", 50, 1700, 200, 100, scroll.Content.SceneObject, () => clicked++);
        var itemEvents = item.SceneObject.AddComponent<TapRecorder>();
        var start = scroll.Content.AnchoredPosition.Y;
        // Taken once before the drag, because the item moves with the content and its centre would
        // no longer be a fixed reference for the finger.
        var from = item.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center;

        h.Input.Press(from);
        h.Step();
        h.Input.MoveTo(from + new Vector2(0, 20));
        h.Step();
        Assert.True(scroll.IsDragging);
        // The finger ends at 20 + 10 * 8 = 100 px from the press, 80 of them after the drag began.
        // That is why the lower bound checked at the end is 79.
        for (var i = 1; i <= 8; i++)
        {
            h.Input.MoveTo(from + new Vector2(0, 20 + 10 * i));
            h.Step();
        }
        h.Input.Release();
        h.Step();

        Assert.Equal(0, clicked);
        // The pressed item still gets its up event although the scroll view took over the drag;
        // what it loses is the click.
        Assert.Equal(new[] { "down", "up" }, itemEvents.Events);
        Assert.False(scroll.IsDragging);   // the end of the drag reached it too
        // The content follows the finger from the point where the press became a drag (20 px in).
        Assert.InRange(scroll.Content.AnchoredPosition.Y - start, 79f, 101f);
    }

    [Fact]
    public void A_drag_goes_to_the_nearest_drag_handler_above_the_pressed_object()
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var outer = ui.Rect("outer", 0, 0, 800, 600).SceneObject.AddComponent<PointerRecorder>();
        var panel = ui.Rect("panel", 50, 50, 500, 500, outer.SceneObject).SceneObject.AddComponent<PointerRecorder>();
        // The picture covers (100, 100) to (400, 400) and has no recorder, so the drag starting at
        // (200, 200) has to look upwards for a handler and meets panel before outer.
        ui.Image("picture", 50, 50, 300, 300, panel.SceneObject);

        h.Driver.Drag(new Vector2(200, 200), new Vector2(260, 200), frames: 5);

        // Skips events such as down that may come before the drag. First throws if no drag event
        // was recorded, which also fails the test.
        Assert.Equal("begin", panel.Events.First(e => e is "begin" or "drag" or "end"));
        Assert.Equal("end", panel.Events[^1]);
        Assert.DoesNotContain("begin", outer.Events);
        Assert.DoesNotContain("drag", outer.Events);
        Assert.DoesNotContain("click", panel.Events);
    }

    // A group over the top button; the bottom button is under it at the same place.
    [Theory]
    [InlineData(true, true, "top")]
    [InlineData(false, true, "bottom")]
    [InlineData(true, false, "")]        // still in the way, but does nothing
    [InlineData(false, false, "bottom")]
    public void A_canvas_group_decides_whether_its_buttons_take_the_pointer_and_react(bool blocksRaycasts, bool interactable, string expected)
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var clicks = new List<string>();
        ui.Button("bottom", 100, 100, 200, 100, onClick: () => clicks.Add("bottom"));
        var panel = ui.Rect("panel", 0, 0, 600, 400);
        panel.SceneObject.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = blocksRaycasts; g.Interactable = interactable; });
        // Created after the bottom button and at the same place, so it lies on top. With
        // BlocksRaycasts off the tap passes through to the bottom button, whatever Interactable
        // says.
        ui.Button("top", 100, 100, 200, 100, panel.SceneObject, () => clicks.Add("top"));

        h.Driver.TapAt(new Vector2(200, 150));

        // Compares the whole list, so a tap that reached both buttons, or clicked one twice, fails
        // too.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    [Fact]
    public void A_disabled_button_ignores_taps_and_press()
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var clicked = 0;
        var button = ui.Button("button", 100, 100, 200, 100, onClick: () => clicked++);
        button.Interactable = false;

        h.Driver.TapAt(new Vector2(200, 150));
        // Press calls the button directly, without a pointer, so the disabled state has to be
        // honoured on that route as well.
        button.Press();

        Assert.Equal(0, clicked);
        // Repeating the same tap with the button enabled proves that the zero above came from
        // Interactable and not from a tap that missed.
        button.Interactable = true;
        h.Driver.TapAt(new Vector2(200, 150));
        Assert.Equal(1, clicked);
    }

    [Theory]
    [InlineData(275f, 275f, "item")]        // inside both the viewport and the item
    [InlineData(325f, 325f, "background")]  // inside the item, but outside the viewport that clips it
    [InlineData(120f, 120f, "viewport")]    // inside the viewport, beside the item
    public void Raycasts_ignore_the_parts_of_children_clipped_away_by_a_mask(float x, float y, string expected)
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        ui.Image("background", 0, 0, 1280, 800);
        var viewport = ui.Image("viewport", 100, 100, 200, 200);
        viewport.SceneObject.AddComponent<RectMask>();
        // The item spans (250, 250) to (450, 450) and the viewport (100, 100) to (300, 300), so
        // just the 50 x 50 corner where they overlap can be hit as the item.
        ui.Image("item", 150, 150, 200, 200, viewport.SceneObject);

        var hit = h.Game.Ui.Raycast(new Vector2(x, y));

        Assert.Equal(expected, hit?.SceneObject.Name);
    }

    /// <summary>
    /// Each row holds a label, a change applied once images a and b exist, and the name the raycast
    /// must then return. Without a change b wins as the later sibling. Canvas sort order outranks
    /// sibling order: 5 puts the popup above the default canvas, -5 puts the other one below it.
    /// </summary>
    public static TheoryData<string, Action<UiScene, Game>, string> Overlaps => new()
    {
        { "later sibling on top", (ui, g) => { }, "b" },
        { "order changed", (ui, g) => g.Scenes.Find("b")!.SetAsFirstSibling(), "a" },
        { "top one ignores the pointer", (ui, g) => g.Scenes.Find("b")!.GetComponent<Image>()!.RaycastTarget = false, "a" },
        { "top one inactive", (ui, g) => g.Scenes.Find("b")!.SetActive(false), "a" },
        { "child over its parent", (ui, g) => ui.Image("child of a", 0, 0, 50, 50, g.Scenes.Find("a")), "b" },
        { "canvas with a higher sort order", (ui, g) => new UiScene(g, sortOrder: 5, "popup").Image("popup image", 150, 150, 20, 20), "popup image" },
        { "canvas with a lower sort order", (ui, g) => new UiScene(g, sortOrder: -5, "under").Image("under image", 150, 150, 20, 20), "b" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void The_topmost_graphic_under_the_pointer_wins(string what, Action<UiScene, Game> arrange, string expected)
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        ui.Image("a", 100, 100, 100, 100);
        ui.Image("b", 120, 120, 100, 100);
        arrange(ui, h.Game);

        // (160, 160) lies in both a (100 to 200) and b (120 to 220), so the stacking order has to
        // decide between them.
        var hit = h.Game.Ui.Raycast(new Vector2(160, 160))?.SceneObject.Name;
        Assert.True(hit == expected, $"{what}: expected '{expected}', hit '{hit}'");
    }

    [Fact]
    public void The_finger_remembers_whether_it_started_over_the_ui()
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        ui.Image("panel", 0, 0, 300, 300);

        h.Input.Press(new Vector2(100, 100));
        h.Step();
        Assert.True(h.Game.Input.Primary!.StartedOverGui);
        // The release gets its own frame so that the next press begins a new touch and
        // StartedOverGui is decided afresh, this time away from the 300 x 300 panel.
        h.Input.Release();
        h.Step();

        h.Input.Press(new Vector2(900, 600));
        h.Step();
        Assert.False(h.Game.Input.Primary!.StartedOverGui);
    }
}
