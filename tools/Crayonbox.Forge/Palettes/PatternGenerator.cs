/*
 * Builds the catalogue of repeating pattern bitmaps. All pairs a name with a delegate, so nothing
 * is drawn until a caller invokes Make, and only the emoji patterns use the ForgeContext passed to
 * it. Regular families compute a colour per position through Tile.FromFunction and repeat because
 * a whole number of periods fits the tile. Shape families start from a Tile filled with the ground
 * colour, draw inside Wrapped because shapes may cross an edge, and finish through Done. Scattered
 * families settle their random layout before Wrapped, so the seed fixes the picture.
 */
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Palettes;

/// <summary>Tileable colour patterns for the pattern pages: geometric families in two cheerful
/// colourings each, and little emoji repeated on soft grounds. Every pattern repeats seamlessly
/// at its tile size, so the coloring shader can tile it over any area.</summary>
public static class PatternGenerator
{
    /// <summary>
    /// Tile side in pixels. The grid families scale from it, but the stripe period of 32 and the
    /// positions in Rainbows and EmojiTile are written for 256, so a new size means revisiting
    /// those.
    /// </summary>
    public const int Size = 256;

    public sealed record Pattern(string Name, Func<ForgeContext, SKBitmap> Make);

    private static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>Ground and three ink colours.</summary>
    private sealed record Scheme(string Bg, string A, string B, string C3);

    private static readonly Scheme Candy = new("#FFF1F6", "#FF5C8A", "#FFC94D", "#6FD3F5");
    private static readonly Scheme Ocean = new("#E8F7FF", "#1E88E5", "#26C6DA", "#FFFFFF");
    private static readonly Scheme Meadow = new("#F3FBE8", "#43A047", "#FFD54F", "#FF8A65");
    private static readonly Scheme Berry = new("#F6EEFF", "#8E24AA", "#FF4081", "#FFD740");
    private static readonly Scheme Sunny = new("#FFF8E1", "#FF9800", "#F44336", "#4CAF50");
    private static readonly Scheme Night = new("#283593", "#FFD740", "#FFFFFF", "#80DEEA");

