/*
 * Makes the grey effect textures and offers them as two named lists, one for plain colours and one
 * for gradients. PaletteStep calls Make on each entry, writes the bitmap as a PNG and disposes it
 * later. Some textures draw shapes on a Tile through Wrapped and finish in Done, while others
 * compute a grey for each sample through Tile.FromFunction. Random shapes are chosen with a fixed
 * seed before Wrapped starts, so its nine passes draw the same set and repeated runs make the same
 * choices. The star outline is shared with BrushTips.
 */
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Palettes;

/// <summary>Effect textures laid over a plain colour or a gradient: opaque grey tiles where 128
/// leaves the colour as it is, lighter pixels lighten it and darker ones darken it (an overlay).
/// They are kept gentle so the child's colour stays recognisable under the effect.</summary>
public static class EffectGenerator
{
    public const int Size = 256;
    /// <summary>
    /// PaletteStep.Overlay subtracts the same 128 as a literal, so the two must change together.
    /// </summary>
    public const byte Neutral = 128;

    /// <summary>
    /// Make draws a new bitmap on each call, and the caller must dispose it. Name becomes the PNG
    /// file name and part of the resource path, so it must be unique within its list.
    /// </summary>
    public sealed record Effect(string Name, Func<SKBitmap> Make);

    /// <summary>
    /// List order is kept in palettes.json. The star and heart lambdas build a path for each shape
    /// and dispose it as soon as it is drawn.
    /// </summary>
    public static IReadOnlyList<Effect> ForColours() => new Effect[]
    {
        new("Glitter", () => Glitter(7, 900)),
        new("Crayon", Crayon),
        new("Dots", () => Shapes(4, (c, x, y, s, p) => c.DrawCircle(x, y, s * 0.22f, p), 200)),
        new("Stripes", Stripes),
        new("Stars", () => Shapes(4, (c, x, y, s, p) => { using var path = Star(x, y, s * 0.3f); c.DrawPath(path, p); }, 210)),
        new("Hearts", () => Shapes(4, (c, x, y, s, p) => { using var path = Heart(x, y, s * 0.26f); c.DrawPath(path, p); }, 205)),
        new("Bubbles", () => Rings(13)),
    };

    public static IReadOnlyList<Effect> ForGradients() => new Effect[]
    {
        new("Shine", Shine),
        new("Sparkles", () => Sparkles(19)),
        new("Waves", Waves),
        new("Checks", Checks),
        new("Confetti", () => Glitter(29, 160, big: true)),
        new("Scales", Scales),
    };

    /// <summary>
    /// Rounds first and clamps second, so formulas that overshoot 0 to 255 saturate instead of
    /// wrapping round in the byte cast.
    /// </summary>
    private static SKColor Grey(float v) { byte b = (byte)Math.Clamp(MathF.Round(v), 0, 255); return new SKColor(b, b, b); }
    private static SKColor NeutralGrey => Grey(Neutral);

    /// <summary>
    /// The copy is needed because disposing the tile also disposes its bitmap. Takes ownership of
    /// the tile, so it must be the last use of it.
    /// </summary>
    private static SKBitmap Done(Tile t) { t.Canvas.Flush(); var b = t.Bitmap.Copy(); t.Dispose(); return b; }

    /// <summary>Scattered sparkle pixels: mostly bright specks, a few darker ones for depth.</summary>
    private static SKBitmap Glitter(int seed, int count, bool big = false)
    {
        var rng = new Random(seed);
        var t = new Tile(Size, NeutralGrey);
        // ToList fixes the specks before drawing. Left lazy, the query would run again in each of
        // the nine wrapped passes, draw fresh random numbers and break the match at the edges.
        // About one speck in five is dark (70) and the rest lie between 200 and 255. Radii run
        // from 0.8 to 2.4 pixels, or from 3 to 7 when big is set.
        var specks = Enumerable.Range(0, count).Select(_ => (x: (float)rng.NextDouble() * Size, y: (float)rng.NextDouble() * Size,
            r: (big ? 3f : 0.8f) + (float)rng.NextDouble() * (big ? 4f : 1.6f), v: rng.Next(5) == 0 ? 70f : 200f + (float)rng.NextDouble() * 55)).ToList();
        t.Wrapped(c =>
        {
            foreach (var s in specks)
            {
                using var p = new SKPaint { Color = Grey(s.v), IsAntialias = true };
                c.DrawCircle(s.x, s.y, s.r, p);
            }
        });
        return Done(t);
    }

