using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Storage;
using Xunit.Abstractions;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>The printed sheet of a puzzle, read back pixel by pixel.</summary>
public sealed class NumberSheetTests(ITestOutputHelper output)
{
    private static DecodedImage Art(Color32[] px, int size)
    {
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < px.Length; i++)
        {
            rgba[4 * i] = px[i].R; rgba[4 * i + 1] = px[i].G; rgba[4 * i + 2] = px[i].B; rgba[4 * i + 3] = px[i].A;
        }
        return new DecodedImage(size, size, rgba);
    }

    public static TheoryData<string, int, int> Cases => new()
    {
        { "the cross", Size, 0 },
        { "the cross at four times the size", Size * 4, 0 },
        // A line through the big square's label point: its number is drawn around it, never over it.
        { "a line through a label point", Size * 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Numbers_sit_inside_their_regions_off_the_lines_with_one_swatch_a_color(string name, int size, int extraLine)
    {
        var px = CrossArt(size);
        var k = size / Size;
        if (extraLine == 1)
            for (var x = size / 2 + 2; x < size; x++) px[(size - 23 * k) * size + x] = new Color32(0, 0, 0, 255);
        var art = Art(px, size);
        var regions = CrossRegions.Select(r => r with { centerX = r.centerX * k, centerY = r.centerY * k, optimalSize = r.optimalSize * k }).ToList();
        var data = ColorByNumberManager.ParseRegionData(Json(regions, CrossPalette, size, size));
        var sheet = NumberSheet.Render(art, data);
        Assert.Equal(size, sheet.Width);
        Assert.True(sheet.Height > size, name);

        // Every line pixel keeps its line; every ink pixel lies in the square of a region of its own.
        var lineStart = Line * k;
        bool IsLine(int x, int y) => art.GetPixel(x, y).R < 128;
        var inkIn = new int[4];
        var onLines = 0;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = sheet.GetPixel(x, y);
                if (IsLine(x, y)) { if (c != new Color32(0, 0, 0, 255)) onLines++; continue; }
                if (c == new Color32(255, 255, 255, 255)) continue;
                Assert.Equal(NumberSheet.Ink, c);
                inkIn[(x < lineStart ? 0 : 2) + (y < lineStart ? 0 : 1)]++;
            }
        Assert.Equal(0, onLines);
        // each of the four squares has its number
        Assert.All(inkIn, n => Assert.True(n > 0, $"{name}: ink per square {string.Join(", ", inkIn)}"));
        // A number is where its region's label point is: "1" is three columns at most, "2" wider.
        foreach (var r in regions)
        {
            var (_, lw, lh) = NumberSheet.LabelFor(r.colorIndex, r.optimalSize, size);
            Assert.True(lh >= NumberSheet.MinDigitHeight, $"{name}: region {r.id} got no number");
            var near = 0;
            var row = size - r.centerY; // label points count rows from the bottom
            for (var y = row - lh; y <= row + lh; y++)
                for (var x = r.centerX - lw; x <= r.centerX + lw; x++)
                    if (sheet.GetPixel(x, y) == NumberSheet.Ink) near++;
            // "1" is 8 cells of the 3x5 grid, "2" is 11: the right number is at each point
            var cells = (r.colorIndex == 0 ? 8 : 11) * (lh / 5) * (lh / 5);
            if (extraLine == 1 && r.id == 13) Assert.InRange(near, 1, cells - 1);
            else Assert.True(near == cells, $"{name}: region {r.id} has {near} ink pixels at its label point, its number has {cells}");
        }

        // Below the picture: one swatch of each palette color, with ink (its number) under it.
        var palette = CrossPalette.Select(c => new Color32((byte)Math.Round(c[0] * 255), (byte)Math.Round(c[1] * 255), (byte)Math.Round(c[2] * 255), 255)).ToList();
        var spans = palette.Select(_ => (min: int.MaxValue, max: -1, count: 0)).ToArray();
        var inkBelow = 0;
        for (var y = size; y < sheet.Height; y++)
            for (var x = 0; x < size; x++)
            {
                var c = sheet.GetPixel(x, y);
                var i = palette.IndexOf(c);
                if (i >= 0) spans[i] = (Math.Min(spans[i].min, x), Math.Max(spans[i].max, x), spans[i].count + 1);
                else if (c == NumberSheet.Ink) inkBelow++;
                else Assert.Equal(new Color32(255, 255, 255, 255), c);
            }
        output.WriteLine($"{name}: sheet {sheet.Width}x{sheet.Height}, ink per square {string.Join(", ", inkIn)}, swatches {string.Join(", ", spans)}");
        Assert.All(spans, s => Assert.True(s.count > 0, $"{name}: a palette color has no swatch"));
        // each color is one square, side by side in palette order
        for (var i = 0; i < spans.Length; i++)
        {
            var side = spans[i].max - spans[i].min + 1;
            Assert.Equal(side * side, spans[i].count);
            if (i > 0) Assert.True(spans[i].min > spans[i - 1].max, $"{name}: swatches out of order");
        }
        Assert.True(inkBelow > 0, name);
    }

    /// <summary>A shipped puzzle's sheet, written out to look at.</summary>
    [Fact]
    public void A_shipped_puzzle_makes_a_sheet()
    {
        var root = Path.Combine(AppPaths.AssetsFolder, ColorByNumberManager.DataFolder);
        var data = ColorByNumberManager.ParseRegionData(File.ReadAllText(Path.Combine(root, "Data", "butterfly_Data.json")));
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(Path.Combine(root, "Images", "butterflyL.png")), out var art, out var bad), bad);
        var sheet = NumberSheet.Render(art, data);
        var file = Path.Combine(Path.GetTempPath(), "crayonbox-sheet-butterfly.png");
        File.WriteAllBytes(file, ImageCodec.EncodePng(sheet.Width, sheet.Height, sheet.Rgba));
        output.WriteLine($"{file}: {sheet.Width}x{sheet.Height}, {data.regions.Count} regions");
        var ink = 0;
        for (var i = 0; i < sheet.Rgba.Length; i += 4)
            if (sheet.Rgba[i] == NumberSheet.Ink.R && sheet.Rgba[i + 1] == NumberSheet.Ink.G && sheet.Rgba[i + 2] == NumberSheet.Ink.B) ink++;
        Assert.True(ink > 0);
    }
}
