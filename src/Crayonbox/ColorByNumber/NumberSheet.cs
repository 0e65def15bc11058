using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// A color-by-number puzzle as a sheet to paint with real crayons: white paper, the line art, each
/// region's number in dark ink at its label point, and a row of numbered color swatches below.
/// A number keeps inside its region's inscribed circle as it does on screen, and its ink never
/// covers a line pixel.
/// </summary>
public static class NumberSheet
{
    public static readonly Color32 Ink = new(60, 60, 90, 255);

    // Digits on a 3x5 grid, a row a string.
    private static readonly string[][] Glyphs =
    {
        ["###", "#.#", "#.#", "#.#", "###"], [".#.", "##.", ".#.", ".#.", "###"], ["###", "..#", "###", "#..", "###"],
        ["###", "..#", "###", "..#", "###"], ["#.#", "#.#", "###", "..#", "..#"], ["###", "#..", "###", "..#", "###"],
        ["###", "#..", "###", "#.#", "###"], ["###", "..#", ".#.", ".#.", ".#."], ["###", "#.#", "###", "#.#", "###"],
        ["###", "#.#", "###", "..#", "###"],
    };

    /// <summary>Numbers shorter than this many sheet pixels cannot be read on paper and are left out.</summary>
    public const int MinDigitHeight = 5;

    /// <summary>The tallest a number gets, as a share of the picture's shorter side.</summary>
    public const float MaxDigitShare = 0.06f;

    /// <summary>A number's text, width and height in sheet pixels for a region, or height 0 when it does not fit.</summary>
    public static (string Text, int Width, int Height) LabelFor(int colorIndex, int optimalSize, int pictureShorterSide)
    {
        var text = (colorIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The label's diagonal stays inside the inscribed circle less the on-screen fit margin.
        var room = MathF.Max(0f, optimalSize - 2 * CustomUIMeshNumbers.FitMarginPixels) * 0.8f;
        float cols = text.Length * 4 - 1, rows = 5;
        var unit = MathF.Min(room / MathF.Sqrt(cols * cols + rows * rows), MaxDigitShare * pictureShorterSide / rows);
        var u = (int)MathF.Floor(unit);
        if (u * rows < MinDigitHeight || u < 1) return (text, 0, 0);
        return (text, (int)cols * u, 5 * u);
    }

    public static DecodedImage Render(DecodedImage lineArt, ColorByNumberManager.OptimizedRegionData data)
    {
        ArgumentNullException.ThrowIfNull(lineArt);
        ArgumentNullException.ThrowIfNull(data);
        int w = lineArt.Width, h = lineArt.Height;
        var palette = data.colorGroups.OrderBy(g => g.colorIndex).ToList();
        var n = Math.Max(1, palette.Count);
        var gap = Math.Max(2, w / 60);
        var swatch = Math.Clamp((w - gap * (n + 1)) / n, 8, Math.Max(8, w / 6));
        var digitUnit = Math.Max(1, swatch / 12);
        var bandH = gap + swatch + gap + 5 * digitUnit + gap;
        var sheetH = h + bandH;
        var px = new byte[w * sheetH * 4];
        Array.Fill(px, (byte)255);

        // The line art over white paper (transparent parts are paper).
        var line = new bool[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = lineArt.GetPixel(x, y);
                var a = c.A / 255f;
                byte Mix(byte v) => (byte)Math.Round(v * a + 255 * (1 - a));
                var (r, g, b) = (Mix(c.R), Mix(c.G), Mix(c.B));
                line[y * w + x] = r + g + b < 3 * 200;
                Put(px, w, x, y, new Color32(r, g, b, 255));
            }

        var shorter = Math.Min(w, h);
        foreach (var region in data.regions)
        {
            if (region == null || region.colorIndex < 0) continue;
            var (text, lw, lh) = LabelFor(region.colorIndex, region.optimalSize, shorter);
            if (lh == 0) continue;
            var u = lh / 5;
            var x0 = (int)MathF.Round(region.centerX * (float)w / Math.Max(1, data.imageWidth) - lw / 2f);
            // Label points count rows from the bottom, as the game's pixel arrays do.
            var y0 = (int)MathF.Round(h - region.centerY * (float)h / Math.Max(1, data.imageHeight) - lh / 2f);
            DrawText(px, w, h, text, x0, y0, u, line);
        }

        // The swatches: each color of the palette, its number under it.
        var rowW = n * swatch + (n - 1) * gap;
        var left = Math.Max(0, (w - rowW) / 2);
        for (var i = 0; i < palette.Count; i++)
        {
            var c = palette[i].color;
            byte B(int k) => (byte)Math.Clamp((int)Math.Round((k < c.Length ? c[k] : 0f) * 255), 0, 255);
            var color = new Color32(B(0), B(1), B(2), 255);
            var sx = left + i * (swatch + gap);
            var sy = h + gap;
            for (var y = sy; y < sy + swatch; y++)
                for (var x = sx; x < sx + swatch && x < w; x++)
                {
                    var edge = x - sx < 2 || sx + swatch - 1 - x < 2 || y - sy < 2 || sy + swatch - 1 - y < 2;
                    Put(px, w, x, y, edge ? Ink : color);
                }
            var text = (palette[i].colorIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var tw = (text.Length * 4 - 1) * digitUnit;
            DrawText(px, w, sheetH, text, sx + (swatch - tw) / 2, sy + swatch + gap, digitUnit, null);
        }
        return new DecodedImage(w, sheetH, px);
    }

    private static void DrawText(byte[] px, int w, int h, string text, int x0, int y0, int u, bool[]? line)
    {
        for (var k = 0; k < text.Length; k++)
        {
            var glyph = Glyphs[text[k] - '0'];
            for (var gy = 0; gy < 5; gy++)
                for (var gx = 0; gx < 3; gx++)
                {
                    if (glyph[gy][gx] != '#') continue;
                    for (var y = y0 + gy * u; y < y0 + (gy + 1) * u; y++)
                        for (var x = x0 + (k * 4 + gx) * u; x < x0 + (k * 4 + gx + 1) * u; x++)
                        {
                            if ((uint)x >= (uint)w || (uint)y >= (uint)h) continue;
                            if (line != null && line[y * w + x]) continue;
                            Put(px, w, x, y, Ink);
                        }
                }
        }
    }

    private static void Put(byte[] px, int w, int x, int y, Color32 c)
    {
        var i = (y * w + x) * 4;
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
    }
}
