/*
 * Checks how SafeArea turns the usable part of the screen into anchors for a list of elements.
 * Scene builds a headless game with a canvas and stretched children, a test may then override the
 * safe area, and the anchors are read back after the call. No frame is stepped, so the call must
 * set them directly.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Shell;

public sealed class SafeAreaTests
{
    /// <summary>
    /// The 1000 by 500 screen keeps the fractions easy to work out by hand.
    /// </summary>
    private static (Game Game, RectTransform Canvas, RectTransform[] Elements) Scene(int count)
    {
        var game = new Game(new GameOptions { Headless = true, Width = 1000, Height = 500 });
        game.Scenes.Register("S", _ => { });
        game.Scenes.LoadScene("S");
        var canvas = SceneObject.Create(game, "Canvas");
        var rt = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var elements = Enumerable.Range(0, count).Select(i =>
        {
            var e = canvas.CreateChild("E" + i).AddComponent<RectTransform>();
            e.Fill();
            return e;
        }).ToArray();
        return (game, rt, elements);
    }

    [Fact]
    public void A_safe_area_equal_to_the_screen_anchors_to_the_whole_screen()
    {
        var (game, canvas, e) = Scene(1);
        // Moved off zero first, so the test passes only if the call really writes the anchor.
        e[0].AnchorMin = new Vector2(0.3f);

        SafeArea.ApplySafeArea(game.Screen, canvas, e);

        Assert.Equal(Vector2.Zero, e[0].AnchorMin);
        Assert.Equal(Vector2.One, e[0].AnchorMax);
    }

    [Fact]
    public void Insets_become_anchor_fractions_and_offsets_stay()
    {
        var (game, canvas, e) = Scene(3);
        game.Screen.SafeAreaOverride = new Rect(50, 25, 900, 450);
        e[2].SizeDelta = new Vector2(-10, -10);
        // The null entry must be skipped without stopping the rest, and e[1], which is not listed,
        // must stay as it was.
        var list = new List<RectTransform?> { e[0], null, e[2] };

        SafeArea.ApplySafeArea(game.Screen, canvas, list);

        foreach (var el in new[] { e[0], e[2] })
        {
            // 50 / 1000 and 25 / 500 both give 0.05; the far edges give 950 / 1000 and 475 / 500,
            // both 0.95.
            Assert.Equal(new Vector2(0.05f, 0.05f), el.AnchorMin);
            Assert.Equal(new Vector2(0.95f, 0.95f), el.AnchorMax);
        }
        Assert.Equal(new Vector2(-10, -10), e[2].SizeDelta);
        Assert.Equal(Vector2.Zero, e[1].AnchorMin);
    }

    [Fact]
    public void Nothing_happens_without_a_canvas_or_a_list()
    {
        var (game, canvas, e) = Scene(1);
        // Applied, this area would move AnchorMin to (0.1, 0.2), so a zero at the end shows that
        // neither call touched the element.
        game.Screen.SafeAreaOverride = new Rect(100, 100, 800, 300);

        SafeArea.ApplySafeArea(game.Screen, null, e);
        SafeArea.ApplySafeArea(game.Screen, canvas, null);

        Assert.Equal(Vector2.Zero, e[0].AnchorMin);
    }
}
