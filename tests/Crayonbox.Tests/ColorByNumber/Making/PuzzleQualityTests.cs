using System.Text.Json;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>Puzzles made from a colored drawing and a photo are as clean as a child needs: the
/// drawing's own lines stay, every fill color it has gets a color of its own, no two colors look
/// alike, nothing is left too small or inked black, and borders through smooth light are smooth.</summary>
public sealed class PuzzleQualityTests
{
    private static MadePuzzle Make(byte[] png, int colors)
    {
        var made = PuzzleMaker.Make(png, new PuzzleOptions { Colors = colors });
        Assert.True(made.Puzzle != null, made.Problem);
        return made.Puzzle!;
    }

    /// <summary>Drawing pixels to puzzle pixels: 1200 x 900 shrinks to 1024 x 768, centred in the square.</summary>
    private static (int X, int Y) At(float x, float y)
    {
        float s = 1024f / OwnPictures.DrawingWidth;
        return ((int)Math.Round(x * s), (int)Math.Round(y * s) + (1024 - (int)Math.Round(OwnPictures.DrawingHeight * s)) / 2);
    }

    [Fact]
    public void A_colored_drawing_keeps_its_lines_and_gets_all_eight_of_its_colors()
    {
        var p = Make(OwnPictures.ColoredDrawing(), PuzzleOptions.FewerColors);
        // eight crayon colors: sky, grass, house, roof, door, window, sun and the small pink flower
        Assert.Equal(8, p.ColorCount);
        var art = p.LineArt;
        // the lines that are no border between colors: sun rays, the flower's stem, the bird
        var rays = Enumerable.Range(0, 8).Select(i => 0.2f + i * MathF.Tau / 8).Select(a => (950 + 125 * MathF.Cos(a), 180 + 125 * MathF.Sin(a)));
        foreach (var (x, y) in rays.Append((850f, 740f)).Append((180f, 172f)).Append((220f, 172f)))
        {
            var (px, py) = At(x, y);
            Assert.True(art.GetPixel(px, py).R < PuzzleMaker.LineTolerance, $"the drawing's line at ({x}, {y}) is gone from the puzzle");
        }
        // every shape's color is its own: the pink flower is not given the house's red
        var json = JsonDocument.Parse(p.RegionDataJson).RootElement;
        var palette = json.GetProperty("colorGroups").EnumerateArray()
            .Select(g => g.GetProperty("color").EnumerateArray().Select(c => (byte)Math.Round(c.GetDouble() * 255)).ToArray())
            .Select(c => (c[0], c[1], c[2])).ToList();
        foreach (var shape in OwnPictures.Shapes)
        {
            // the crayon as the picture shows it there, paper peeking through: the mean of a small patch
            var (px, py) = At(shape.X, shape.Y);
            double r = 0, g = 0, b = 0;
            for (int dy = -4; dy <= 4; dy++)
                for (int dx = -4; dx <= 4; dx++)
                {
                    var c = p.SpecialArt.GetPixel(px + dx, py + dy);
                    r += c.R; g += c.G; b += c.B;
                }
            var seen = ((byte)(r / 81), (byte)(g / 81), (byte)(b / 81));
            var nearest = palette.OrderBy(c => CieLab.DeltaE2000(c, seen)).First();
            Assert.True(CieLab.DeltaE2000(nearest, seen) < 6, $"no puzzle color is near the {shape.Name}'s {seen} (nearest {nearest})");
        }
    }

    public static TheoryData<string, int> Puzzles() => new()
    {
        { "colored drawing", 8 }, { "colored drawing", 20 }, { "photo", 12 }, { "photo", 20 }, { "logo", 12 },
    };

    [Theory, MemberData(nameof(Puzzles))]
    public void No_two_colors_look_alike_nothing_is_too_small_or_inked_black_and_the_colors_stay_true(string kind, int colors)
    {
        var png = kind switch { "colored drawing" => OwnPictures.ColoredDrawing(), "photo" => OwnPictures.Photo(), _ => OwnPictures.Logo() };
        var f = PuzzleFigures.Of(Make(png, colors));
        Assert.True(f.ClosestPair >= 10, $"two colors are only {f.ClosestPair:F1} apart (CIEDE2000)");
        Assert.Equal(0, f.Tiny);
        Assert.Equal(0, f.Unfit);
        Assert.Equal(0, f.Blots);
        Assert.True(f.MeanDeltaE < 8, $"the painted puzzle is {f.MeanDeltaE:F2} from the picture on average (CIEDE2000)");
    }

    [Fact]
    public void Borders_through_a_smooth_gradient_are_smooth()
    {
        // The portrait's background fades from blue to cream: the puzzle cuts it into bands, and each
        // band's border runs across the picture as one clean line, crossed once by every column.
        var art = Make(OwnPictures.Photo(), PuzzleOptions.UsualColors).LineArt;
        var (_, top) = At(0, 0);
        var (_, bottom) = At(0, 600);
        // where each column crosses the borders (the middle of each run of line pixels)
        var crossings = new List<List<float>>();
        for (int x = 12; x < 250; x++)
        {
            var at = new List<float>();
            int start = -1;
            for (int y = top + 12; y <= bottom; y++)
            {
                bool line = y < bottom && art.GetPixel(x, y).R < PuzzleMaker.LineTolerance;
                if (line && start < 0) start = y;
                if (!line && start >= 0) { at.Add((start + y - 1) / 2f); start = -1; }
            }
            crossings.Add(at);
        }
        int usual = crossings.GroupBy(c => c.Count).OrderByDescending(g => g.Count()).First().Key;
        Assert.InRange(usual, 1, 4);
        int odd = crossings.Count(c => c.Count != usual);
        Assert.True(odd <= crossings.Count / 50, $"{odd} of {crossings.Count} columns cross the bands' borders other than {usual} times: the borders are ragged");
        // and a border does not wander up and down from one column to the next
        double wander = 0; int steps = 0;
        for (int i = 1; i < crossings.Count; i++)
            if (crossings[i].Count == usual && crossings[i - 1].Count == usual)
                for (int b = 0; b < usual; b++) { wander += Math.Abs(crossings[i][b] - crossings[i - 1][b]); steps++; }
        Assert.True(wander / steps < 0.35, $"the borders move {wander / steps:F2} pixels up or down from one column to the next");
    }

    public static TheoryData<(double L, double A, double B), (double L, double A, double B), double> Sharma() => new()
    {
        // pairs from Sharma, Wu and Dalal's CIEDE2000 test data
        { (50.0000, 2.6772, -79.7751), (50.0000, 0.0000, -82.7485), 2.0425 },
        { (50.0000, 0.0000, 0.0000), (50.0000, -1.0000, 2.0000), 2.3669 },
        { (50.0000, 2.4900, -0.0010), (50.0000, -2.4900, 0.0009), 7.1792 },
        { (50.0000, 2.5000, 0.0000), (73.0000, 25.0000, -18.0000), 27.1492 },
        { (60.2574, -34.0099, 36.2677), (60.4626, -34.1751, 39.4387), 1.2644 },
        { (22.7233, 20.0904, -46.6940), (23.0331, 14.9730, -42.5619), 2.0373 },
    };

    [Theory, MemberData(nameof(Sharma))]
    public void Ciede2000_matches_the_published_test_pairs((double L, double A, double B) a, (double L, double A, double B) b, double expected)
    {
        Assert.Equal(expected, CieLab.DeltaE2000(a, b), 3);
        Assert.Equal(expected, CieLab.DeltaE2000(b, a), 3);
    }
}
