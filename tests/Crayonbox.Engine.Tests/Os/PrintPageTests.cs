using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.TestChecks;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Tests.Os;

/// <summary>The page a picture is printed on, read back from what the stand-in lp was handed.</summary>
public sealed class PrintPageTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>A picture of one opaque color all over.</summary>
    private static DecodedImage Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return new DecodedImage(w, h, px);
    }

    /// <summary>The smallest rectangle holding every pixel that is not white paper.</summary>
    private static (int X0, int Y0, int X1, int Y1) Inked(DecodedImage page)
    {
        int x0 = page.Width, y0 = page.Height, x1 = -1, y1 = -1;
        for (var y = 0; y < page.Height; y++)
            for (var x = 0; x < page.Width; x++)
            {
                if (page.GetPixel(x, y) == White) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        return (x0, y0, x1, y1);
    }

    private static DecodedImage PrintAndRead(StandInPrinting cups, DecodedImage picture, int dpi = PrintPage.DefaultDpi)
    {
        var outcome = cups.Service(dpi).Print(picture, "Test");
        Assert.True(outcome.IsQueued, outcome.Detail);
        return ImageCodec.Decode(File.ReadAllBytes(cups.ReceivedPage));
    }

    // Picture size, the PPD's default page size, the page expected at 300 dpi.
    [Theory]
    [InlineData(100, 100, "A4", 2480, 3508)]
    [InlineData(300, 100, "A4", 3508, 2480)]
    [InlineData(100, 300, "A4", 2480, 3508)]
    [InlineData(1000, 1000, "Letter", 2550, 3300)]
    [InlineData(3000, 3000, "Letter", 2550, 3300)]
    [InlineData(40, 30, "Letter", 3300, 2550)]
    public void The_picture_fills_the_page_inside_an_even_white_margin(int w, int h, string media, int pageW, int pageH)
    {
        using var cups = new StandInPrinting(lpoptionsL: $"PageSize/Page Size: A5 *{media}");
        var page = PrintAndRead(cups, Solid(w, h, 200, 40, 30));

        Assert.Equal((pageW, pageH), (page.Width, page.Height));
        var margin = (int)Math.Round(PrintPage.MarginMm / 25.4 * PrintPage.DefaultDpi);
        var (x0, y0, x1, y1) = Inked(page);
        var (left, right, top, bottom) = (x0, page.Width - 1 - x1, y0, page.Height - 1 - y1);
        // Centred: the paper shows as much on the left as on the right, above as below.
        Assert.InRange(Math.Abs(left - right), 0, 1);
        Assert.InRange(Math.Abs(top - bottom), 0, 1);
        // Scaled to fit: never inside the margin, and touching it on the sides that limit it.
        Assert.True(Math.Min(Math.Min(left, right), Math.Min(top, bottom)) >= margin, $"ink at {x0},{y0}-{x1},{y1} reaches the margin {margin}");
        Assert.True(Math.Min(left, top) <= margin + 1, $"ink at {x0},{y0}-{x1},{y1} does not fill the room");
        // The picture's proportions are kept.
        Assert.Equal((double)w / h, (double)(x1 - x0 + 1) / (y1 - y0 + 1), 2);
        // The picture itself, unchanged in color, in the middle.
        Assert.Equal(new Color32(200, 40, 30, 255), page.GetPixel(page.Width / 2, page.Height / 2));
        Assert.Equal(White, page.GetPixel(margin / 2, margin / 2));
    }

    [Fact]
    public void Line_art_prints_black_on_white_where_it_is_transparent()
    {
        // A 60 × 60 line art: a one-pixel black ring near its edge and a black dot off centre, the rest clear.
        var px = new byte[60 * 60 * 4];
        void Ink(int x, int y) => px[(y * 60 + x) * 4 + 3] = 255;
        for (var i = 5; i < 55; i++) { Ink(i, 5); Ink(i, 54); Ink(5, i); Ink(54, i); }
        for (var y = 15; y < 21; y++) for (var x = 38; x < 44; x++) Ink(x, y);
        using var cups = new StandInPrinting();
        var page = PrintAndRead(cups, new DecodedImage(60, 60, px));

        var (x0, y0, w, h) = PrintPage.PictureArea(60, 60, page.Width, page.Height, (int)Math.Round(PrintPage.MarginMm / 25.4 * PrintPage.DefaultDpi));
        var scale = w / 60.0;
        Color32 At(double x, double y) => page.GetPixel(x0 + (int)(x * scale), y0 + (int)(y * scale));
        // The clear middle and the clear border outside the ring are paper; ring and dot are ink.
        Assert.Equal(White, At(30, 30));
        Assert.Equal(White, At(2, 2));
        Assert.Equal(White, At(57, 30));
        Assert.True(At(41, 18).R < 40, "the dot is not printed black");
        Assert.True(At(5.5, 30).R < 80, "the ring's left side is lost");
        Assert.True(At(54.5, 30).R < 80, "the ring's right side is lost");
        // Ink is only where the line art has it: the page's top half above the ring is paper.
        Assert.Equal(White, page.GetPixel(page.Width / 2, y0 + (int)(3 * scale)));
        // The dot stays upper right of centre, as in the picture.
        Assert.True(At(41, 18).R < 40 && page.GetPixel(page.Width - 1 - (x0 + (int)(41 * scale)), y0 + (int)(18 * scale)) == White);
    }

    [Fact]
    public void A_higher_resolution_gives_a_larger_page_of_the_same_shape()
    {
        using var cups = new StandInPrinting();
        var page = PrintAndRead(cups, Solid(10, 10, 0, 0, 0), dpi: 300);
        Assert.Equal((2480, 3508), (page.Width, page.Height));
    }

    /// <summary>Black line art on a clear ground with soft edges: rings of a few pixels' width, as the shipped drawings have.</summary>
    private static DecodedImage SoftRings(int side)
    {
        var px = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var d = Math.Sqrt((x + 0.5 - side / 2.0) * (x + 0.5 - side / 2.0) + (y + 0.5 - side / 2.0) * (y + 0.5 - side / 2.0));
                // Rings every 18 px, 3 px thick, their edges covered in part over one pixel.
                var fromLine = Math.Abs(d % 18 - 9) - 1.5;
                var cover = Math.Clamp(0.5 - fromLine, 0, 1);
                px[(y * side + x) * 4 + 3] = (byte)Math.Round(cover * 255);
            }
        return new DecodedImage(side, side, px);
    }

    /// <summary>Of the inked pixels (printed over white), the share that is neither black nor nearly white: the grey of soft edges.</summary>
    private static double GreyShare(DecodedImage page, (int X, int Y, int W, int H) area, bool overWhite)
    {
        long ink = 0, grey = 0;
        for (var y = area.Y; y < area.Y + area.H; y++)
            for (var x = area.X; x < area.X + area.W; x++)
            {
                var p = page.GetPixel(x, y);
                var v = overWhite ? 255 - p.A : p.R;
                if (v >= 250) continue;
                ink++;
                if (v is >= 30 and <= 225) grey++;
            }
        return grey / (double)Math.Max(1, ink);
    }

    [Fact]
    public void Line_art_smaller_than_the_page_prints_from_its_own_pixels_with_no_more_grey_at_its_edges()
    {
        var art = SoftRings(300);
        var source = GreyShare(art, (0, 0, 300, 300), overWhite: true);
        using var cups = new StandInPrinting();
        var page = PrintAndRead(cups, art);
        Assert.Equal((2480, 3508), (page.Width, page.Height));
        var area = PrintPage.PictureArea(300, 300, page.Width, page.Height, (int)Math.Round(PrintPage.MarginMm / 25.4 * PrintPage.DefaultDpi));
        var printed = GreyShare(page, area, overWhite: false);
        Assert.True(printed <= source + 0.005, $"{printed:P1} of the printed lines' pixels are grey, {source:P1} of the line art's");
    }
}
