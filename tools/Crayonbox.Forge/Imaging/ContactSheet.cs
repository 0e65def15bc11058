/*
 * Lays out named bitmaps in a grid and saves the page as one PNG. Write computes the page size
 * from the item count, draws the optional title, then fills each cell with an optional
 * checkerboard, the scaled image and its name. The input bitmaps are only read and stay the
 * caller's to dispose.
 */
using SkiaSharp;

namespace Crayonbox.Forge.Imaging;

/// <summary>A review page: thumbnails in a grid, each with its name under it, on a light grey
/// ground so that white and transparent art both show.</summary>
public static class ContactSheet
{
    public static void Write(ForgeContext ctx, string path, IReadOnlyList<(string Name, SKBitmap Image)> items, int cell = 200, int columns = 6, string? title = null, bool checker = false)
    {
        // With no items nothing is written, and an earlier page at this path stays as it was.
        if (items.Count == 0) return;
        int label = 22, pad = 10, top = title == null ? 0 : 40;
        // Rounds up, so 42 items in 10 columns take 5 rows; columns must be at least 1.
        int rows = (items.Count + columns - 1) / columns;
        int w = columns * (cell + pad) + pad, h = top + rows * (cell + label + pad) + pad;
        using var sheet = Raster.NewBitmap(w, h);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0xdd, 0xdd, 0xdd));
        // The machine may have no system fonts; the app's own font always exists.
        using var face = Fonts.FontStep.Bold(ctx);
        using var font = new SKFont(face, 15);
        using var titleFont = new SKFont(face, 24);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        if (title != null) canvas.DrawText(title, pad, 28, titleFont, ink);
        using var light = new SKPaint { Color = new SKColor(0xf4, 0xf4, 0xf4) };
        using var dark = new SKPaint { Color = new SKColor(0xb8, 0xb8, 0xb8) };
        for (int k = 0; k < items.Count; k++)
        {
            // The label height is part of the row step, which leaves room for the name under each
            // cell.
            int cx = pad + (k % columns) * (cell + pad), cy = top + pad + (k / columns) * (cell + label + pad);
            var rect = new SKRect(cx, cy, cx + cell, cy + cell);
            if (checker)
            {
                const int sq = 12;
                for (int yy = 0; yy < cell; yy += sq)
                    for (int xx = 0; xx < cell; xx += sq)
                        canvas.DrawRect(cx + xx, cy + yy, Math.Min(sq, cell - xx), Math.Min(sq, cell - yy), ((xx + yy) / sq) % 2 == 0 ? light : dark);
            }
            var img = items[k].Image;
            // The smaller ratio fits the whole image without distortion and also enlarges small
            // ones: 128 pixels in a 160 cell gives 1.25.
            float s = Math.Min((float)cell / img.Width, (float)cell / img.Height);
            var dst = SKRect.Create(cx + (cell - img.Width * s) / 2, cy + (cell - img.Height * s) / 2, img.Width * s, img.Height * s);
            using var image = SKImage.FromBitmap(img);
            // Mipmaps keep large art from shimmering when it is reduced to a thumbnail.
            canvas.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            canvas.DrawText(items[k].Name, cx, cy + cell + 17, font, ink);
        }
        canvas.Flush();
        PngFile.Write(sheet, path);
    }
}