    public static IReadOnlyList<Pattern> All()
    {
        var list = new List<Pattern>();
        void Add(string name, Func<SKBitmap> make) => list.Add(new Pattern(name, _ => make()));
        void AddE(string name, Func<ForgeContext, SKBitmap> make) => list.Add(new Pattern(name, make));

        Add("StripesCandy", () => Stripes(Candy, 32, horizontal: true));
        Add("StripesOcean", () => Stripes(Ocean, Size / 6f, horizontal: false));
        Add("DiagonalSunny", () => Diagonal(Sunny, 4));
        Add("DiagonalBerry", () => Diagonal(Berry, 8));
        Add("DotsCandy", () => Dots(Candy, 4, 14));
        Add("DotsNight", () => Dots(Night, 4, 10));
        Add("DotsMeadow", () => Dots(Meadow, 2, 30));
        Add("ChecksOcean", () => Checks(Ocean, 4));
        Add("ChecksSunny", () => Checks(Sunny, 8));
        Add("GinghamCandy", () => Gingham(C("#FF5C8A"), 8));
        Add("GinghamMeadow", () => Gingham(C("#43A047"), 8));
        Add("GinghamOcean", () => Gingham(C("#1E88E5"), 4));
        // Zigzag fits teeth / 2 bands down the tile, so teeth has to be even: 4 gives 2 repeats,
        // while 5 would give 2.5 and break at the seam.
        Add("ZigzagBerry", () => Zigzag(Berry, 4));
        Add("ZigzagMeadow", () => Zigzag(Meadow, 8));
        Add("WavesOcean", () => Waves(Ocean, 4));
        Add("WavesCandy", () => Waves(Candy, 8));
        Add("HeartsCandy", () => Hearts(Candy, 4));
        Add("HeartsBerry", () => Hearts(Berry, 2));
        Add("StarsNight", () => Stars(Night, 4));
        Add("StarsSunny", () => Stars(Sunny, 4));
        Add("FlowersMeadow", () => Flowers(Meadow, 4));
        Add("FlowersCandy", () => Flowers(Candy, 2));
        Add("ScalesOcean", () => Scales(Ocean, 8));
        Add("ScalesBerry", () => Scales(Berry, 4));
        Add("BricksSunny", () => Bricks(Sunny));
        Add("BricksBerry", () => Bricks(Berry));
        Add("ConfettiCandy", () => Confetti(Candy, 11));
        Add("ConfettiNight", () => Confetti(Night, 23));
        Add("RainbowsOcean", () => Rainbows(C("#E8F7FF")));
        Add("RainbowsCandy", () => Rainbows(C("#FFF1F6")));
        Add("TrianglesSunny", () => Triangles(Sunny));
        Add("TrianglesOcean", () => Triangles(Ocean));
        Add("DiamondsBerry", () => Diamonds(Berry));
        Add("DiamondsMeadow", () => Diamonds(Meadow));
        Add("PlaidSunny", () => Plaid(C("#F44336"), C("#FFD54F"), C("#1565C0")));
        Add("PlaidMeadow", () => Plaid(C("#2E7D32"), C("#1E88E5"), C("#FFEB3B")));
        Add("LeopardSunny", () => Leopard(C("#FFCC80"), C("#8D5524"), C("#3E2723"), 5));
        Add("LeopardCandy", () => Leopard(C("#F8BBD0"), C("#AB47BC"), C("#4A148C"), 9));
        Add("BubblesOcean", () => Bubbles(Ocean, 31));
        Add("BubblesBerry", () => Bubbles(Berry, 37));
        Add("CloudsOcean", () => Clouds(C("#81D4FA"), 41));
        Add("PlusCandy", () => Plus(Candy));

        foreach (var (name, emoji, bg) in EmojiTiles)
            AddE("Emoji" + name, ctx => EmojiTile(ctx, emoji, C(bg)));
        return list;
    }

    /// <summary>Emoji repeated on a soft ground; their sources live with the other emoji art.</summary>
    public static readonly (string Name, string Emoji, string Bg)[] EmojiTiles =
    {
        ("Strawberries", "strawberry", "#FFF1F6"), ("Stars", "glowing-star", "#E8EAF6"),
        ("Hearts", "red-heart", "#FCE4EC"), ("Blossoms", "cherry-blossom", "#F1F8E9"),
        ("Paws", "paw-prints", "#FFF8E1"), ("Rainbows", "rainbow", "#E1F5FE"),
        ("Suns", "sun-with-face", "#E3F2FD"), ("Butterflies", "butterfly", "#F3E5F5"),
        ("Unicorns", "unicorn", "#FCE4EC"), ("Cats", "cat-face", "#E0F2F1"),
        ("Dinos", "sauropod", "#FFFDE7"), ("Fish", "tropical-fish", "#E0F7FA"),
    };

    // --- helpers -------------------------------------------------------------------------