    /// <summary>Paper grain and wax streaks, like a crayon dragged over rough paper.</summary>
    private static SKBitmap Crayon()
    {
        var fine = Noise.Octaves(64, 2, 3);
        var streak = Noise.Octaves(8, 2, 5);
        return Tile.FromFunction(Size, (x, y) =>
        {
            float g = Noise.Fractal(fine, x, y, Size);
            // Mixing and scaling the coordinates slants and stretches the coarse noise, which
            // turns blobs into streaks.
            float s = Noise.Fractal(streak, x * 0.25f + y, y * 0.25f - x * 0.1f, Size);
            // Grain weighs far more than streaks. With g = 0.6 and s = 0.5 the result is 128 + 11
            // + 0 = 139, slightly lighter than neutral.
            float v = Neutral + (g - 0.5f) * 110 + (s - 0.5f) * 30;
            if (g > 0.72f) v = 230; // bare paper showing through
            return Grey(v);
        });
    }

    private static SKBitmap Stripes() => Tile.FromFunction(Size, (x, y) =>
    {
        // Keeps only the fraction, so the pattern repeats every 32 pixels along x or y. Crossing
        // the tile adds exactly 8, a whole number, which makes the edges meet. With x + y = 40, t
        // is 1.25, then 0.25, which is below 0.3 and so light.
        float t = (x + y) / Size * 8; t -= MathF.Floor(t);
        return Grey(t < 0.3f ? 190 : Neutral);
    });

    /// <summary>
    /// Draws a grid of perSide by perSide large shapes at the cell centres, with half-size, fainter
    /// ones at the cell corners. The callback gets the canvas, the centre, a cell size to scale
    /// from and a paint that it must not dispose. For perSide 4 the cell is 64, so a dot with
    /// factor 0.22 has a radius of about 14 at a centre and 7 at a corner.
    /// </summary>
    private static SKBitmap Shapes(int perSide, Action<SKCanvas, float, float, float, SKPaint> shape, byte level)
    {
        var t = new Tile(Size, NeutralGrey);
        float cell = Size / (float)perSide;
        using var light = new SKPaint { Color = Grey(level), IsAntialias = true };
        // Halfway between the level and neutral: level 200 gives (200 + 128) / 2 = 164.
        using var soft = new SKPaint { Color = Grey((level + Neutral) / 2), IsAntialias = true };
        t.Wrapped(c =>
        {
            for (int j = 0; j < perSide; j++)
                for (int i = 0; i < perSide; i++)
                {
                    shape(c, (i + 0.5f) * cell, (j + 0.5f) * cell, cell, light);
                    // The first row and column sit on the tile edge, so half of each shape falls
                    // outside. The wrapped passes supply the missing halves on the opposite side.
                    shape(c, i * cell, j * cell, cell * 0.5f, soft);
                }
        });
        return Done(t);
    }

