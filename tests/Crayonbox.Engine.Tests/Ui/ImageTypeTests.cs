/*
 * Checks how an image fills its rectangle, by drawing it and reading single pixels back. One test
 * draws a three-colour texture sliced and stretched, the other draws a plain image filled in part.
 * Each captures exactly the image's own rectangle, so the x and y of a case are offsets from the
 * image's corner and index the capture directly.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.TestSupport.Pixels;

namespace Crayonbox.Engine.Tests.Ui;

[Collection(GlCollection.Name)]
public class ImageTypeTests(GlFixture gl)
{
    /// <summary>30 x 30 with 10 px borders: red corners, green edges, a blue middle.</summary>
    private static Texture NineSlice()
    {
        // Pixels 0-9 and 20-29 are border, 10-19 the middle. Both axes in the border give a
        // corner, one gives an edge, none the centre.
        static bool Border(int v) => v < 10 || v >= 20;
        var tex = Texture.Create(30, 30, Fill(30, 30, (x, y) => Border(x) && Border(y) ? Red : Border(x) || Border(y) ? Green : Blue));
        // Point filtering keeps the three colours from blending where they meet when the texture
        // is stretched, so a sampled pixel is one exact colour.
        tex.Filter = FilterMode.Point;
        return tex;
    }

    // Points inside a 300 x 200 image, from its bottom-left corner.
    [Theory]
    [InlineData(ImageType.Sliced, 5, 5, "red")]
    [InlineData(ImageType.Sliced, 295, 195, "red")]
    [InlineData(ImageType.Sliced, 5, 195, "red")]
    [InlineData(ImageType.Sliced, 15, 5, "green")]     // the bottom edge starts 10 px in
    [InlineData(ImageType.Sliced, 5, 100, "green")]
    [InlineData(ImageType.Sliced, 150, 100, "blue")]
    [InlineData(ImageType.Sliced, 285, 100, "blue")]
    [InlineData(ImageType.Simple, 15, 5, "red")]       // stretched, the corner grows to 100 x 67
    [InlineData(ImageType.Simple, 90, 60, "red")]
    [InlineData(ImageType.Simple, 150, 100, "blue")]
    public void A_sliced_image_keeps_its_corners_at_their_own_size_where_a_simple_one_stretches_them(ImageType type, int x, int y, string expected)
    {
        gl.Run(d =>
        {
            var tex = NineSlice();
            try
            {
                var image = new UiScene(d.Game).Image("panel", 100, 100, 300, 200);
                image.Sprite = new Sprite(tex, border: new Vector4(10, 10, 10, 10));
                image.Type = type;

                // Stretched, a texel covers 10 x 6.7 px, so (15, 5) falls on texel (1, 0), a red
                // corner. Sliced, the corner ends at 10 px and the same point is green.
                var px = d.CaptureScreen(new RectInt(100, 100, 300, 200));

                AssertRgb(expected switch { "red" => Red, "green" => Green, _ => Blue }, At(px, 300, x, y), $"({x}, {y})");
            }
            finally { tex.Release(); }
        });
    }

    // A white 200 x 100 image on black; points from its bottom-left corner.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f, 50, 50, true)]
    [InlineData(FillMethod.Horizontal, 0.5f, 95, 50, true)]
    [InlineData(FillMethod.Horizontal, 0.5f, 105, 50, false)]
    [InlineData(FillMethod.Horizontal, 0.5f, 150, 50, false)]
    [InlineData(FillMethod.Vertical, 0.25f, 100, 20, true)]
    [InlineData(FillMethod.Vertical, 0.25f, 100, 30, false)]
    [InlineData(FillMethod.Radial360, 0.25f, 150, 75, true)]   // clockwise from 12 o'clock: the top-right quarter
    [InlineData(FillMethod.Radial360, 0.25f, 50, 75, false)]
    [InlineData(FillMethod.Radial360, 0.25f, 150, 25, false)]
    [InlineData(FillMethod.Horizontal, 0f, 10, 50, false)]
    [InlineData(FillMethod.Horizontal, 1f, 195, 50, true)]
    public void A_filled_image_covers_only_its_fill_amount(FillMethod method, float amount, int x, int y, bool covered)
    {
        gl.Run(d =>
        {
            var image = new UiScene(d.Game).Image("bar", 100, 100, 200, 100);
            image.Type = ImageType.Filled;
            image.FillMethod = method;
            image.FillAmount = amount;

            // The horizontal and vertical cases sample both sides of the cut: half of 200 px ends
            // at 100, between 95 and 105, and a quarter of 100 px ends at 25, between 20 and 30.
            var px = d.CaptureScreen(new RectInt(100, 100, 200, 100));

            AssertRgb(covered ? White : Black, At(px, 200, x, y), $"({x}, {y})");
        });
    }
}
