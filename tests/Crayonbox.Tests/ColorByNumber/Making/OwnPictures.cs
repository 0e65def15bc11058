using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>
/// The pictures a parent brings to "Make my own", drawn here: a child's black-line drawing on grainy
/// paper with small gaps in its lines and faint pencil marks, the same drawing colored in crayon, a
/// photo-like picture of soft gradients with grain, and a flat three-color logo. Shared with the
/// benchmark, which measures the maker on them.
/// </summary>
public static class OwnPictures
{
    public const int DrawingWidth = 1200, DrawingHeight = 900;

    /// <summary>The drawing's closed shapes: a point inside each, in drawing pixels, and its crayon color.</summary>
    public static readonly (string Name, int X, int Y, (byte R, byte G, byte B) Color)[] Shapes =
    {
        ("house", 360, 700, (200, 50, 60)),
        ("roof", 475, 400, (130, 80, 40)),
        ("door", 475, 720, (40, 90, 170)),
        ("window", 375, 535, (245, 210, 40)),
        ("sun", 950, 180, (250, 150, 30)),
        ("flower", 850, 600, (240, 140, 180)),
    };

    /// <summary>The sky above the ground line and the grass below it, colored in the colored drawing.</summary>
    public static readonly (byte R, byte G, byte B) Sky = (150, 200, 240), Grass = (90, 170, 70);

    private sealed class Canvas(int w, int h)
    {
        public readonly int W = w, H = h;
        public readonly float[] Ink = new float[w * h];
        public readonly float[] Pencil = new float[w * h];

