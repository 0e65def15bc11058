using System.Text.Json;
using Crayonbox.TestChecks;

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
    public void Palette_is_gap_free_and_every_region_uses_it(string name) =>
        ColorByNumberChecks.PaletteIsGapFreeAndEveryRegionUsesIt(
            File.ReadAllText(Path.Combine(Root, "Data", name + "_Data.json")), PictureLimits.Shipped);

    [Theory, MemberData(nameof(Pictures))]
    public void Each_label_point_fills_its_own_tappable_region(string name) =>
        ColorByNumberChecks.EachLabelPointFillsItsOwnTappableRegion(
            new LineArt(Path.Combine(Root, "Images", name + "L.png")),
            File.ReadAllText(Path.Combine(Root, "Data", name + "_Data.json")));
}
