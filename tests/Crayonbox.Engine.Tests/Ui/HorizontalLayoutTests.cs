/*
 * Checks that a HorizontalLayout row places new children correctly after its old ones are
 * destroyed. The test fills the row, steps a frame and reads pixels back, then empties it, fills
 * it with the same colours in reverse and reads it again. AssertRowShows has the row's geometry
 * written into it, so its numbers must change together with the rectangle, spacing and padding set
 * in the test.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Ui;

[Collection(GlCollection.Name)]
public class HorizontalLayoutTests(GlFixture gl)
{
    private static readonly Color[] Colors = { new(1, 0, 0), new(0, 0.8f, 0), new(0, 0, 1) };

    // Three 100 px squares in a row from x = 100, 20 px apart: the middle of each is read back.
    private static void AssertRowShows(GameDriver d, Color[] colors, string when)
    {
        for (var i = 0; i < colors.Length; i++)
        {
            // Row left 100, padding 10, a step of 100 + 20 per square, then half a square: the
            // centres are at 160, 280 and 400.
            var x = 100 + 10 + i * 120 + 50;
            var seen = d.ScreenPixel(x, 350);
            Assert.True(Math.Abs(seen.R - colors[i].R * 255) < 8 && Math.Abs(seen.G - colors[i].G * 255) < 8 && Math.Abs(seen.B - colors[i].B * 255) < 8,
                $"{when}: square {i} at x {x} shows {seen}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the row is hidden while it is emptied and filled, as a picker page is
    public void A_row_emptied_and_filled_again_with_children_of_the_same_widths_places_the_new_ones(bool hiddenMeanwhile)
    {
        gl.Run(d =>
        {
            d.Game.Background = Color.White;
            var ui = new UiScene(d.Game);
            var row = ui.Rect("row", 100, 300, 400, 100);
            row.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 20; l.Padding = new System.Numerics.Vector4(10, 0, 10, 0); });
            void Fill(Color[] colors)
            {
                foreach (var c in colors) ui.Image("square", 0, 0, 100, 100, row.SceneObject, c);
            }
            Fill(Colors);
            d.Step();
            AssertRowShows(d, Colors, "first filling");

            if (hiddenMeanwhile) row.SceneObject.SetActive(false);
            for (var i = row.SceneObject.Children.Count - 1; i >= 0; i--) row.SceneObject.Children[i].Destroy();
            // Reversing swaps red and blue at the two ends and leaves green in the middle, so only
            // the outer squares can tell the new order from the old.
            var reversed = Colors.Reverse().ToArray();
            Fill(reversed);
            d.Step();
            row.SceneObject.SetActive(true);
            d.Step();
            AssertRowShows(d, reversed, "filled again");
        });
    }
}
