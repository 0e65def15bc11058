using System.Numerics;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Ui.Picture;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>Coloring pages made from a parent's pictures are like the shipped ones: square, black
/// lines on white, and every shape the child drew is one region the canvas's fill keeps inside.</summary>
public sealed class PageMakerTests
{
    /// <summary>The page's pixels as the canvas holds them (rows from the bottom) and a fill over them.</summary>
    private static FloodFill Fill(DecodedImage page)
    {
        var pixels = new Color32[page.Width * page.Height];
        for (int y = 0; y < page.Height; y++)
            for (int x = 0; x < page.Width; x++)
                pixels[(page.Height - 1 - y) * page.Width + x] = page.GetPixel(x, y);
        return new FloodFill(pixels, (page.Width, page.Height), 120f, Color.White, FillMode.ColoredArea, false);
    }

    /// <summary>The fill's region around a point given in page pixels counted from the top.</summary>
    private static HashSet<int> Region(FloodFill fill, DecodedImage page, (int X, int Y) at)
    {
        var mask = fill.GenerateMask(new Vector2(at.X, page.Height - 1 - at.Y));
        var set = new HashSet<int>();
        for (int i = 0; i < mask.Length; i++) if (mask[i].A > 0) set.Add(i);
        return set;
    }

    public static TheoryData<float> Gaps() => new(0f, 3f, 6f, 9f);

    [Theory, MemberData(nameof(Gaps))]
    public void Every_shape_drawn_with_a_small_gap_is_one_region_of_its_own(float gap)
    {
        var (png, insides) = OwnPictures.GappedShapes(gap);
        var made = PageMaker.Make(png);
        Assert.True(made.LineArt != null, made.Problem);
        Assert.True(made.FromDrawing);
        var page = made.LineArt!;
        Assert.Equal((PageMaker.Side, PageMaker.Side), (page.Width, page.Height));
        // the 1024 x 768 drawing sits in the middle of the square page
        int oy = (PageMaker.Side - 768) / 2;
        var fill = Fill(page);
        var regions = insides.Select(p => Region(fill, page, (p.X, p.Y + oy))).ToList();
        for (int a = 0; a < regions.Count; a++)
        {
            Assert.True(regions[a].Count > 2000, $"shape {a} at {insides[a]} has a region of {regions[a].Count} pixels");
            for (int b = a + 1; b < regions.Count; b++)
                Assert.False(regions[a].Overlaps(regions[b]), $"shapes {a} and {b} run into each other through a {gap}-pixel gap");
        }
        // and nothing else: every paintable pixel of the page is in one of those regions
        int free = 0;
        for (int y = 0; y < page.Height; y++)
            for (int x = 0; x < page.Width; x++)
                if (page.GetPixel(x, y).R >= 120) free++;
        int found = regions.Sum(r => r.Count);
        Assert.True(found > free * 0.97, $"the shapes' regions hold {found} of {free} paintable pixels");
    }

    [Fact]
    public void A_line_drawing_keeps_its_lines_in_black_and_its_paper_and_pencil_white()
    {
        var made = PageMaker.Make(OwnPictures.LineDrawing());
        Assert.True(made.FromDrawing, "the black-line drawing was taken for a colored picture");
        var page = made.LineArt!;
        // drawing pixels to page pixels: 1200 x 900 shrinks to 1024 x 768, centred
        float s = 1024f / OwnPictures.DrawingWidth;
        int oy = (PageMaker.Side - (int)Math.Round(OwnPictures.DrawingHeight * s)) / 2;
        Color32 At(float x, float y) => page.GetPixel((int)Math.Round(x * s), (int)Math.Round(y * s) + oy);
        // lines: the ground line, a sun ray, the stem, the house's wall
        foreach (var (x, y) in new[] { (100f, 820f), (950f + 125 * MathF.Cos(0.2f), 180f + 125 * MathF.Sin(0.2f)), (850f, 740f), (300f, 600f) })
            Assert.True(At(x, y).R < 40, $"the line at ({x}, {y}) is {At(x, y)}");
        // paper with grain, the pencil sketch line and the smudge
        foreach (var (x, y) in new[] { (100f, 300f), (900f, 340f), (160f, 580f), (1100f, 860f) })
            Assert.True(At(x, y).R > 240, $"the paper at ({x}, {y}) is {At(x, y)}");
        // lines have the shipped weight: the 3.5-pixel pen grows to about 8 page pixels
        int dark = 0;
        for (int y = (int)(780 * s) + oy; y < (int)(860 * s) + oy; y++) if (page.GetPixel(100, y).R < 120) dark++;
        Assert.InRange(dark, 7, 10);
    }

    public static TheoryData<string> ColoredKinds() => new("colored drawing", "photo", "logo");

    [Theory, MemberData(nameof(ColoredKinds))]
    public void A_colored_picture_becomes_the_outlines_of_its_color_areas(string kind)
    {
        var png = kind switch { "colored drawing" => OwnPictures.ColoredDrawing(), "photo" => OwnPictures.Photo(), _ => OwnPictures.Logo() };
        var made = PageMaker.Make(png);
        Assert.True(made.LineArt != null, made.Problem);
        Assert.False(made.FromDrawing);
        var page = made.LineArt!;
        // mostly paper with lines, and several regions for the child to fill
        int dark = 0;
        for (int i = 0; i < page.Width * page.Height; i++) if (page.Rgba[i * 4] < 120) dark++;
        Assert.InRange(dark, page.Width * page.Height / 100, page.Width * page.Height / 4);
    }
}
