using System.Text.Json;

namespace Crayonbox.TestChecks;

/// <summary>How many colors and regions a picture may have: the shipped ones promise a full game,
/// a child's own picture may be simpler.</summary>
public sealed record PictureLimits(int MinColors, int MaxColors, int MinRegions, int MaxRegions)
{
    public static readonly PictureLimits Shipped = new(5, 25, 20, 400);
    public static readonly PictureLimits Made = new(2, 24, 1, 400);
}

/// <summary>What the color-by-number play relies on in a picture's data and line art: a gap-free
/// palette, unique region ids, even point lists, and a label point inside each region that leads its
/// flood fill to that region alone, with room for the number and an area a child can tap.</summary>
public static class ColorByNumberChecks
{
    public static void PaletteIsGapFreeAndEveryRegionUsesIt(string json, PictureLimits limits)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var groups = root.GetProperty("colorGroups").EnumerateArray().ToList();
        Assert.InRange(groups.Count, limits.MinColors, limits.MaxColors);
        var rgb = new List<double[]>();
        for (int i = 0; i < groups.Count; i++)
        {
            Assert.Equal(i, groups[i].GetProperty("colorIndex").GetInt32());
            var c = groups[i].GetProperty("color").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            Assert.Equal(3, c.Length);
            Assert.All(c, v => Assert.InRange(v, 0, 1));
            rgb.Add(c);
            Assert.True(groups[i].GetProperty("positions").GetArrayLength() % 2 == 0, $"odd positions in color {i}");
        }
        // two buttons a child cannot tell apart are one color too many
        for (int a = 0; a < rgb.Count; a++)
            for (int b = a + 1; b < rgb.Count; b++)
            {
                double d = Math.Sqrt(rgb[a].Zip(rgb[b], (x, y) => (x - y) * (x - y) * 255 * 255).Sum());
                Assert.True(d >= 15, $"colors {a} and {b} are nearly the same");
            }
        // ... and by how different they look: CIE76 in CIELAB under D65
        var lab = rgb.Select(Lab).ToList();
        for (int a = 0; a < lab.Count; a++)
            for (int b = a + 1; b < lab.Count; b++)
            {
                double e = Math.Sqrt(lab[a].Zip(lab[b], (x, y) => (x - y) * (x - y)).Sum());
                Assert.True(e >= 10, $"colors {a} and {b} are only {e:F1} apart (CIE76); a child cannot tell them apart");
            }

        var regions = root.GetProperty("regions").EnumerateArray().ToList();
        Assert.InRange(regions.Count, limits.MinRegions, limits.MaxRegions);
        var ids = regions.Select(r => r.GetProperty("id").GetInt32()).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var used = new HashSet<int>();
        foreach (var r in regions)
        {
            int ci = r.GetProperty("colorIndex").GetInt32();
            Assert.InRange(ci, 0, groups.Count - 1);
            used.Add(ci);
            Assert.False(r.GetProperty("isColored").GetBoolean());
            var avg = r.GetProperty("averageColor");
            foreach (var ch in new[] { "r", "g", "b", "a" }) Assert.InRange(avg.GetProperty(ch).GetDouble(), 0, 1);
        }
        Assert.Equal(groups.Count, used.Count);
    }

    /// <summary>CIELAB (D65 white) of an sRGB color given as three channels 0..1.</summary>
    private static double[] Lab(double[] srgb)
    {
        var l = srgb.Select(c => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4)).ToArray();
        double x = (0.4124564 * l[0] + 0.3575761 * l[1] + 0.1804375 * l[2]) / 0.95047;
        double y = 0.2126729 * l[0] + 0.7151522 * l[1] + 0.0721750 * l[2];
        double z = (0.0193339 * l[0] + 0.1191920 * l[1] + 0.9503041 * l[2]) / 1.08883;
        static double F(double t) => t > Math.Pow(6.0 / 29, 3) ? Math.Cbrt(t) : t / (3 * Math.Pow(6.0 / 29, 2)) + 4.0 / 29;
        return [116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z))];
    }

    public static void EachLabelPointFillsItsOwnTappableRegion(LineArt art, string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal((art.Width, art.Height), (root.GetProperty("imageWidth").GetInt32(), root.GetProperty("imageHeight").GetInt32()));
        var owner = new int[art.Width * art.Height];
        foreach (var r in root.GetProperty("regions").EnumerateArray())
        {
            int id = r.GetProperty("id").GetInt32(), x = r.GetProperty("centerX").GetInt32(), y = r.GetProperty("centerY").GetInt32();
            int size = r.GetProperty("optimalSize").GetInt32();
            Assert.True(art.IsPaintable(x, y), $"region {id}: label point ({x},{y}) is on a line");
            int area = art.Fill(x, y, id + 1, owner);
            Assert.True(area != -1, $"region {id}: its fill runs into another region's fill");
            Assert.True(area >= 300, $"region {id}: only {area} px, too small to tap");
            // the number needs a clear circle around the point about as wide as optimalSize
            Assert.True(size >= 9, $"region {id}: optimalSize {size}");
            float rad = size / 2f - 1.5f;
            for (int k = 0; k < 16; k++)
            {
                int px = x + (int)MathF.Round(rad * MathF.Cos(k * MathF.PI / 8)), py = y + (int)MathF.Round(rad * MathF.Sin(k * MathF.PI / 8));
                Assert.True(art.IsPaintable(px, py) && owner[py * art.Width + px] == id + 1,
                    $"region {id}: ({px},{py}) inside its label circle is not its own paint");
            }
        }
    }
}
