using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Os;

/// <summary>
/// Lays a picture out on a sheet of paper: a white page of the paper's proportions at a printing
/// resolution, the picture centred on it and scaled to fill the room inside a margin. A picture wider
/// than tall gets a landscape page. Transparent parts of the picture print as white paper.
/// </summary>
public static class PrintPage
{
    /// <summary>Enough for crisp lines (the line art is about this fine) and quick to encode and send.</summary>
    public const int DefaultDpi = 150;

    /// <summary>Kept clear on every side: most printers cannot print the outermost few millimetres.</summary>
    public const double MarginMm = 15;

    /// <summary>The page's size in pixels for <paramref name="paper"/> at <paramref name="dpi"/>.</summary>
    public static (int Width, int Height) PixelSize(PaperSize paper, int dpi, bool landscape)
    {
        var w = Math.Max(1, (int)Math.Round(paper.WidthMm / 25.4 * dpi));
        var h = Math.Max(1, (int)Math.Round(paper.HeightMm / 25.4 * dpi));
        return landscape ? (Math.Max(w, h), Math.Min(w, h)) : (Math.Min(w, h), Math.Max(w, h));
    }

    /// <summary>Where the picture lands on the page (left, top, width, height in page pixels).</summary>
    public static (int X, int Y, int Width, int Height) PictureArea(int pictureWidth, int pictureHeight, int pageWidth, int pageHeight, int marginPx)
    {
        var roomW = Math.Max(1, pageWidth - 2 * marginPx);
        var roomH = Math.Max(1, pageHeight - 2 * marginPx);
        var scale = Math.Min((double)roomW / pictureWidth, (double)roomH / pictureHeight);
        var w = Math.Clamp((int)Math.Round(pictureWidth * scale), 1, roomW);
        var h = Math.Clamp((int)Math.Round(pictureHeight * scale), 1, roomH);
        return ((pageWidth - w) / 2, (pageHeight - h) / 2, w, h);
    }

    public static DecodedImage Render(DecodedImage picture, PaperSize paper, int dpi = DefaultDpi, double marginMm = MarginMm)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var (pageW, pageH) = PixelSize(paper, dpi, landscape: picture.Width > picture.Height);
        var margin = (int)Math.Round(marginMm / 25.4 * dpi);
        var (x0, y0, w, h) = PictureArea(picture.Width, picture.Height, pageW, pageH, margin);

        var page = new byte[pageW * pageH * 4];
        Array.Fill(page, (byte)255);
        // Shrinking averages blocks first, so thin lines stay lines instead of breaking into dots.
        var src = w < picture.Width || h < picture.Height ? picture.Downscaled(Math.Max(w, h)) : picture;
        var sx = (double)src.Width / w;
        var sy = (double)src.Height / h;
        for (var y = 0; y < h; y++)
        {
            var fy = Math.Clamp((y + 0.5) * sy - 0.5, 0, src.Height - 1);
            var ya = (int)fy;
            var yb = Math.Min(ya + 1, src.Height - 1);
            var ty = fy - ya;
            var row = ((y0 + y) * pageW + x0) * 4;
            for (var x = 0; x < w; x++)
            {
                var fx = Math.Clamp((x + 0.5) * sx - 0.5, 0, src.Width - 1);
                var xa = (int)fx;
                var xb = Math.Min(xa + 1, src.Width - 1);
                var tx = fx - xa;
                double r = 0, g = 0, b = 0, a = 0;
                Add(src.Rgba, (ya * src.Width + xa) * 4, (1 - tx) * (1 - ty), ref r, ref g, ref b, ref a);
                Add(src.Rgba, (ya * src.Width + xb) * 4, tx * (1 - ty), ref r, ref g, ref b, ref a);
                Add(src.Rgba, (yb * src.Width + xa) * 4, (1 - tx) * ty, ref r, ref g, ref b, ref a);
                Add(src.Rgba, (yb * src.Width + xb) * 4, tx * ty, ref r, ref g, ref b, ref a);
                // Over white paper: what the picture leaves uncovered stays white.
                var paperShows = 255 * (1 - a / 255);
                var o = row + x * 4;
                page[o] = ToByte(r + paperShows);
                page[o + 1] = ToByte(g + paperShows);
                page[o + 2] = ToByte(b + paperShows);
            }
        }
        return new DecodedImage(pageW, pageH, page);
    }

    // Premultiplied sums, so a transparent neighbour's color does not bleed into the line's edge.
    private static void Add(byte[] rgba, int i, double weight, ref double r, ref double g, ref double b, ref double a)
    {
        if (weight <= 0) return;
        var pa = rgba[i + 3] / 255.0 * weight;
        r += rgba[i] * pa;
        g += rgba[i + 1] * pa;
        b += rgba[i + 2] * pa;
        a += rgba[i + 3] * weight;
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);
}
