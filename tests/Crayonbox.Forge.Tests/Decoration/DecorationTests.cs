using Crayonbox.Forge.Imaging;
using System.Text.Json;
using Crayonbox.Forge.Decoration;
using Crayonbox.Forge.Tests.Shared;

namespace Crayonbox.Forge.Tests.Decoration;

/// <summary>decoration.json and the stickers and frames it names.</summary>
public class DecorationTests
{
    private static JsonElement Root => Repo.Json("Data/decoration.json").RootElement.Clone();

    public static IEnumerable<object[]> Stickers() =>
        new[] { "abc", "decoration", "normal" }.SelectMany(row => DataLists.Rows("Data/decoration.json", "stickers", row));
    public static IEnumerable<object[]> Frames() => DataLists.Rows("Data/decoration.json", "frames");

    [Fact]
    public void Rows_hold_the_letters_and_enough_stickers_and_frames()
    {
        var root = Root;
        var s = root.GetProperty("stickers");
        var abc = DataLists.Strings(s.GetProperty("abc"));
        Assert.Equal(Enumerable.Range(0, 26).Select(k => "Stickers/ABC/" + (char)('A' + k)), abc);
        Assert.True(s.GetProperty("decoration").GetArrayLength() >= 20);
        Assert.True(s.GetProperty("normal").GetArrayLength() >= 30);
        Assert.True(root.GetProperty("frames").GetArrayLength() >= 8);
        var all = new[] { "abc", "decoration", "normal" }.SelectMany(r => DataLists.Strings(s.GetProperty(r)))
            .Concat(DataLists.Strings(root.GetProperty("frames"))).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // Swatches are named after the texture's file name, so those must differ within a row.
        foreach (var r in new[] { "abc", "decoration", "normal" })
        {
            var names = DataLists.Strings(s.GetProperty(r)).Select(Path.GetFileName).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
        }
    }

    [Theory]
    [MemberData(nameof(Stickers))]
    public void Sticker_is_square_with_clear_corners(string resource)
    {
        var p = Pixels.Load(resource);
        Assert.Equal((DecorationStep.StickerSize, DecorationStep.StickerSize), (p.Width, p.Height));
        foreach (var (x, y) in new[] { (0, 0), (p.Width - 1, 0), (0, p.Height - 1), (p.Width - 1, p.Height - 1) })
            Assert.Equal(0, p.A(x, y));
        Assert.InRange(p.OpaqueShare(), 0.15, 0.95);
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void Frame_covers_the_edge_and_leaves_the_middle_clear(string resource)
    {
        var p = Pixels.Load(resource);
        Assert.Equal((FrameArt.Size, FrameArt.Size), (p.Width, p.Height));
        int band = FrameArt.Band;
        float r = FrameArt.InnerRadius, lo = band + 4, hi = p.Width - band - 4;
        for (int y = (int)lo; y < hi; y += 3)
            for (int x = (int)lo; x < hi; x += 3)
            {
                // The middle is a rounded square: skip what lies outside its corner arcs.
                float cx = Math.Clamp(x, lo + r, hi - r), cy = Math.Clamp(y, lo + r, hi - r);
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > r * r) continue;
                Assert.True(p.A(x, y) == 0, $"the middle is not clear at ({x}, {y})");
            }
        // Along the middle of each side the band is solid all the way across.
        for (int k = p.Width / 4; k < p.Width * 3 / 4; k += 7)
            for (int d = 6; d < band - 6; d += 5)
                foreach (var (x, y) in new[] { (k, d), (k, p.Height - 1 - d), (d, k), (p.Width - 1 - d, k) })
                    Assert.True(p.A(x, y) == 255, $"the band has a hole at ({x}, {y})");
    }
    public static IEnumerable<object[]> Swatches() =>
        Stickers().Select(r => new[] { r[0], DecorationStep.StickerSwatchSize })
            .Concat(Frames().Select(r => new[] { r[0], DecorationStep.FrameSwatchSize }));

    /// <summary>
    /// The picker rows show the small copies, so a copy left over from an older picture (or another
    /// picture's) would show the child one thing and place another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swatches))]
    public void Swatch_is_the_small_copy_of_its_picture(string resource, int size)
    {
        var swatch = Pixels.Load(DecorationStep.SwatchFolder + "/" + resource);
        Assert.Equal((size, size), (swatch.Width, swatch.Height));
        using var full = Repo.Png(Repo.AssetFile(resource));
        using var shrunk = Raster.Resize(full, size, size);
        // The full picture went through PNG's straight alpha before it was shrunk here: a step or two off.
        var diff = swatch.MaxDifference(Pixels.Of(shrunk));
        Assert.True(diff <= 4, $"the swatch of {resource} differs from its picture by {diff}; rerun the Forge");
    }
}