    private static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };
    private static SKPaint Pen(SKColor c, float w) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Flushes pending drawing before the copy and copies before Dispose, so the returned bitmap
    /// does not depend on the tile. The tile must not be used afterwards.
    /// </summary>
    private static SKBitmap Done(Tile t) { t.Canvas.Flush(); var b = t.Bitmap.Copy(); t.Dispose(); return b; }

    /// <summary>
    /// Rounds down rather than toward zero, so negative input wraps as well: -0.1 gives 0.9. Waves
    /// needs this near the top edge, where its sine term can push the value below zero.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);

    // --- families ------------------------------------------------------------------------

    private static SKBitmap Stripes(Scheme s, float period, bool horizontal) => Tile.FromFunction(Size, (x, y) =>
    {
        float t = Frac((horizontal ? y : x) / (period * 2));
        return t < 0.5f ? C(s.A) : t < 0.75f ? C(s.Bg) : C(s.B);
    });

    private static SKBitmap Diagonal(Scheme s, int bands) => Tile.FromFunction(Size, (x, y) =>
    {
        // Moving by Size in x or y adds exactly bands, a whole number, so the fraction is
        // unchanged at the seam. With 4 bands the cycle is 64 pixels along a row.
        float t = Frac((x + y) / Size * bands);
        return t < 0.4f ? C(s.A) : t < 0.5f ? C(s.Bg) : t < 0.8f ? C(s.B) : C(s.Bg);
    });

    private static SKBitmap Dots(Scheme s, int perSide, float radius)
    {
        var t = new Tile(Size, C(s.Bg));
        float cell = Size / (float)perSide;
        using var a = Fill(C(s.A)); using var b = Fill(C(s.B));
        t.Wrapped(c =>
        {
            for (int j = 0; j < perSide; j++)
                for (int i = 0; i < perSide; i++)
                {
                    // Neighbours alternate by parity, which carries on across the seam only when
                    // perSide is even, as 2 and 4 are.
                    c.DrawCircle((i + 0.5f) * cell, (j + 0.5f) * cell, radius, (i + j) % 2 == 0 ? a : b);
                    // Smaller dots sit on the cell corners. Those at index 0 straddle the tile's
                    // edge, and the loops stop before perSide because that corner is the next
                    // tile's index 0.
                    c.DrawCircle(i * cell, j * cell, radius * 0.6f, a);
                }
        });
        return Done(t);
    }

    private static SKBitmap Checks(Scheme s, int perSide) => Tile.FromFunction(Size, (x, y) =>
    {
        // perSide must be even, or the first and last squares of a row would share a colour and
        // touch at the seam. At 4, x = 200 falls in column 3.
        int i = (int)(x / Size * perSide), j = (int)(y / Size * perSide);
        return (i + j) % 2 == 0 ? C(s.A) : C(s.Bg);
    });

    private static SKBitmap Gingham(SKColor ink, int perSide) => Tile.FromFunction(Size, (x, y) =>
    {
        bool vx = (int)(x / Size * perSide * 2) % 2 == 0, vy = (int)(y / Size * perSide * 2) % 2 == 0;
        // Each axis adds 45% ink in its even bands, giving white, 45% or 90% where neither, one or
        // both apply. Doubling perSide keeps the band count even, so the weave meets itself at the
        // seam.
        float k = (vx ? 0.45f : 0) + (vy ? 0.45f : 0);
        return Mix(SKColors.White, ink, k);
    });

    /// <summary>
    /// Linear blend from a at 0 to b at 1; t must stay in that range for the byte casts to hold.
    /// Fractions are cut off: white to #FF5C8A at 0.45 gives green 255 - 73.35, stored as 181.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t));

    private static SKBitmap Zigzag(Scheme s, int teeth) => Tile.FromFunction(Size, (x, y) =>
    {
        float u = Frac(x / Size * teeth);
        float tri = MathF.Abs(u - 0.5f) * 2; // 1 at the cell edges, 0 in the middle
        // The triangle wave shifts the band by up to a quarter cycle, which draws the slopes. With
        // 4 teeth a cycle is 128 pixels tall, so the zigzag swings 32 pixels. tri is 1 at both
        // ends of a tooth, so teeth join without a step.
        float band = Frac(y / Size * (teeth / 2f) + tri * 0.25f);
        return band < 0.33f ? C(s.A) : band < 0.5f ? C(s.Bg) : band < 0.83f ? C(s.B) : C(s.Bg);
    });

    private static SKBitmap Waves(Scheme s, int rows) => Tile.FromFunction(Size, (x, y) =>
    {
        // Two full sine waves span the tile, so its left and right edges agree. The swing is 0.12
        // of a row either way, about 7.7 pixels at 4 rows.
        float band = Frac(y / Size * rows + 0.12f * MathF.Sin(x / Size * MathF.PI * 2 * 2));
        return band < 0.35f ? C(s.A) : band < 0.5f ? C(s.Bg) : band < 0.8f ? C(s.B) : C(s.Bg);
    });

    /// <summary>
    /// Traces from the bottom tip up the left side to the notch, then mirrors it down the right.
    /// The tip lies 0.9 r below the centre and the notch 0.45 r above. The caller disposes the
    /// path.
    /// </summary>
    private static SKPath HeartPath(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + r * 0.9f);
        p.CubicTo(cx - r * 1.4f, cy - r * 0.1f, cx - r * 0.7f, cy - r * 1.2f, cx, cy - r * 0.45f);
        p.CubicTo(cx + r * 0.7f, cy - r * 1.2f, cx + r * 1.4f, cy - r * 0.1f, cx, cy + r * 0.9f);
        p.Close();
        return p;
    }

    private static SKBitmap Hearts(Scheme s, int perSide)
    {
        var t = new Tile(Size, C(s.Bg));
        float cell = Size / (float)perSide;
        using var a = Fill(C(s.A)); using var b = Fill(C(s.B));
        t.Wrapped(c =>
        {
            for (int j = 0; j < perSide; j++)
                for (int i = 0; i < perSide; i++)
                {
                    using var h1 = HeartPath((i + 0.5f) * cell, (j + 0.5f) * cell, cell * 0.26f);
                    c.DrawPath(h1, a);
                    using var h2 = HeartPath(i * cell, j * cell, cell * 0.16f);
                    c.DrawPath(h2, b);
                }
        });
        return Done(t);
    }

    private static SKPath StarPath(float cx, float cy, float r, int points = 5, float inner = 0.45f, float turn = 0)
    {
        var p = new SKPath();
        for (int k = 0; k < points * 2; k++)
        {
            // Vertices step by half a point's angle, 36 degrees for five points, and alternate
            // between the outer and inner radius. Subtracting a quarter turn puts the first point
            // straight up, since y grows downwards.
            float a = turn - MathF.PI / 2 + k * MathF.PI / points;
            float rr = k % 2 == 0 ? r : r * inner;
            var pt = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (k == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    private static SKBitmap Stars(Scheme s, int perSide)
    {
        var t = new Tile(Size, C(s.Bg));
        float cell = Size / (float)perSide;
        using var a = Fill(C(s.A)); using var b = Fill(C(s.B));
        using var round = new SKPaint { IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(3) };
        t.Wrapped(c =>
        {
            for (int j = 0; j < perSide; j++)
                for (int i = 0; i < perSide; i++)
                {
                    using var s1 = StarPath((i + 0.5f) * cell, (j + 0.5f) * cell, cell * 0.3f);
                    c.DrawPath(s1, a);
                    using var s2 = StarPath(i * cell, j * cell, cell * 0.12f);
                    c.DrawPath(s2, b);
                }
        });
        return Done(t);
    }

    private static SKBitmap Flowers(Scheme s, int perSide)
    {
        var t = new Tile(Size, C(s.Bg));
        float cell = Size / (float)perSide;
        using var petal = Fill(C(s.A)); using var petal2 = Fill(C(s.C3)); using var heart = Fill(C(s.B));
        t.Wrapped(c =>
        {
            for (int j = 0; j < perSide; j++)
                for (int i = 0; i < perSide; i++)
                {
                    // Petal centres lie 0.55 r out with radius 0.42 r, so a flower stays within
                    // 0.97 r. The heart is drawn last to cover the petals' inner ends.
                    void Flower(float cx, float cy, float r, SKPaint p)
                    {
                        for (int k = 0; k < 5; k++)
                        {
                            float a = k * MathF.PI * 2 / 5 - MathF.PI / 2;
                            c.DrawCircle(cx + r * 0.55f * MathF.Cos(a), cy + r * 0.55f * MathF.Sin(a), r * 0.42f, p);
                        }
                        c.DrawCircle(cx, cy, r * 0.3f, heart);
                    }
                    Flower((i + 0.5f) * cell, (j + 0.5f) * cell, cell * 0.34f, petal);
                    Flower(i * cell, j * cell, cell * 0.18f, petal2);
                }
        });
        return Done(t);
    }

    private static SKBitmap Scales(Scheme s, int perSide)
    {
        var t = new Tile(Size, C(s.Bg));
        float w = Size / (float)perSide, h = w / 2;
        using var a = Fill(C(s.A)); using var b = Fill(C(s.B)); using var line = Pen(C(s.Bg), 3);
        t.Wrapped(c =>
        {
            // Rows are half a circle apart and drawn downwards, so each covers part of the one
            // above and leaves scale shapes. The row count is even, which keeps the colours and
            // the half-step offset alternating across the seam.
            for (int j = 0; j < perSide * 2; j++)
                for (int i = 0; i <= perSide; i++)
                {
                    float cx = i * w + (j % 2) * w / 2, cy = j * h;
                    c.DrawCircle(cx, cy, w * 0.5f, j % 2 == 0 ? a : b);
                    c.DrawCircle(cx, cy, w * 0.5f, line);
                }
        });
        return Done(t);
    }

    private static SKBitmap Bricks(Scheme s) => Tile.FromFunction(Size, (x, y) =>
    {
        const int rows = 8, cols = 4;
        float rh = Size / (float)rows, cw = Size / (float)cols;
        int row = (int)(y / rh);
        float xs = x + (row % 2) * cw / 2;
        float fx = Frac(xs / cw), fy = Frac(y / rh);
        // The two thresholds give the same thickness: 0.04 of 64 and 0.08 of 32 are both 2.56
        // pixels on each side of a joint.
        bool mortar = fx < 0.04f || fx > 0.96f || fy < 0.08f || fy > 0.92f;
        if (mortar) return C(s.Bg);
        // Colours alternate with an even count of bricks and rows, so the tile repeats.
        int col = (int)MathF.Floor(xs / cw);
        // In odd rows x = 240 lands in column 4 and x = 0 in column 0; both are even, so the brick
        // cut by the edge keeps one colour.
        return (row + col) % 2 == 0 ? C(s.A) : C(s.B);
    });

    private static SKBitmap Confetti(Scheme s, int seed)
    {
        var rng = new Random(seed);
        var t = new Tile(Size, C(s.Bg));
        var inks = new[] { C(s.A), C(s.B), C(s.C3) };
        // ToList fixes the pieces here. Left lazy, the query would take new numbers from rng each
        // time the drawing callback enumerated it. The order of the rng calls also shapes the
        // layout for a given seed.
        var pieces = Enumerable.Range(0, 46).Select(_ => (x: (float)rng.NextDouble() * Size, y: (float)rng.NextDouble() * Size,
            a: (float)rng.NextDouble() * 180, k: rng.Next(3), round: rng.Next(3) == 0)).ToList();
        t.Wrapped(c =>
        {
            foreach (var p in pieces)
            {
                using var f = Fill(inks[p.k]);
                if (p.round) c.DrawCircle(p.x, p.y, 7, f);
                else { c.Save(); c.Translate(p.x, p.y); c.RotateDegrees(p.a); c.DrawRoundRect(-11, -4, 22, 8, 3, 3, f); c.Restore(); }
            }
        });
        return Done(t);
    }

    private static SKBitmap Rainbows(SKColor bg)
    {
        var t = new Tile(Size, bg);
        var bands = new[] { "#F44336", "#FF9800", "#FFEB3B", "#4CAF50", "#2196F3", "#9C27B0" }.Select(C).ToArray();
        t.Wrapped(c =>
        {
            // Two staggered rows of two; the arch at x = 0 is cut by the tile's edge and relies on
            // the wrapped drawing for its other half.
            foreach (var (cx, cy, r) in new[] { (64f, 84f, 44f), (192f, 84f, 44f), (0f, 212f, 44f), (128f, 212f, 44f) })
            {
                for (int k = 0; k < bands.Length; k++)
                {
                    using var pen = new SKPaint { Color = bands[k], IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
                    // Radii shrink by the stroke width, from 44 and 38 down to 14, so the bands
                    // touch without gaps.
                    float rr = r - k * 6;
                    c.DrawArc(new SKRect(cx - rr, cy - rr, cx + rr, cy + rr), 180, 180, false, pen);
                }
                using var cloud = Fill(SKColors.White);
                c.DrawCircle(cx - r + 4, cy + 2, 12, cloud); c.DrawCircle(cx - r + 20, cy + 4, 10, cloud);
                c.DrawCircle(cx + r - 4, cy + 2, 12, cloud); c.DrawCircle(cx + r - 20, cy + 4, 10, cloud);
            }
        });
        return Done(t);
    }

    private static SKBitmap Triangles(Scheme s)
    {
        var t = new Tile(Size, C(s.Bg));
        // Ocean's C3 is white, which would hardly show on its pale ground, so A takes its place.
        // The test compares text, so it only catches this exact spelling.
        var inks = new[] { C(s.A), C(s.B), C(s.C3 == "#FFFFFF" ? s.A : s.C3) };
        const int rows = 4, perRow = 4;
        float w = Size / (float)perRow, h = Size / (float)rows;
        using var string_ = Pen(C(s.A), 3);
        t.Wrapped(c =>
        {
            for (int j = 0; j < rows; j++)
            {
                float y = j * h + h * 0.2f;
                c.DrawLine(0, y, Size, y, string_);
                for (int i = 0; i < perRow; i++)
                {
                    using var f = Fill(inks[(i + j) % 3]);
                    using var p = new SKPath();
                    // Odd rows hang half a flag to the right, so their last one ends at 281.6 and
                    // crosses the edge.
                    float x = i * w + (j % 2) * w / 2;
                    p.MoveTo(x + w * 0.1f, y); p.LineTo(x + w * 0.9f, y); p.LineTo(x + w * 0.5f, y + h * 0.6f); p.Close();
                    c.DrawPath(p, f);
                }
            }
        });
        return Done(t);
    }

    private static SKBitmap Diamonds(Scheme s) => Tile.FromFunction(Size, (x, y) =>
    {
        const int n = 4;
        float u = Frac(x / Size * n) - 0.5f, v = Frac(y / Size * n) - 0.5f;
        // Diamond-shaped distance from the cell centre, 0.5 at the middle of a side. The outer
        // limit of 0.44 stays below that, so neighbouring diamonds never touch; from 0.38 to 0.44
        // is a white rim.
        float d = MathF.Abs(u) + MathF.Abs(v);
        int i = (int)(x / Size * n), j = (int)(y / Size * n);
        if (d < 0.38f) return (i + j) % 2 == 0 ? C(s.A) : C(s.B);
        if (d < 0.44f) return SKColors.White;
        return C(s.Bg);
    });

    private static SKBitmap Plaid(SKColor a, SKColor b, SKColor c) => Tile.FromFunction(Size, (x, y) =>
    {
        // Two cycles of 128 pixels per tile: a for 44.8, then b edged by c on both sides, then
        // white. Using it for x and y alike makes the cloth symmetric about its diagonal.
        SKColor Band(float p) { float f = Frac(p / Size * 2); return f < 0.35f ? a : f < 0.45f ? c : f < 0.55f ? b : f < 0.65f ? c : SKColors.White; }
        var h = Band(x); var v = Band(y);
        return Mix(h, v, 0.5f);
    });

    private static SKBitmap Leopard(SKColor bg, SKColor inner, SKColor rim, int seed)
    {
        var rng = new Random(seed);
        var t = new Tile(Size, bg);
        // Fixed before drawing, as in Confetti. Radii run from 12 up to 22, and the angle needs
        // the full 360 because the open rim looks different after a half turn.
        var spots = Enumerable.Range(0, 18).Select(_ => (x: (float)rng.NextDouble() * Size, y: (float)rng.NextDouble() * Size,
            r: 12 + (float)rng.NextDouble() * 10, a: (float)rng.NextDouble() * 360)).ToList();
        using var fin = Fill(inner); using var frim = Pen(rim, 6);
        t.Wrapped(c =>
        {
            foreach (var s in spots)
            {
                c.Save(); c.Translate(s.x, s.y); c.RotateDegrees(s.a);
                var r = new SKRect(-s.r, -s.r * 0.75f, s.r, s.r * 0.75f);
                c.DrawOval(r, fin);
                // Covers 250 degrees, leaving a 110 degree gap in the rim; it goes over the fill
                // so the stroke stays whole.
                c.DrawArc(r, 20, 250, false, frim);
                c.Restore();
            }
        });
        return Done(t);
    }

    private static SKBitmap Bubbles(Scheme s, int seed)
    {
        var rng = new Random(seed);
        var t = new Tile(Size, C(s.Bg));
        var bubbles = Enumerable.Range(0, 16).Select(_ => (x: (float)rng.NextDouble() * Size, y: (float)rng.NextDouble() * Size,
            r: 10 + (float)rng.NextDouble() * 22, k: rng.Next(2))).ToList();
        t.Wrapped(c =>
        {
            foreach (var b in bubbles)
            {
                using var ring = Pen(b.k == 0 ? C(s.A) : C(s.B), 5);
                using var shine = Fill(b.k == 0 ? C(s.A) : C(s.B));
                c.DrawCircle(b.x, b.y, b.r, ring);
                c.DrawCircle(b.x - b.r * 0.4f, b.y - b.r * 0.4f, b.r * 0.18f, shine);
            }
        });
        return Done(t);
    }

    private static SKBitmap Clouds(SKColor sky, int seed)
    {
        var rng = new Random(seed);
        var t = new Tile(Size, sky);
        var clouds = Enumerable.Range(0, 5).Select(_ => (x: (float)rng.NextDouble() * Size, y: (float)rng.NextDouble() * Size)).ToList();
        using var white = Fill(SKColors.White);
        t.Wrapped(c =>
        {
            foreach (var (x, y) in clouds)
            {
                c.DrawCircle(x - 22, y + 6, 16, white); c.DrawCircle(x, y - 6, 22, white);
                // The rounded bar reaches y + 24, below the puffs' lowest point of y + 22, which
                // gives the cloud a flat base.
                c.DrawCircle(x + 24, y + 4, 17, white); c.DrawRoundRect(x - 38, y + 4, 78, 20, 10, 10, white);
            }
        });
        return Done(t);
    }

    private static SKBitmap Plus(Scheme s) => Tile.FromFunction(Size, (x, y) =>
    {
        const int n = 4;
        float u = MathF.Abs(Frac(x / Size * n) - 0.5f), v = MathF.Abs(Frac(y / Size * n) - 0.5f);
        bool plus = (u < 0.08f && v < 0.28f) || (v < 0.08f && u < 0.28f);
        int i = (int)(x / Size * n), j = (int)(y / Size * n);
        return plus ? ((i + j) % 2 == 0 ? C(s.A) : C(s.C3)) : C(s.Bg);
    });

    private static SKBitmap EmojiTile(ForgeContext ctx, string emoji, SKColor bg)
    {
        var t = new Tile(Size, bg);
        var svg = EmojiArt.Svg(ctx, emoji);
        // Two emoji per row, rows offset by half a step, one tilted for a hand-placed look.
        var spots = new[] { (64f, 64f, 92f, -10f), (192f, 64f, 92f, 8f), (0f, 192f, 92f, 6f), (128f, 192f, 92f, -8f) };
        t.Wrapped(c =>
        {
            foreach (var (x, y, s, a) in spots)
            {
                // The target square is centred on the origin, so the emoji tilts about its own
                // middle. Save and Restore keep one spot's transform from leaking into the next.
                c.Save(); c.Translate(x, y); c.RotateDegrees(a);
                SvgRaster.Draw(c, svg, new SKRect(0, 0, 32, 32), new SKRect(-s / 2, -s / 2, s / 2, s / 2));
                c.Restore();
            }
        });
        return Done(t);
    }
}
