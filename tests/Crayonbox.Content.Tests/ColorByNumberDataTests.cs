using System.Text.Json;

namespace Crayonbox.Content.Tests;

/// <summary>Every shipped color-by-number picture holds what the game relies on: a gap-free palette,
/// unique region ids, even point lists, and a label point inside each region that leads its flood
/// fill to that region alone, with room for the number and an area a child can tap.</summary>
public class ColorByNumberDataTests
{
    private static string Root => Path.Combine(RepoPaths.Assets, "Color By Number Data");

    /// <summary>The picture list names each picture by its line art (base name + "L").</summary>
    private static List<string> PictureNames()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "pictures.json")));
        return doc.RootElement.GetProperty("pictures").EnumerateArray()
            .Select(p => p.GetProperty("imageName").GetString()!)
            .Select(imageName => imageName[..^1]).ToList();
    }

    public static TheoryData<string> Pictures() => new(PictureNames());

    [Fact]
    public void The_list_names_every_data_file_and_enough_pictures_ship()
    {
        var listed = PictureNames();
        var data = Directory.GetFiles(Path.Combine(Root, "Data"), "*_Data.json")
            .Select(f => Path.GetFileName(f)[..^"_Data.json".Length]).OrderBy(n => n).ToList();
        Assert.Equal(data, listed.OrderBy(n => n).ToList());
        Assert.True(listed.Count >= 20, $"only {listed.Count} pictures");
        int special = listed.Count(n => File.Exists(Path.Combine(Root, "Images", n + "S.png")));
        Assert.True(special * 3 >= listed.Count, $"only {special} of {listed.Count} have special art");
    }

    [Theory, MemberData(nameof(Pictures))]
    public void Ships_its_line_art_and_list_image(string name)
    {
        Assert.True(File.Exists(Path.Combine(Root, "Images", name + "L.png")), name + "L.png");
        Assert.True(File.Exists(Path.Combine(Root, "List", name + "L.png")), "list image " + name + "L.png");
        var special = Path.Combine(Root, "Images", name + "S.png");
        if (File.Exists(special))
        {
            var s = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(special), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var l = new LineArt(Path.Combine(Root, "Images", name + "L.png"));
            Assert.Equal((l.Width, l.Height), (s.Width, s.Height));
        }
    }

    [Theory, MemberData(nameof(Pictures))]
    public void Palette_is_gap_free_and_every_region_uses_it(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "Data", name + "_Data.json")));
        var root = doc.RootElement;
        var groups = root.GetProperty("colorGroups").EnumerateArray().ToList();
        Assert.InRange(groups.Count, 5, 25);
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

        var regions = root.GetProperty("regions").EnumerateArray().ToList();
        Assert.InRange(regions.Count, 20, 400);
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

    [Theory, MemberData(nameof(Pictures))]
    public void Each_label_point_fills_its_own_tappable_region(string name)
    {
        var art = new LineArt(Path.Combine(Root, "Images", name + "L.png"));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "Data", name + "_Data.json")));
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