        /// <summary>A stroke of the given width, soft at its edge; <paramref name="gap"/> leaves a piece out at its middle.</summary>
        public void Line(float x0, float y0, float x1, float y1, float width, float gap = 0, float[]? into = null)
        {
            into ??= Ink;
            float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
            int minX = (int)MathF.Floor(MathF.Min(x0, x1) - width), maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + width);
            int minY = (int)MathF.Floor(MathF.Min(y0, y1) - width), maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + width);
            for (int y = Math.Max(0, minY); y <= Math.Min(H - 1, maxY); y++)
                for (int x = Math.Max(0, minX); x <= Math.Min(W - 1, maxX); x++)
                {
                    float t = len < 1e-3f ? 0 : Math.Clamp(((x - x0) * (x1 - x0) + (y - y0) * (y1 - y0)) / (len * len), 0, 1);
                    if (gap > 0 && MathF.Abs(((x - x0) * (x1 - x0) + (y - y0) * (y1 - y0)) / len - len / 2) < gap / 2) continue;
                    float px = x0 + t * (x1 - x0) - x, py = y0 + t * (y1 - y0) - y;
                    float d = MathF.Sqrt(px * px + py * py);
                    float v = Math.Clamp(width / 2 + 0.5f - d, 0, 1);
                    if (v > into[y * W + x]) into[y * W + x] = v;
                }
        }

        public void Polygon((float X, float Y)[] points, float width, int gapSide = -1, float gap = 0)
        {
            for (int i = 0; i < points.Length; i++)
            {
                var (a, b) = (points[i], points[(i + 1) % points.Length]);
                Line(a.X, a.Y, b.X, b.Y, width, i == gapSide ? gap : 0);
            }
        }

        public void Circle(float cx, float cy, float r, float width, float gap = 0)
        {
            int reach = (int)MathF.Ceiling(r + width);
            for (int y = Math.Max(0, (int)cy - reach); y <= Math.Min(H - 1, (int)cy + reach); y++)
                for (int x = Math.Max(0, (int)cx - reach); x <= Math.Min(W - 1, (int)cx + reach); x++)
                {
                    float dx = x - cx, dy = y - cy;
                    float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r);
                    // the gap: straight above the centre, as wide as asked along the line
                    if (gap > 0 && dy < 0 && MathF.Abs(dx) < gap / 2) continue;
                    float v = Math.Clamp(width / 2 + 0.5f - d, 0, 1);
                    if (v > Ink[y * W + x]) Ink[y * W + x] = v;
                }
        }
    }

    private static double Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 32767.5 - 1;
    }

    private static byte B(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    private static Canvas Drawing(float gap)
    {
        var c = new Canvas(DrawingWidth, DrawingHeight);
        const float Pen = 3.5f;
        c.Polygon(new[] { (300f, 450f), (650f, 450f), (650f, 820f), (300f, 820f) }, Pen, gapSide: 3, gap: gap);
        c.Polygon(new[] { (280f, 450f), (475f, 280f), (670f, 450f) }, Pen, gapSide: 0, gap: gap);
        c.Polygon(new[] { (430f, 640f), (520f, 640f), (520f, 820f), (430f, 820f) }, Pen, gapSide: 1, gap: gap);
        c.Polygon(new[] { (340f, 500f), (410f, 500f), (410f, 570f), (340f, 570f) }, Pen);
        c.Circle(950, 180, 80, Pen, gap);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8 + 0.2f;
            c.Line(950 + 100 * MathF.Cos(a), 180 + 100 * MathF.Sin(a), 950 + 150 * MathF.Cos(a), 180 + 150 * MathF.Sin(a), Pen);
        }
        c.Circle(850, 600, 55, Pen, gap);
        c.Line(850, 655, 850, 820, Pen);
        // a bird and the ground
        c.Line(160, 160, 200, 185, Pen); c.Line(200, 185, 240, 160, Pen);
        c.Line(0, 820, DrawingWidth - 1, 820, Pen);
        // pencil: a faint sketch line and smudges a child never meant as lines
        c.Line(700, 300, 1100, 380, 2f, into: c.Pencil);
        c.Line(80, 600, 250, 560, 6f, into: c.Pencil);
        return c;
    }

    /// <summary>Grainy paper, dark pen lines (with gaps of <paramref name="gap"/> pixels in five shapes), faint pencil.</summary>
    public static byte[] LineDrawing(float gap = 4) => Paint(Drawing(gap), colored: false);

    /// <summary>The same drawing, closed, colored in crayon: patchy strokes that leave paper showing.</summary>
    public static byte[] ColoredDrawing() => Paint(Drawing(0), colored: true);

    /// <summary>Which crayon color a pixel of the drawing is given: inside a shape its color, else sky or grass.</summary>
    public static (byte R, byte G, byte B) CrayonAt(int x, int y)
    {
        bool In(float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;
        float Dist(float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        if (Dist(950, 180) < 80) return Shapes[4].Color;
        if (Dist(850, 600) < 55) return Shapes[5].Color;
        if (In(430, 640, 520, 820)) return Shapes[2].Color;
        if (In(340, 500, 410, 570)) return Shapes[3].Color;
        if (In(300, 450, 650, 820)) return Shapes[0].Color;
        // the roof: below both slopes, above its base
        if (y < 450 && y > 280 && (y - 280) * 195 > Math.Abs(x - 475) * 170) return Shapes[1].Color;
        if (x > 846 && x < 854 && y > 655 && y < 820) return Grass;
        return y < 820 ? Sky : Grass;
    }

    private static byte[] Paint(Canvas c, bool colored)
    {
        int w = c.W, h = c.H;
        var px = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                // paper: warm white with grain and a faint shadow toward one corner
                double paper = 246 - 14.0 * x / w - 10.0 * y / h + 5 * Noise(x, y, 1);
                double r = paper, g = paper - 2, b = paper - 8;
                if (colored)
                {
                    var (cr, cg, cb) = CrayonAt(x, y);
                    // crayon: mostly covering, streaky, with paper peeking through
                    double cover = Math.Clamp(0.82 + 0.12 * Noise(x / 3, y, 2) + 0.1 * Noise(x, y, 3), 0, 1);
                    r = r * (1 - cover) + cr * cover; g = g * (1 - cover) + cg * cover; b = b * (1 - cover) + cb * cover;
                }
                double pencil = c.Pencil[i] * 0.3;
                r -= pencil * r; g -= pencil * g; b -= pencil * b;
                double ink = c.Ink[i];
                const double Pen = 35;
                r = r * (1 - ink) + Pen * ink; g = g * (1 - ink) + Pen * ink; b = b * (1 - ink) + (Pen + 10) * ink;
                px[i * 4] = B(r); px[i * 4 + 1] = B(g); px[i * 4 + 2] = B(b); px[i * 4 + 3] = 255;
            }
        });
        return ImageCodec.EncodePng(w, h, px);
    }

    /// <summary>Shapes a child might draw, each closed but for a gap of <paramref name="gap"/> pixels, on grainy paper.</summary>
    public static (byte[] Png, (int X, int Y)[] Insides) GappedShapes(float gap, int w = 1024, int h = 768)
    {
        var c = new Canvas(w, h);
        c.Circle(200, 200, 120, 3, gap);
        c.Polygon(new[] { (420f, 80f), (640f, 80f), (640f, 320f), (420f, 320f) }, 3, gapSide: 2, gap: gap);
        c.Polygon(new[] { (850f, 80f), (980f, 330f), (720f, 330f) }, 3, gapSide: 1, gap: gap);
        c.Polygon(new[] { (100f, 450f), (400f, 450f), (400f, 700f), (100f, 700f) }, 3, gapSide: 0, gap: gap);
        c.Circle(700, 570, 140, 3, gap);
        c.Circle(700, 570, 60, 3, gap);
        var insides = new[] { (200, 200), (530, 200), (850, 260), (250, 575), (700, 460), (700, 570), (950, 700) };
        return (Paint(c, colored: false), insides);
    }

    /// <summary>A portrait-like photo: a gradient background, a shaded face, dark hair, a striped shirt, sensor grain.</summary>
    public static byte[] Photo(int w = 1200, int h = 900)
    {
        var px = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                double u = (double)x / w, v = (double)y / h;
                // background: blue at the top fading to warm cream
                double r = 90 + 150 * v, g = 130 + 100 * v, b = 200 - 20 * v;
                double fx = (u - 0.5) / 0.17, fy = (v - 0.42) / 0.28;
                double face = fx * fx + fy * fy;
                double hx = (u - 0.5) / 0.21, hy = (v - 0.33) / 0.27;
                if (hx * hx + hy * hy < 1 && v < 0.45) { r = 60 + 20 * u; g = 40 + 10 * v; b = 30; }
                if (face < 1)
                {
                    double shade = 1 - 0.25 * fx - 0.1 * face;
                    r = 235 * shade; g = 190 * shade; b = 160 * shade;
                    double ex = Math.Abs(u - 0.5) - 0.06, ey = v - 0.38;
                    if (ex * ex / 0.0004 + ey * ey / 0.0003 < 1) { r = 50; g = 70; b = 110; }
                    double mx = (u - 0.5) / 0.06, my = (v - 0.53) / 0.02;
                    if (mx * mx + my * my < 1) { r = 190; g = 60; b = 70; }
                }
                if (v > 0.72 && Math.Abs(u - 0.5) < 0.1 + (v - 0.72) * 1.2)
                {
                    bool stripe = ((int)(v * 40)) % 2 == 0;
                    r = stripe ? 40 : 240; g = stripe ? 120 : 240; b = stripe ? 90 : 230;
                    double sh = 0.85 + 0.15 * Math.Cos((u - 0.5) * 8);
                    r *= sh; g *= sh; b *= sh;
                }
                double n = 7 * Noise(x, y, 5);
                int i = (y * w + x) * 4;
                px[i] = B(r + n); px[i + 1] = B(g + n); px[i + 2] = B(b + n); px[i + 3] = 255;
            }
        });
        return ImageCodec.EncodePng(w, h, px);
    }

    /// <summary>The photo as a camera saves it: a JPEG.</summary>
    public static byte[] PhotoJpeg(int w, int h)
    {
        var image = ImageCodec.Decode(Photo(w, h));
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(image.Rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    /// <summary>A flat logo of three colors: white, a navy ring around an orange triangle, anti-aliased.</summary>
    public static byte[] Logo(int side = 600)
    {
        var px = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // 4x4 samples per pixel for smooth edges
                double r = 0, g = 0, b = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        double u = (x + (sx + 0.5) / 4) / side - 0.5, v = (y + (sy + 0.5) / 4) / side - 0.5;
                        double d = Math.Sqrt(u * u + v * v);
                        (double R, double G, double B) c = (255, 255, 255);
                        if (d < 0.42 && d > 0.32) c = (20, 40, 110);
                        else if (v > -0.22 && v < 0.16 && Math.Abs(u) < (v + 0.22) * 0.6) c = (250, 130, 20);
                        r += c.R; g += c.G; b += c.B;
                    }
                int i = (y * side + x) * 4;
                px[i] = B(r / 16); px[i + 1] = B(g / 16); px[i + 2] = B(b / 16); px[i + 3] = 255;
            }
        return ImageCodec.EncodePng(side, side, px);
    }
}
