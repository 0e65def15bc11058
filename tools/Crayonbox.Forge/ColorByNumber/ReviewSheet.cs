/*
 * Lays built pictures out on PNG sheets so that people can judge them by eye. Numbered draws the
 * palette numbers over the line art, and the three Write methods combine its result with images
 * from PictureImages, scaling each into a square panel on a grey surface. All three finish in
 * Save, which encodes the surface and writes the file. Nothing is kept between calls, and the
 * built pictures are only read.
 */
using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>Review pages: for each picture its line art, the numbered page as the child sees it,
/// and the finished result; plus one contact sheet of all of them side by side.</summary>
public static class ReviewSheet
{
    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    public static SKBitmap Numbered(BuiltPicture p, SKTypeface face)
    {
        using var lines = PictureImages.LineArt(p);
        // The line art is 8-bit gray, so it is copied onto an RGBA bitmap that can hold colored
        // numbers.
        var bmp = new SKBitmap(new SKImageInfo(lines.Width, lines.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.DrawBitmap(lines, 0, 0);
        using var font = new SKFont(face, 12);
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var (r, ci) in p.Regions)
        {
            // the game draws a label at half the region's size, never larger than its best-fit size
            float size = Math.Clamp(0.5f * BuiltPicture.OptimalSize(r), 9f, 40f);
            // The size must be set before measuring, since the text width used for centring
            // depends on it.
            font.Size = size;
            // Palette indexes start at 0 but the printed numbers start at 1.
            var text = (ci + 1).ToString();
            float tw = font.MeasureText(text);
            var col = p.Palette[ci];
            // A number in a very light color would vanish on white paper, so it turns grey. For
            // example, #ffd93b has a luma of about 210 and is drawn grey, while #ffb238 at about
            // 187 keeps its own color.
            paint.Color = Luma(col) > 200 ? new SKColor(90, 90, 90) : col;
            // DrawText takes the baseline, so moving down 0.35 of the size roughly centres the
            // digits on the label point: 7 px at size 20.
            c.DrawText(text, r.X - tw / 2, r.Y + size * 0.35f, font, paint);
        }
        return bmp;
    }

    private static float Luma(SKColor c) => 0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue;

    /// <summary>
    /// Passing null for special shows the flat colors without shading.
    /// </summary>
    public static void WritePage(string path, BuiltPicture p, SKTypeface face, SKBitmap? special)
    {
        const int panel = 640;
        using var lines = PictureImages.LineArt(p);
        using var numbered = Numbered(p, face);
        using var colored = PictureImages.Colored(p, special);
        // Three 640 px panels with four 10 px gaps make 1960 px; the height is a 60 px header, the
        // panel and a 10 px margin.
        using var surface = SKSurface.Create(new SKImageInfo(panel * 3 + 40, panel + 70));
        var c = surface.Canvas;
        c.Clear(new SKColor(235, 235, 240));
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        var images = new[] { lines, numbered, colored };
        for (int k = 0; k < 3; k++)
            c.DrawImage(SKImage.FromBitmap(images[k]), new SKRect(10 + k * (panel + 10), 60, 10 + k * (panel + 10) + panel, 60 + panel), sampling);
        using var font = new SKFont(face, 28);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        // Min throws on an empty sequence, so a picture without regions reports 0.
        c.DrawText($"{p.Scene.Name}: {p.Palette.Count} colors, {p.Regions.Count} regions, smallest room {(p.Regions.Count == 0 ? 0 : p.Regions.Min(r => r.region.Room)):F0} px", 12, 40, font, ink);
        // the palette as it will appear on the buttons
        for (int i = 0; i < p.Palette.Count; i++)
        {
            using var sw = new SKPaint { Color = p.Palette[i], IsAntialias = true };
            // Swatches are right-aligned: the last sits at x = 1940 and each earlier one 30 px
            // further left, so a long palette grows toward the title.
            c.DrawCircle(panel * 3 + 40 - 20 - (p.Palette.Count - 1 - i) * 30, 30, 13, sw);
        }
        Save(surface, path);
    }

    public static void WriteContactSheet(string path, IReadOnlyList<BuiltPicture> pictures, SKTypeface face)
    {
        const int cell = 300, cols = 3; // line art, numbered, colored per picture
        int rows = pictures.Count;
        // The 260 px on the left hold the captions; each row takes 306 px, a 300 px cell plus its
        // gap.
        using var surface = SKSurface.Create(new SKImageInfo(cols * (cell + 6) + 260, rows * (cell + 6) + 6));
        var c = surface.Canvas;
        c.Clear(new SKColor(235, 235, 240));
        using var font = new SKFont(face, 20);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        for (int r = 0; r < rows; r++)
        {
            var p = pictures[r];
            using var lines = PictureImages.LineArt(p);
            using var numbered = Numbered(p, face);
            // No special art is passed, so this column shows flat colors even where a picture's
            // own page is shaded.
            using var colored = PictureImages.Colored(p);
            var imgs = new[] { lines, numbered, colored };
            float y = 6 + r * (cell + 6);
            c.DrawText(p.Scene.Name, 8, y + 30, font, ink);
            c.DrawText($"{p.Palette.Count} colors", 8, y + 60, font, ink);
            c.DrawText($"{p.Regions.Count} regions", 8, y + 90, font, ink);
            for (int k = 0; k < 3; k++)
                c.DrawImage(SKImage.FromBitmap(imgs[k]), new SKRect(260 + k * (cell + 6), y, 260 + k * (cell + 6) + cell, y + cell), sampling);
        }
        Save(surface, path);
    }

    /// <summary>Numbered pages or finished results only, six to a row, to compare the pictures.</summary>
    public static void WriteGrid(string path, IReadOnlyList<BuiltPicture> pictures, SKTypeface face, bool numbered)
    {
        const int cell = 320, per = 6;
        // Rounds up so a partly filled last row gets space: 7 pictures give (7 + 5) / 6 = 2 rows.
        int rows = (pictures.Count + per - 1) / per;
        using var surface = SKSurface.Create(new SKImageInfo(per * (cell + 6) + 6, rows * (cell + 36) + 6));
        var c = surface.Canvas;
        c.Clear(new SKColor(235, 235, 240));
        using var font = new SKFont(face, 20);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        for (int k = 0; k < pictures.Count; k++)
        {
            var p = pictures[k];
            using var img = numbered ? Numbered(p, face) : PictureImages.Colored(p);
            // Fills left to right, then down: k = 7 lands in column 1, row 1, at x = 332, y = 362.
            // The row step of 356 is a 30 px caption, the 320 px cell and a 6 px gap.
            float x = 6 + k % per * (cell + 6), y = 6 + k / per * (cell + 36);
            c.DrawText($"{p.Scene.Name} {p.Palette.Count}/{p.Regions.Count}", x, y + 22, font, ink);
            c.DrawImage(SKImage.FromBitmap(img), new SKRect(x, y + 30, x + cell, y + 30 + cell), sampling);
        }
        Save(surface, path);
    }

    private static void Save(SKSurface surface, string path)
    {
        // WriteAllBytes does not create missing folders, so this comes first; the path needs a
        // directory part.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }
}