    private static SKBitmap Rings(int seed)
    {
        var rng = new Random(seed);
        var t = new Tile(Size, NeutralGrey);
        // Fixed as a list before drawing, for the same reason as in Glitter: the nine passes must
        // see the same rings. Radii run from 8 to 28 pixels.
        var rings = Enumerable.Range(0, 18).Select(_ => (x: (float)rng.NextDouble() * Size, y: (float)rng.NextDouble() * Size, r: 8 + (float)rng.NextDouble() * 20)).ToList();
        using var ring = new SKPaint { Color = Grey(205), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        using var dot = new SKPaint { Color = Grey(235), IsAntialias = true };
        t.Wrapped(c =>
        {
            // The small bright dot sits up and to the left of the centre, inside the ring, and
            // reads as a highlight.
            foreach (var b in rings) { c.DrawCircle(b.x, b.y, b.r, ring); c.DrawCircle(b.x - b.r * 0.4f, b.y - b.r * 0.4f, b.r * 0.16f, dot); }
        });
        return Done(t);
    }

    /// <summary>Soft diagonal bands of light, like a glossy surface.</summary>
    private static SKBitmap Shine() => Tile.FromFunction(Size, (x, y) =>
    {
        // Subtracting the floor also brings negative values into 0 to 1: x - y = -32 gives -0.25,
        // then 0.75. Crossing the tile adds or removes 2, so the bands meet at the edges.
        float t = (x - y) / Size * 2; t -= MathF.Floor(t);
        // A wide bell curve at 0.3 plus a narrower, weaker one at 0.45. At the main peak the grey
        // is about 128 + 110 = 238, at the second about 197. Both fade to almost nothing near 0
        // and 1, so no step shows where t wraps.
        float band = MathF.Exp(-MathF.Pow((t - 0.3f) / 0.08f, 2)) + 0.6f * MathF.Exp(-MathF.Pow((t - 0.45f) / 0.03f, 2));
        return Grey(Neutral + 110 * band);
    });

    /// <summary>Four-pointed twinkles of several sizes.</summary>
    private static SKBitmap Sparkles(int seed)
    {
        var rng = new Random(seed);
        var t = new Tile(Size, NeutralGrey);
        var stars = Enumerable.Range(0, 22).Select(_ => (x: (float)rng.NextDouble() * Size, y: (float)rng.NextDouble() * Size, r: 5 + (float)rng.NextDouble() * 13)).ToList();
        t.Wrapped(c =>
        {
            foreach (var s in stars)
            {
                using var p = new SKPaint { Color = Grey(235), IsAntialias = true };
                using var path = Star(s.x, s.y, s.r, 4, 0.28f);
                c.DrawPath(path, p);
            }
        });
        return Done(t);
    }

    private static SKBitmap Waves() => Tile.FromFunction(Size, (x, y) =>
    {
        // The 6 bands and 3 sine cycles are whole numbers so that the tile repeats in both
        // directions. The sine shifts a band by at most 0.15 of its height, about 6 pixels.
        float band = y / Size * 6 + 0.15f * MathF.Sin(x / Size * MathF.PI * 2 * 3);
        band -= MathF.Floor(band);
        // A light crest, then a thin dark line from 0.22 to 0.3, then neutral. The second test
        // relies on the first having caught the smaller values.
        return Grey(band < 0.22f ? 195 : band < 0.3f ? 100 : Neutral);
    });

    private static SKBitmap Checks() => Tile.FromFunction(Size, (x, y) =>
    {
        // Squares are 32 pixels wide. The count of 8 must stay even, or squares of equal shade
        // would touch across the tile edge.
        int i = (int)(x / Size * 8), j = (int)(y / Size * 8);
        return Grey((i + j) % 2 == 0 ? 168 : 104);
    });

    private static SKBitmap Scales()
    {
        var t = new Tile(Size, NeutralGrey);
        const int per = 8;
        float w = Size / (float)per, h = w / 2;
        using var rim = new SKPaint { Color = Grey(200), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        using var shade = new SKPaint { Color = Grey(110), IsAntialias = true };
        t.Wrapped(c =>
        {
            // Rows are half a scale apart, so 16 of them fill the 256 pixels. Within a pass they
            // go from top to bottom, each row covering the lower part of the one above and leaving
            // overlapping arcs. The row count must stay even for the half-scale shift of odd rows
            // to carry on into the next tile.
            for (int j = 0; j < per * 2; j++)
                for (int i = 0; i <= per; i++)
                {
                    float cx = i * w + (j % 2) * w / 2, cy = j * h;
                    c.DrawCircle(cx, cy, w * 0.5f, shade);
                    c.DrawCircle(cx, cy, w * 0.5f, rim);
                }
        });
        return Done(t);
    }

    /// <summary>
    /// Alternates outer and inner corners, where inner is a fraction of r. The first corner points
    /// straight up, since y grows downwards. With points = 4 there are 8 corners, 45 degrees apart.
    /// The caller owns the path and must dispose it.
    /// </summary>
    internal static SKPath Star(float cx, float cy, float r, int points = 5, float inner = 0.45f)
    {
        var p = new SKPath();
        for (int k = 0; k < points * 2; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / points;
            float rr = k % 2 == 0 ? r : r * inner;
            var pt = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (k == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Two mirrored curves run from the bottom tip up the left side to the notch, then down the
    /// right side back to the tip. The x offsets must stay mirrored to keep the heart even. The
    /// caller disposes the path.
    /// </summary>
    internal static SKPath Heart(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + r * 0.9f);
        p.CubicTo(cx - r * 1.4f, cy - r * 0.1f, cx - r * 0.7f, cy - r * 1.2f, cx, cy - r * 0.45f);
        p.CubicTo(cx + r * 0.7f, cy - r * 1.2f, cx + r * 1.4f, cy - r * 0.1f, cx, cy + r * 0.9f);
        p.Close();
        return p;
    }
}
