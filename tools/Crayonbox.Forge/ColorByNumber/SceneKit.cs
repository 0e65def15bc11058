/*
 * Builds background shapes as Skia paths and passes each one to PictureCanvas.Shape with a color
 * parsed from hex. Larger pieces are made from smaller ones: waves are stacked hills, tiles and
 * borders are rectangles, and a flower is ellipses under a circle. Several methods rely on later
 * shapes covering earlier ones, so the order of calls is part of the result. Coordinates are in
 * picture pixels with y growing downward, and nothing is remembered between calls.
 */
using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>Flat outlined shapes the backgrounds are built from: sky, hills, waves, clouds, sun,
/// stars, tiles. Every shape is a closed outline, so each one becomes a region.</summary>
public static class SceneKit
{
    public const float S = ColorByNumberStep.PictureSize;

    /// <summary>
    /// Parse throws on text that is not a valid hex color, so a typing error in a palette stops the
    /// build instead of giving a wrong color.
    /// </summary>
    public static SKColor C(string hex) => SKColor.Parse(hex);

    public static void Fill(PictureCanvas c, string color)
    {
        using var p = new SKPath();
        // Reaches 10 pixels past every edge so that the shape's own outline falls outside the
        // picture.
        p.AddRect(new SKRect(-10, -10, S + 10, S + 10));
        c.Shape(p, C(color));
    }

    public static void Rect(PictureCanvas c, float l, float t, float r, float b, string color, float corner = 0)
    {
        using var p = new SKPath();
        if (corner > 0) p.AddRoundRect(new SKRect(l, t, r, b), corner, corner); else p.AddRect(new SKRect(l, t, r, b));
        c.Shape(p, C(color));
    }

    public static void Circle(PictureCanvas c, float x, float y, float r, string color)
    {
        using var p = new SKPath();
        p.AddCircle(x, y, r);
        c.Shape(p, C(color));
    }

