using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Os;

/// <summary>
/// Lays a picture out on a sheet of paper: a white page of the paper's proportions at a printing
/// resolution, the picture centred on it and scaled to fill the room inside a margin. A picture wider
/// than tall gets a landscape page. Transparent parts of the picture print as white paper. A picture
/// smaller than its room keeps its own pixels' edges; a larger one is averaged down.
/// </summary>
public static class PrintPage
{
    /// <summary>A printer's own resolution for line art: the picture's pixels are laid out at this, not blurred up to it.</summary>
    public const int DefaultDpi = 300;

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
        if (w >= picture.Width && h >= picture.Height)
        {
            Magnify(picture, page, pageW, x0, y0, w, h);
            return new DecodedImage(pageW, pageH, page);
        }
        // Shrinking averages blocks first, so thin lines stay lines instead of breaking into dots.
        var src = picture.Downscaled(Math.Max(w, h));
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

    /// <summary>
    /// A picture smaller than its room is laid out from its own pixels: each page pixel is the picture's
    /// pixel under its centre, over white paper. Blending neighbours (as a smooth enlargement does)
    /// would put grey bands along every line; this keeps the lines as crisp as the picture has them.
    /// </summary>
    private static void Magnify(DecodedImage picture, byte[] page, int pageW, int x0, int y0, int w, int h)
    {
        var columns = new int[w];
        for (var x = 0; x < w; x++) columns[x] = Math.Min(picture.Width - 1, (int)((x + 0.5) * picture.Width / w));
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Min(picture.Height - 1, (int)((y + 0.5) * picture.Height / h));
            var row = ((y0 + y) * pageW + x0) * 4;
            for (var x = 0; x < w; x++)
            {
                var i = (sy * picture.Width + columns[x]) * 4;
                var a = picture.Rgba[i + 3] / 255.0;
                var paperShows = 255 * (1 - a);
                var o = row + x * 4;
                page[o] = ToByte(picture.Rgba[i] * a + paperShows);
                page[o + 1] = ToByte(picture.Rgba[i + 1] * a + paperShows);
                page[o + 2] = ToByte(picture.Rgba[i + 2] * a + paperShows);
            }
        }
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
