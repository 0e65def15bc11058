/*
 * Checks where a rectangle ends up on screen, given its anchors, pivot, offset, size, scale and
 * rotation and the rectangles above it. A test builds a small tree in its own HeadlessGame, with
 * Root at the bottom of the chain and Child hanging a rectangle under a parent, and compares the
 * result with numbers worked out by hand. Those numbers rest on the 400 x 200 root at the origin
 * with y growing upwards, so a change to Root invalidates them. No state is shared between tests.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Ui;

public class RectTransformTests
{
    /// <summary>
    /// Allowed error in screen units: per component in AssertRect, and as a distance between points
    /// in AssertNear and Vector2Comparer.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>A 400 x 200 root rectangle with its bottom-left corner on the screen origin.</summary>
    private static RectTransform Root(HeadlessGame h)
    {
        var rt = h.Create("root").AddComponent<RectTransform>();
        // A zero pivot makes the rectangle grow right and up from its position. With a centred
        // pivot it would start at (-200, -100) and the expected rectangles would shift with it.
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(400, 200);
        return rt;
    }

    /// <summary>
    /// Sets only the name and the parent; callers place the rectangle themselves through the
    /// properties, Place or Fill.
    /// </summary>
    private static RectTransform Child(HeadlessGame h, RectTransform parent, string name = "child") =>
        h.Create(name, parent.SceneObject).AddComponent<RectTransform>();

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < Tol && MathF.Abs(expected.Y - actual.Y) < Tol
                    && MathF.Abs(expected.Width - actual.Width) < Tol && MathF.Abs(expected.Height - actual.Height) < Tol,
            $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → the child's rectangle on screen.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        { "centred", new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(100, 50), new(150, 75, 100, 50) },
        { "bottom-left offset", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(30, 40), new(10, 20, 30, 40) },
        { "top-right inset", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 50), new(340, 140, 50, 50) },
        { "pivot top-left at centre", new(.5f, .5f), new(.5f, .5f), new(0, 1), Vector2.Zero, new(100, 50), new(200, 50, 100, 50) },
        { "stretched", Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero, new(0, 0, 400, 200) },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-20, -40), new(10, 20, 380, 160) },
        { "stretched, shifted", Vector2.Zero, Vector2.One, new(.5f, .5f), new(5, -5), new(-20, -40), new(15, 15, 380, 160) },
        { "bottom bar", Vector2.Zero, new(1, 0), new(.5f, 0), Vector2.Zero, new(0, 30), new(0, 0, 400, 30) },
        { "right column", new(1, 0), Vector2.One, new(1, .5f), Vector2.Zero, new(60, -20), new(340, 10, 60, 180) },
        { "quarter span", new(.25f, .25f), new(.75f, .75f), new(.5f, .5f), Vector2.Zero, Vector2.Zero, new(100, 50, 200, 100) },
    };

    /// <summary>
    /// The anchors pick a span of the parent, sizeDelta is added to that span, and the pivot point
    /// sits at the anchored position measured from it. For "stretched with margins" the span is 400
    /// x 200, so (-20, -40) leaves 380 x 160; centred on (200, 100) that starts at (10, 20). For
    /// "top-right inset" the anchors meet at (400, 200), the pivot lands on (390, 190), and a 50 x
    /// 50 size reaches back to (340, 140).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(string what, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        using var h = new HeadlessGame();
        var child = Child(h, Root(h), what);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.SizeDelta = sizeDelta;

        AssertRect(expected, child.ScreenBounds);
        // WorldPosition is the pivot's place on screen, not a corner: for "right column" it is
        // (340 + 1 * 60, 10 + 0.5 * 180) = (400, 100).
        AssertNear(new Vector2(expected.X + pivot.X * expected.Width, expected.Y + pivot.Y * expected.Height), child.WorldPosition);
        Assert.Equal(new Vector2(expected.Width, expected.Height), child.Size, new Vector2Comparer());
    }

    /// <summary>
    /// Lets Assert.Equal accept sizes that differ only by float rounding.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < Tol;
        /// <summary>
        /// Values that compare equal must share a hash code. Nearly equal vectors would hash
        /// differently, so a constant is used to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Fill_and_Place_are_the_same_as_setting_the_fields_by_hand()
    {
        using var h = new HeadlessGame();
        var root = Root(h);
        // Margins are taken off the parent's size: 400 - 10 - 30 = 360 wide and 200 - 20 - 40 =
        // 140 high.
        var filled = Child(h, root, "filled").Fill(left: 10, bottom: 20, right: 30, top: 40);
        // Place uses its first argument as both anchor and pivot, so the bottom-right corner lands
        // on (400 - 5, 0 + 5) and the left edge on 395 - 80 = 315.
        var placed = Child(h, root, "placed").Place(new Vector2(1, 0), new Vector2(80, 60), new Vector2(-5, 5));

        AssertRect(new Rect(10, 20, 360, 140), filled.ScreenBounds);
        AssertRect(new Rect(315, 5, 80, 60), placed.ScreenBounds);
    }

    [Fact]
    public void Nested_rectangles_inherit_their_parents_scale_and_position()
    {
        using var h = new HeadlessGame();
        var root = Root(h);
        var panel = Child(h, root, "panel");
        panel.Place(new Vector2(.5f, .5f), new Vector2(100, 100));
        panel.LocalScale = new Vector3(2, 2, 1);
        var inner = Child(h, panel, "inner").Fill(left: 10, bottom: 10, right: 10, top: 10);
        var dot = Child(h, inner, "dot").Place(Vector2.Zero, new Vector2(10, 10));

        // The panel is 100 x 100 around (200, 100), doubled: 200 x 200 from (100, 0).
        AssertRect(new Rect(100, 0, 200, 200), panel.ScreenBounds);
        // Margins are in the panel's own units, so 10 becomes 20 on screen, leaving 200 - 2 * 20 =
        // 160.
        AssertRect(new Rect(120, 20, 160, 160), inner.ScreenBounds);
        AssertRect(new Rect(120, 20, 20, 20), dot.ScreenBounds);
        // The dot has no scale of its own; the 2 comes from the panel two levels up.
        Assert.Equal(2f, dot.WorldScale, 3);
    }

    public static TheoryData<string, Action<RectTransform, RectTransform>, Rect> Changes => new()
    {
        { "parent moved", (root, panel) => panel.AnchoredPosition = new Vector2(50, 0), new(210, 60, 20, 20) },
        { "parent resized", (root, panel) => panel.SizeDelta = new Vector2(200, 100), new(110, 60, 20, 20) },
        { "grandparent resized", (root, panel) => root.SizeDelta = new Vector2(800, 200), new(360, 60, 20, 20) },
        { "grandparent scaled", (root, panel) => root.LocalScale = new Vector3(2, 2, 1), new(320, 120, 40, 40) },
    };

    /// <summary>
    /// The dot starts at (160, 60): the panel's corner (150, 50) plus 10 each way. Widening the
    /// root to 800 moves the panel's centre to x = 400 and its corner to 350, so the dot goes to
    /// 360. Doubling the root's scale about the origin doubles the dot's position and size alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_a_rectangle_moves_it_even_after_it_was_read(string what, Action<RectTransform, RectTransform> change, Rect expected)
    {
        using var h = new HeadlessGame();
        var root = Root(h);
        var panel = Child(h, root, "panel");
        panel.Place(new Vector2(.5f, .5f), new Vector2(100, 100));
        var dot = Child(h, panel, what).Place(Vector2.Zero, new Vector2(20, 20), new Vector2(10, 10));
        // This read has to come before the change. It makes the rectangle work out its bounds
        // once, so a result kept from here and not refreshed would fail the second check.
        AssertRect(new Rect(160, 60, 20, 20), dot.ScreenBounds);

        change(root, panel);

        AssertRect(expected, dot.ScreenBounds);
    }

    [Fact]
    public void Moving_a_rectangle_to_another_parent_places_it_in_the_new_one()
    {
        using var h = new HeadlessGame();
        var root = Root(h);
        var left = Child(h, root, "left").Place(Vector2.Zero, new Vector2(100, 100));
        var right = Child(h, root, "right").Place(new Vector2(1, 0), new Vector2(100, 100));
        var item = Child(h, left, "item").Place(new Vector2(.5f, .5f), new Vector2(10, 10));
        AssertRect(new Rect(45, 45, 10, 10), item.ScreenBounds);

        // The item keeps its anchors and offset, not its place on screen. It stays centred in its
        // parent, and the right one begins at x = 300, so 45 becomes 345.
        item.SceneObject.SetParent(right.SceneObject);

        AssertRect(new Rect(345, 45, 10, 10), item.ScreenBounds);
    }

    [Fact]
    public void Rotation_turns_the_corners_counter_clockwise_about_the_pivot()
    {
        using var h = new HeadlessGame();
        var child = Child(h, Root(h)).Place(new Vector2(.5f, .5f), new Vector2(100, 50));
        child.Rotation = 90;
        Span<Vector2> corners = stackalloc Vector2[4];
        // Corners come in the order bottom-left, top-left, top-right, bottom-right of the
        // unrotated rectangle, and the span must have room for the four.
        child.GetWorldCorners(corners);

        // Unrotated corners around the pivot (200, 100): (-50,-25) (-50,25) (50,25) (50,-25); a quarter turn maps (x, y) to (-y, x).
        AssertNear(new Vector2(225, 50), corners[0]);
        AssertNear(new Vector2(175, 50), corners[1]);
        AssertNear(new Vector2(175, 150), corners[2]);
        AssertNear(new Vector2(225, 150), corners[3]);
        // ScreenBounds is the upright box around the turned corners, so 100 x 50 reads as 50 x
        // 100.
        AssertRect(new Rect(175, 50, 50, 100), child.ScreenBounds);
    }

    /// <summary>
    /// Local points are measured from the pivot at (200, 100), with rotation and scale undone. In
    /// the last row the offset (-20, 10) turned back by 180 degrees is (20, -10), and halved for
    /// the scale it is (10, -5).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 200f, 100f, 0f, 0f)]
    [InlineData(0f, 1f, 250f, 125f, 50f, 25f)]
    [InlineData(0f, 2f, 250f, 125f, 25f, 12.5f)]
    [InlineData(90f, 1f, 200f, 150f, 50f, 0f)]
    [InlineData(180f, 2f, 180f, 110f, 10f, -5f)]
    public void Screen_points_convert_to_local_points_and_back(float rotation, float scale, float sx, float sy, float lx, float ly)
    {
        using var h = new HeadlessGame();
        var child = Child(h, Root(h)).Place(new Vector2(.5f, .5f), new Vector2(100, 50));
        child.Rotation = rotation;
        child.LocalScale = new Vector3(scale, scale, 1);
        var screen = new Vector2(sx, sy);

        var local = child.ScreenToLocal(screen);

        AssertNear(new Vector2(lx, ly), local);
        // Going back through LocalToScreen must give the starting point, which shows the two
        // conversions are inverses.
        AssertNear(screen, child.LocalToScreen(local));
    }

    /// <summary>
    /// The outline runs from (150, 75) to (250, 125). The second row sits exactly on a corner and
    /// counts as inside; the last two lie one unit beyond the left and top edges.
    /// </summary>
    [Theory]
    [InlineData(200, 100, true)]
    [InlineData(150, 75, true)]
    [InlineData(149, 100, false)]
    [InlineData(200, 126, false)]
    public void A_rotated_rectangle_contains_only_points_inside_its_turned_shape(float x, float y, bool inside)
    {
        using var h = new HeadlessGame();
        var child = Child(h, Root(h)).Place(new Vector2(.5f, .5f), new Vector2(100, 50));
        // A half turn keeps the outline; a quarter turn would make (149, 100) inside, so use 180.
        child.Rotation = 180;
        Assert.Equal(inside, child.ContainsScreenPoint(new Vector2(x, y)));
    }
}