    public static void Ellipse(PictureCanvas c, float x, float y, float rx, float ry, string color)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        c.Shape(p, C(color));
    }

    /// <summary>Ground from a wavy top edge at height <paramref name="y"/> down to the bottom.</summary>
    public static void Hill(PictureCanvas c, float y, float amp, float waves, float phase, string color, float bottom = S + 10)
    {
        using var p = new SKPath();
        p.MoveTo(-10, bottom);
        // Samples the top edge at 65 points, both ends included, so x runs from -10 to S + 10. The
        // value of waves is the number of full periods over that width: with 4, each period gets
        // 16 segments. The edge swings between y - amp and y + amp, so bottom has to lie below y +
        // amp or the outline crosses itself.
        for (int i = 0; i <= 64; i++)
        {
            float x = -10 + (S + 20) * i / 64f;
            p.LineTo(x, y + amp * MathF.Sin(phase + waves * MathF.PI * 2 * i / 64f));
        }
        p.LineTo(S + 10, bottom);
        p.Close();
        c.Shape(p, C(color));
    }

    public static void Cloud(PictureCanvas c, float x, float y, float w, string color = "#ffffff")
    {
        using var p = new SKPath();
        p.AddCircle(x - w * 0.28f, y + w * 0.05f, w * 0.2f);
        p.AddCircle(x, y - w * 0.08f, w * 0.27f);
        p.AddCircle(x + w * 0.28f, y + w * 0.04f, w * 0.21f);
        p.AddRoundRect(new SKRect(x - w * 0.48f, y, x + w * 0.49f, y + w * 0.25f), w * 0.12f, w * 0.12f);
        // Merges the three puffs and the base into one outline; without this their overlapping
        // edges would remain inside the cloud. Simplify gives null when it fails, and the copy
        // then keeps u a separate path that can be disposed alongside p.
        using var u = p.Simplify() ?? new SKPath(p);
        c.Shape(u, C(color));
    }

    /// <summary>
    /// The caller owns the returned path and must dispose it. With y pointing down, the default rot
    /// of -90 puts the first tip straight up.
    /// </summary>
    public static SKPath StarPath(float x, float y, float r, int points = 5, float inner = 0.45f, float rot = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate, half a point apart: five points give ten corners at 36
            // degree steps, -90, -54, -18 and so on. Even corners lie at r, odd ones at r * inner.
            float a = (rot + i * 180f / points) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? r : r * inner;
            if (i == 0) p.MoveTo(x + rr * MathF.Cos(a), y + rr * MathF.Sin(a));
            else p.LineTo(x + rr * MathF.Cos(a), y + rr * MathF.Sin(a));
        }
        p.Close();
        return p;
    }

    public static void Star(PictureCanvas c, float x, float y, float r, string color, int points = 5, float rot = -90)
    {
        using var p = StarPath(x, y, r, points, 0.45f, rot);
        c.Shape(p, C(color));
    }

    public static void Heart(PictureCanvas c, float x, float y, float r, string color)
    {
        using var p = new SKPath();
        p.MoveTo(x, y + r * 0.9f);
        // Climbs from the bottom tip round the left lobe to the notch at y - 0.45r; the next curve
        // mirrors it back down the right side.
        p.CubicTo(x - r * 1.4f, y - r * 0.1f, x - r * 0.7f, y - r * 1.1f, x, y - r * 0.45f);
        p.CubicTo(x + r * 0.7f, y - r * 1.1f, x + r * 1.4f, y - r * 0.1f, x, y + r * 0.9f);
        p.Close();
        c.Shape(p, C(color));
    }

    /// <summary>A sun: a disc inside a ring of triangular rays.</summary>
    public static void Sun(PictureCanvas c, float x, float y, float r, int rays, string rayColor, string discColor)
    {
        using var p = new SKPath();
        for (int i = 0; i < rays; i++)
        {
            // rays wide and long enough to stay regions of their own, not slivers
            float a0 = (i - 0.4f) * 2 * MathF.PI / rays, a1 = (i + 0.4f) * 2 * MathF.PI / rays, am = i * 2 * MathF.PI / rays;
            using var t = new SKPath();
            // The base corners sit at 0.95r, just inside the disc, so no gap shows between ray and
            // disc. Each ray spans 0.8 of its share of the circle: 12 rays have a 30 degree pitch,
            // 24 degrees of ray and 6 degrees of gap.
            t.MoveTo(x + r * 0.95f * MathF.Cos(a0), y + r * 0.95f * MathF.Sin(a0));
            t.LineTo(x + r * 2.0f * MathF.Cos(am), y + r * 2.0f * MathF.Sin(am));
            t.LineTo(x + r * 0.95f * MathF.Cos(a1), y + r * 0.95f * MathF.Sin(a1));
            t.Close();
            c.Shape(t, C(rayColor));
        }
        // Drawn last so that it covers the bases of the rays.
        Circle(c, x, y, r, discColor);
    }

    /// <summary>Sea: horizontal bands with wavy tops, alternating colors, down to the bottom.</summary>
    public static void Waves(PictureCanvas c, float top, float bandHeight, int bands, string[] colors, float amp = 14, float waves = 4)
    {
        // Each band is a hill reaching the bottom, and the next one covers all but its top strip,
        // so bands must go from top to bottom. The 1.3 radian shift keeps crests from lining up.
        // At the default amp the distance between neighbouring tops varies by about 17 either way,
        // so a smaller bandHeight lets them cross.
        for (int i = 0; i < bands; i++)
            Hill(c, top + i * bandHeight, amp, waves, i * 1.3f, colors[i % colors.Length]);
    }

    /// <summary>A tiled floor or wall: a grid of cells cycling through the colors.</summary>
    public static void Tiles(PictureCanvas c, float l, float t, float r, float b, int cols, int rows, string[] colors, Func<int, int, int>? pick = null)
    {
        float cw = (r - l) / cols, ch = (b - t) / rows;
        // Neighbouring cells compute their common edge with the same expression, so they meet
        // without gaps. Without pick, x + y gives diagonal stripes, or a checkerboard with two
        // colors. A pick result must not be negative, because % keeps the sign and the index would
        // be out of range.
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
                Rect(c, l + x * cw, t + y * ch, l + (x + 1) * cw, t + (y + 1) * ch,
                    colors[(pick?.Invoke(x, y) ?? (x + y)) % colors.Length]);
    }

    /// <summary>A frame of tiles around the picture edge, <paramref name="width"/> pixels deep.</summary>
    public static void Border(PictureCanvas c, float width, int perSide, string[] colors)
    {
        float step = S / perSide;
        // One counter runs through all four sides, so the two opposite tiles drawn in a pass take
        // consecutive palette entries.
        int k = 0;
        for (int i = 0; i < perSide; i++)
        {
            Rect(c, i * step, 0, (i + 1) * step, width, colors[k++ % colors.Length]);
            Rect(c, i * step, S - width, (i + 1) * step, S, colors[k++ % colors.Length]);
        }
        for (int i = 0; i < perSide; i++)
        {
            // The top and bottom rows already fill the corners, so side cells are clipped to the
            // space between them. With width 60 and step 50, the first cell has t = 60 and b = 50
            // and is skipped below.
            float t = Math.Max(width, i * step), b = Math.Min(S - width, (i + 1) * step);
            if (b <= t) continue;
            Rect(c, 0, t, width, b, colors[k++ % colors.Length]);
            Rect(c, S - width, t, S, b, colors[k++ % colors.Length]);
        }
    }

    /// <summary>Sea grass: a tall wavy blade from the bottom.</summary>
    public static void Seaweed(PictureCanvas c, float x, float baseY, float height, float width, string color, float sway = 1)
    {
        using var p = new SKPath();
        p.MoveTo(x - width / 2, baseY);
        // Both edges lean left low down and right higher up, which gives the blade its S-bend; a
        // sway of 0 puts the control points on the centre line.
        p.CubicTo(x - width * 1.5f * sway, baseY - height * 0.35f, x + width * 1.2f * sway, baseY - height * 0.7f, x, baseY - height);
        p.CubicTo(x + width * 1.8f * sway, baseY - height * 0.7f, x - width * 0.6f * sway, baseY - height * 0.35f, x + width / 2, baseY);
        p.Close();
        c.Shape(p, C(color));
    }

    /// <summary>A simple five-petal flower: petals, then a centre.</summary>
    public static void Flower(PictureCanvas c, float x, float y, float r, string petals, string centre, int count = 5)
    {
        for (int i = 0; i < count; i++)
        {
            // Starts at the top. Petal centres lie at 0.62r with radius 0.42r; five of them are
            // about 0.73r apart, less than a petal's 0.84r width, so neighbours overlap.
            float a = i * 2 * MathF.PI / count - MathF.PI / 2;
            Ellipse(c, x + r * 0.62f * MathF.Cos(a), y + r * 0.62f * MathF.Sin(a), r * 0.42f, r * 0.42f, petals);
        }
        // Petals reach inward to 0.2r, so this 0.36r disc must come after them to hide their inner
        // ends.
        Circle(c, x, y, r * 0.36f, centre);
    }

    /// <summary>A pointed mountain outline from the baseline.</summary>
    public static void Mountain(PictureCanvas c, float x, float baseY, float w, float h, string color, string? snow = null)
    {
        using var p = new SKPath();
        p.MoveTo(x - w / 2, baseY); p.LineTo(x, baseY - h); p.LineTo(x + w / 2, baseY); p.Close();
        c.Shape(p, C(color));
        if (snow == null) return;
        using var s = new SKPath();
        // Share of the height that the snow takes. Scaling the half-width by the same share keeps
        // the cap's corners on the slopes: w 200, h 100 and baseY 500 give corners at x ± 30, y
        // 430, under a peak at y 400.
        float f = 0.3f;
        s.MoveTo(x - w / 2 * f, baseY - h * (1 - f)); s.LineTo(x, baseY - h); s.LineTo(x + w / 2 * f, baseY - h * (1 - f));
        // Two points inside the slopes, one lower and one higher than the corners, make the snow
        // line jagged.
        s.LineTo(x + w * 0.06f, baseY - h * (1 - f) + h * 0.06f); s.LineTo(x - w * 0.05f, baseY - h * (1 - f) - h * 0.02f); s.Close();
        c.Shape(s, C(snow));
    }

    /// <summary>A faceted background: a jittered grid cut into triangles, each a region, colored
    /// from <paramref name="colors"/> at random (seeded, so every run gives the same picture).</summary>
    public static void LowPoly(PictureCanvas c, Random rnd, float l, float t, float r, float b, int cols, int rows, string[] colors)
    {
        // Corners are computed once and shared, so adjoining triangles meet exactly even after
        // jitter. All jitter is drawn from rnd before any color; changing the order or number of
        // draws changes the picture for a given seed.
        var pts = new SKPoint[cols + 1, rows + 1];
        float cw = (r - l) / cols, ch = (b - t) / rows;
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= cols; x++)
            {
                // Moves a point by at most a quarter cell, 20 pixels in an 80 pixel cell, so
                // neighbours cannot swap places. Border points move only along their border, which
                // keeps the rectangle filled.
                float jx = x == 0 || x == cols ? 0 : (float)(rnd.NextDouble() - 0.5) * cw * 0.5f;
                float jy = y == 0 || y == rows ? 0 : (float)(rnd.NextDouble() - 0.5) * ch * 0.5f;
                pts[x, y] = new SKPoint(l + x * cw + jx, t + y * ch + jy);
            }
        int last = -1;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                // Alternates the direction of the cut like a checkerboard, so the diagonals do not
                // all run the same way.
                bool flip = (x + y) % 2 == 0;
                var tris = flip
                    ? new[] { (pts[x, y], pts[x + 1, y], pts[x + 1, y + 1]), (pts[x, y], pts[x + 1, y + 1], pts[x, y + 1]) }
                    : new[] { (pts[x, y], pts[x + 1, y], pts[x, y + 1]), (pts[x + 1, y], pts[x + 1, y + 1], pts[x, y + 1]) };
                foreach (var (p0, p1, p2) in tris)
                {
                    int k;
                    // Redraws until the index differs from the previous triangle's. The length
                    // test prevents an endless loop with a single color. Triangles touching across
                    // rows can still match.
                    do k = rnd.Next(colors.Length); while (colors.Length > 1 && k == last);
                    last = k;
                    using var p = new SKPath();
                    p.MoveTo(p0); p.LineTo(p1); p.LineTo(p2); p.Close();
                    c.Shape(p, C(colors[k]));
                }
            }
    }
}
