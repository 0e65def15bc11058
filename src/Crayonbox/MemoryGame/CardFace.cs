using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.MemoryGame;

/// <summary>
/// A child's picture made into a card face like the shipped ones: the picture, fitted whole and
/// centred, on a white card with a white border and rounded corners (soft by a pixel). Plain CPU
/// work, for a worker thread.
/// </summary>
public static class CardFace
{
    public const int Side = 256;

    public static DecodedImage Framed(DecodedImage picture, int side = Side)
    {
        int border = Math.Max(2, side / 16), radius = Math.Max(border + 1, side / 8), inner = side - 2 * border;
        // Shrinking by box filter first keeps the sampling below free of aliasing.
        var src = picture.Downscaled(inner);
        var scale = Math.Min((float)inner / src.Width, (float)inner / src.Height);
        int w = Math.Max(1, (int)MathF.Round(src.Width * scale)), h = Math.Max(1, (int)MathF.Round(src.Height * scale));
        int left = border + (inner - w) / 2, top = border + (inner - h) / 2;
        var rgba = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                var o = (y * side + x) * 4;
                var card = Coverage(x, y, 0, side, radius);
                if (card <= 0) continue;
                int r = 255, g = 255, b = 255;
                if (x >= left && x < left + w && y >= top && y < top + h)
                {
                    var (pr, pg, pb, pa) = Sample(src, (x - left + 0.5f) / scale - 0.5f, (y - top + 0.5f) / scale - 0.5f);
                    // The picture sits on the card's white, rounded like the card inside its border.
                    var a = pa / 255f * Coverage(x, y, border, side - border, radius - border);
                    r = (int)MathF.Round(255 + (pr - 255) * a);
                    g = (int)MathF.Round(255 + (pg - 255) * a);
                    b = (int)MathF.Round(255 + (pb - 255) * a);
                }
                rgba[o] = (byte)r; rgba[o + 1] = (byte)g; rgba[o + 2] = (byte)b;
                rgba[o + 3] = (byte)MathF.Round(255 * card);
            }
        return new DecodedImage(side, side, rgba);
    }

    /// <summary>How much of pixel (x, y) lies inside the square from <paramref name="lo"/> to <paramref name="hi"/> with rounded corners.</summary>
    private static float Coverage(int x, int y, int lo, int hi, int radius)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, lo + radius, hi - radius), cy = Math.Clamp(py, lo + radius, hi - radius);
        float dx = px - cx, dy = py - cy;
        if (px < lo || py < lo || px > hi || py > hi) return 0;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp(radius + 0.5f - d, 0, 1);
    }

    private static (float R, float G, float B, float A) Sample(DecodedImage img, float fx, float fy)
    {
        int x0 = Math.Clamp((int)MathF.Floor(fx), 0, img.Width - 1), y0 = Math.Clamp((int)MathF.Floor(fy), 0, img.Height - 1);
        int x1 = Math.Min(x0 + 1, img.Width - 1), y1 = Math.Min(y0 + 1, img.Height - 1);
        float tx = Math.Clamp(fx - x0, 0, 1), ty = Math.Clamp(fy - y0, 0, 1);
        float At(int x, int y, int c) => img.Rgba[(y * img.Width + x) * 4 + c];
        float Mix(int c) => (At(x0, y0, c) * (1 - tx) + At(x1, y0, c) * tx) * (1 - ty) + (At(x0, y1, c) * (1 - tx) + At(x1, y1, c) * tx) * ty;
        return (Mix(0), Mix(1), Mix(2), Mix(3));
    }
}
