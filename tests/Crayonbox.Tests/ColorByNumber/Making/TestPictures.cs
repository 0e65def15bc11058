using Crayonbox.Engine.Graphics;
using StbImageWriteSharp;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>Pictures of the kinds a parent picks, drawn here so the tests need no files: a photo
/// (smooth light with grain, saved as JPEG), a cartoon of flat outlined shapes, a child's drawing
/// scanned (grainy paper, wobbly strokes, patchy crayon) and a screenshot with text.</summary>
internal static class TestPictures
{
    public delegate (byte r, byte g, byte b, byte a) Painter(int x, int y);

    public static byte[] Rgba(int w, int h, Painter paint)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = paint(x, y);
                // Four bytes a pixel, rows from the top: in a picture 800 wide, pixel (3, 2)
                // starts at (2 * 800 + 3) * 4 = 6412.
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return px;
    }

    public static byte[] Png(int w, int h, Painter paint) => ImageCodec.EncodePng(w, h, Rgba(w, h, paint));

    /// <summary>
    /// JPEG has no alpha channel, so only an opaque painter survives this; the cartoon with its
    /// clear margin needs Png.
    /// </summary>
    public static byte[] Jpeg(int w, int h, Painter paint)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Rgba(w, h, paint), w, h, ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    /// <summary>
    /// Clamped before the cast, because a byte cast would wrap: 265 has to become 255, not 9.
    /// </summary>
    private static byte B(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    /// <summary>Deterministic noise in -1..1 for a pixel.</summary>
    private static double Noise(int x, int y, int seed)
    {
        // The int products are meant to wrap around, which x * 374761393 already does at x = 6; in
        // a checked context this would throw.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177;
        // The low 16 bits, 0 to 65535, divided by 32767.5 give 0 to 2, and less 1 that is -1 to 1.
        return ((h ^ (h >> 16)) & 0xFFFF) / 32767.5 - 1;
    }

    /// <summary>Sky over hills with a sun, soft gradients everywhere and sensor grain.</summary>
    public static byte[] Photo(int w = 800, int h = 600) => Jpeg(w, h, (x, y) =>
    {
        double u = x / (double)w, v = y / (double)h;
        double hill = 0.62 + 0.08 * Math.Sin(u * 7) + 0.05 * Math.Sin(u * 17 + 1);
        double sun = Math.Sqrt((u - 0.75) * (u - 0.75) + (v - 0.22) * (v - 0.22));
        // One value is added to all three channels, so the grain changes the brightness by up to
        // 10 steps and leaves the hue nearly alone.
        double grain = Noise(x, y, 1) * 10;
        (double r, double g, double b) c;
        if (sun < 0.09) c = (255, 220 - sun * 400, 90);
        else if (v < hill) c = (90 + 120 * v, 150 + 80 * v, 235);
        else if (v < hill + 0.12) c = (60 + 40 * u, 150 - 60 * (v - hill), 50);
        else c = (140 + 50 * Math.Sin(u * 20), 100 + 30 * Math.Sin(v * 30), 60);
        return (B(c.r + grain), B(c.g + grain), B(c.b + grain), 255);
    });

    /// <summary>Flat shapes with black outlines and a transparent margin.</summary>
    public static byte[] Cartoon(int w = 640, int h = 480) => Png(w, h, (x, y) =>
    {
        if (x < 12 || y < 12 || x >= w - 12 || y >= h - 12) return (0, 0, 0, 0);
        // True on the outline, a band 2.5 pixels to either side of the radius; inside also covers
        // the inner half of that band, so callers test the outline first.
        bool Ring(double cx, double cy, double r, out bool inside)
        {
            double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            inside = d < r;
            return Math.Abs(d - r) < 2.5;
        }
        if (Ring(200, 220, 110, out var face)) return (0, 0, 0, 255);
        // The eyes lie wholly within the face, so they must be tested before its fill or they
        // would vanish under the yellow.
        if (Ring(160, 190, 22, out var eye1) || Ring(240, 190, 22, out var eye2)) return (0, 0, 0, 255);
        if (eye1 || eye2) return (255, 255, 255, 255);
        if (face) return (250, 200, 40, 255);
        bool inBox = x > 380 && x < 580 && y > 120 && y < 380;
        bool onBox = inBox && (x < 385 || x > 575 || y < 125 || y > 375);
        if (onBox) return (0, 0, 0, 255);
        if (inBox) return y < 250 ? ((byte)220, (byte)50, (byte)60, (byte)255) : ((byte)40, (byte)110, (byte)220, (byte)255);
        return y > 400 ? ((byte)90, (byte)190, (byte)80, (byte)255) : ((byte)170, (byte)220, (byte)250, (byte)255);
    });

    /// <summary>
    /// Flat boxes with black outlines, two of them in blues far enough apart for the color grouping
    /// to keep both but close enough to look alike on a button.
    /// </summary>
    public static byte[] Shades(int w = 640, int h = 480) => Png(w, h, (x, y) =>
    {
        bool Box(int x0, int y0, int x1, int y1, out bool inside)
        {
            inside = x > x0 && x < x1 && y > y0 && y < y1;
            return inside && (x < x0 + 5 || x > x1 - 5 || y < y0 + 5 || y > y1 - 5);
        }
        if (Box(40, 60, 300, 420, out var left) || Box(340, 60, 600, 420, out var right) || Box(240, 180, 400, 300, out var middle))
            return (0, 0, 0, 255);
        if (middle) return (250, 200, 40, 255);
        if (left) return (74, 8, 241, 255);
        if (right) return (114, 0, 251, 255);
        return (255, 255, 255, 255);
    });

    /// <summary>Pencil loops on grainy off-white paper, two of them scribbled in with crayon.</summary>
    public static byte[] Scan(int w = 700, int h = 520) => Png(w, h, (x, y) =>
    {
        double grain = Noise(x, y, 7) * 14;
        // Signed distance to a loop whose radius swings by 6 percent in five waves (141 to 159 for
        // r = 150); negative is inside.
        double Wobble(double cx, double cy, double r)
        {
            double a = Math.Atan2(y - cy, x - cx);
            return Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r * (1 + 0.06 * Math.Sin(a * 5));
        }
        double d1 = Wobble(230, 260, 150), d2 = Wobble(520, 200, 110), d3 = Wobble(500, 400, 70);
        if (Math.Abs(d1) < 3 || Math.Abs(d2) < 3 || Math.Abs(d3) < 2.5) return (B(50 + grain), B(50 + grain), B(60 + grain), 255);
        // Dividing by 3 gives each 3 x 3 block one noise value, so gaps are small patches, about 7
        // in 100 blocks, rather than single specks.
        bool crayonGap = Noise(x / 3, y / 3, 9) > 0.85;
        if (d1 < 0 && !crayonGap) return (B(230 + grain), B(80 + grain), B(70 + grain), 255);
        if (d2 < 0 && !crayonGap) return (B(70 + grain), B(120 + grain), B(230 + grain), 255);
        return (B(240 + grain), B(236 + grain), B(225 + grain), 255);
    });

    /// <summary>A window: title bar, a sidebar, lines of text-like strokes and two buttons.</summary>
    public static byte[] Screenshot(int w = 800, int h = 500) => Png(w, h, (x, y) =>
    {
        if (y < 40) return (40, 90, 170, 255);
        if (x < 160) return (235, 235, 240, 255);
        bool Button(int bx, int by) => x >= bx && x < bx + 140 && y >= by && y < by + 50;
        if (Button(220, 400)) return (60, 170, 90, 255);
        if (Button(400, 400)) return (210, 70, 60, 255);
        int line = (y - 70) / 26, inLine = (y - 70) % 26;
        if (y >= 70 && line < 11 && inLine < 12 && x >= 190 && x < 760)
        {
            int glyph = (x - 190) / 9;
            bool space = Noise(glyph, line, 3) > 0.6;
            if (!space && (x - 190) % 9 < 6 && ((x + y) % 3 != 0)) return (30, 30, 30, 255);
        }
        return (255, 255, 255, 255);
    });
}
