/*
 * Draws the square picture frames in code, each as a decorated band round a transparent middle.
 * All pairs each name with a delayed drawing function, and each of these ends in InBand, which
 * clips the painting to the band, adds the dark rims, runs an optional unclipped overlay and
 * finally erases the middle. AlongBand supplies evenly spaced points for dots, beads, stars,
 * hearts, puffs and emoji. The order inside InBand is what guarantees the clear middle: whatever
 * is drawn earlier, the erase comes last.
 */
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Decoration;

/// <summary>Picture frames laid over the finished drawing: square like the pictures, a band
/// round the edge and a transparent middle, so the frame image can cover exactly the area that
/// is captured.</summary>
public static class FrameArt
{
    /// <summary>
    /// Page side in pixels. Many stroke widths, radii and steps below are fixed pixel values, so a
    /// new size changes the look of the patterns as well as the scale.
    /// </summary>
    public const int Size = 1024;
    /// <summary>Width of the band; the middle inside it stays fully clear.</summary>
    public const int Band = 96;
    private const float OuterRadius = 44;
    /// <summary>Corner radius of the clear middle.</summary>
    public const float InnerRadius = 26;

    /// <summary>
    /// Make draws only when called and returns a new bitmap that the caller must dispose. Name
    /// becomes the file name and the label on the contact sheet.
    /// </summary>
    public sealed record Frame(string Name, Func<ForgeContext, SKBitmap> Make);

    /// <summary>
    /// The order here is the order of the frames in decoration.json. Building the list draws
    /// nothing.
    /// </summary>
    public static IReadOnlyList<Frame> All() => new Frame[]
    {
        new("Wood", _ => Wood()),
        new("Gold", _ => Gold()),
        new("Rainbow", _ => Rainbow()),
        new("PinkDots", _ => Dots(SKColor.Parse("#F48FB1"), SKColors.White)),
        new("CandyStripes", _ => Candy()),
        new("Stars", _ => Stars()),
        new("Hearts", _ => Hearts()),
        new("Clouds", _ => Clouds()),
        new("Flowers", ctx => Emoji(ctx, SKColor.Parse("#C5E1A5"), new[] { "cherry-blossom", "sunflower", "tulip", "hibiscus", "blossom" }, 3)),
        new("Ocean", ctx => Emoji(ctx, SKColor.Parse("#4FC3F7"), new[] { "tropical-fish", "spouting-whale", "octopus", "crab", "dolphin" }, 5)),
        new("Party", ctx => Emoji(ctx, SKColor.Parse("#FFE082"), new[] { "balloon", "party-popper", "confetti-ball", "wrapped-gift", "birthday-cake" }, 7)),
    };

    private static SKRect Outer => new(0, 0, Size, Size);
    /// <summary>
    /// Runs from 96 to 928 on both axes. Each read returns a new struct, so callers can inflate
    /// their copy without moving the real edge.
    /// </summary>
    private static SKRect Inner => new(Band, Band, Size - Band, Size - Band);

    /// <summary>The band as a path: the rounded page less the rounded middle.</summary>
    private static SKPath BandPath()
    {
        // With the even-odd rule a point inside both rectangles counts as outside the path, which
        // leaves the middle out of the clip.
        var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        p.AddRoundRect(Outer, OuterRadius, OuterRadius);
        p.AddRoundRect(Inner, InnerRadius, InnerRadius);
        return p;
    }

    /// <summary>Paints inside the band only, then clears the middle exactly.</summary>
    private static SKBitmap InBand(Action<SKCanvas> paint, Action<SKCanvas>? over = null)
    {
        var bmp = Raster.NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        using var band = BandPath();
        // Restore removes the clip again, so the rims and the overlay below can cross the band's
        // edge.
        c.Save();
        c.ClipPath(band, antialias: true);
        paint(c);
        c.Restore();
        // A thin dark edge inside and out gives every frame a finished rim.
        using var rim = new SKPaint { Color = new SKColor(0, 0, 0, 50), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        // Inset by half the stroke width, so the whole 4 px line lies on the page instead of being
        // cut at its border.
        c.DrawRoundRect(new SKRect(2, 2, Size - 2, Size - 2), OuterRadius, OuterRadius, rim);
        c.DrawRoundRect(Inner, InnerRadius, InnerRadius, rim);
        over?.Invoke(c);
        using var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
        // The inner rim is centred on 96 and covers 94 to 98. Erasing from 98 inward keeps its
        // full width and still removes anything that spilled further in. Clear mode sets the
        // pixels to transparent whatever the paint's colour.
        var keep = Inner; keep.Inflate(-2, -2);
        c.DrawRoundRect(keep, InnerRadius - 2, InnerRadius - 2, clear);
        c.Flush();
        return bmp;
    }

    private static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true };

    /// <summary>Centre line of the band, as points every <paramref name="step"/> pixels.</summary>
    private static IEnumerable<SKPoint> AlongBand(float step, float inset = Band / 2f)
    {
        float a = inset, b = Size - inset, len = b - a;
        // The step is only a target, rounded to fit whole intervals between corners. With step 64
        // and inset 48 a side is 928 long; 14.5 rounds to the even 14, giving 56 points about 66
        // px apart. The minimum of 1 keeps the corners when the step exceeds the side.
        int n = Math.Max(1, (int)MathF.Round(len / step));
        for (int side = 0; side < 4; side++)
            for (int k = 0; k < n; k++)
            {
                float t = a + len * k / n;
                // Walks clockwise from the top left. Each side starts on its corner and stops one
                // interval before the next, so no corner is returned twice.
                yield return side switch
                {
                    0 => new SKPoint(t, inset),
                    1 => new SKPoint(b, t),
                    2 => new SKPoint(Size - t, b),
                    _ => new SKPoint(inset, Size - t),
                };
            }
    }

    private static SKBitmap Wood()
    {
        var grain = Noise.Octaves(8, 3, 12);
        using var tex = Tile.FromFunction(256, (x, y) =>
        {
            // Scaling y by 0.15 makes the noise change more slowly down the tile than across it.
            float n = Noise.Fractal(grain, x, y * 0.15f, 256);
            // Maps the sine to 0..1. Ten half turns over 256 rows give five light and dark cycles,
            // which the noise bends into grain. The blend then runs from 0.35 to 1, so the lighter
            // brown is never reached undiluted.
            float ring = MathF.Sin((y / 256f * 10 + n * 4) * MathF.PI) * 0.5f + 0.5f;
            var a = SKColor.Parse("#A1662F"); var b = SKColor.Parse("#7B4A21");
            float t = 0.35f + 0.65f * ring;
            return new SKColor((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t));
        });
        return InBand(c =>
        {
            using var shader = SKShader.CreateBitmap(tex, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat);
            using var p = new SKPaint { Shader = shader };
            c.DrawRect(Outer, p);
            // Bevel: light on the outer edge, shade on the inner edge.
            using var light = new SKPaint { Color = new SKColor(255, 230, 190, 90), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18 };
            c.DrawRoundRect(new SKRect(9, 9, Size - 9, Size - 9), OuterRadius, OuterRadius, light);
            using var shade = new SKPaint { Color = new SKColor(60, 30, 10, 110), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16 };
            // Moved out by half the 16 px stroke, so the shade covers 80 to 96, wholly on the
            // band.
            var r = Inner; r.Inflate(8, 8);
            c.DrawRoundRect(r, InnerRadius + 8, InnerRadius + 8, shade);
        });
    }

    private static SKBitmap Gold() => InBand(c =>
    {
        // With null positions the five colours are spread evenly along the diagonal, which gives
        // alternating bright and dark bands of metal.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Size, Size),
            new[] { "#FFF3B0", "#E8B923", "#FFE082", "#C8961E", "#FFF3B0" }.Select(SKColor.Parse).ToArray(), null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(Outer, p);
        using var groove = new SKPaint { Color = new SKColor(150, 100, 10, 120), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        var mid = Outer; mid.Inflate(-Band * 0.3f, -Band * 0.3f);
        c.DrawRoundRect(mid, 34, 34, groove);
        using var bead = Fill(new SKColor(255, 250, 220));
        using var beadRim = new SKPaint { Color = new SKColor(170, 120, 20), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        // Beads centred about 65 px in, with radius 9, stay clear of both the groove at about 29
        // px and the inner edge at 96.
        foreach (var pt in AlongBand(40, Band * 0.68f)) { c.DrawCircle(pt, 9, bead); c.DrawCircle(pt, 9, beadRim); }
    });

    private static SKBitmap Rainbow() => InBand(c =>
    {
        var bands = new[] { "#F44336", "#FF9800", "#FFEB3B", "#4CAF50", "#2196F3", "#9C27B0" };
        // Six colours share 96 px, so each ring is 16 wide. Strokes are drawn 1 px wider to
        // overlap, which hides seams between antialiased edges.
        float w = Band / (float)bands.Length;
        for (int k = 0; k < bands.Length; k++)
        {
            using var p = new SKPaint { Color = SKColor.Parse(bands[k]), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w + 1 };
            var r = Outer; r.Inflate(-(k + 0.5f) * w, -(k + 0.5f) * w);
            c.DrawRoundRect(r, OuterRadius - k * w * 0.6f, OuterRadius - k * w * 0.6f, p);
        }
    });

    private static SKBitmap Dots(SKColor ground, SKColor dot) => InBand(c =>
    {
        // Clear obeys the canvas clip, so this fills the band alone.
        c.Clear(ground);
        using var p = Fill(dot);
        foreach (var pt in AlongBand(64)) c.DrawCircle(pt, 20, p);
        using var small = Fill(new SKColor(255, 255, 255, 160));
        // Shifts the small dots 32 px along their side, about halfway between the large ones:
        // sideways on the top and bottom, down on the left and right, both at a corner. The exact
        // float comparison works because AlongBand returns these edge coordinates unchanged.
        foreach (var pt in AlongBand(64, Band / 2f)) c.DrawCircle(pt.X + 32 * (pt.Y == Band / 2f || pt.Y == Size - Band / 2f ? 1 : 0), pt.Y + 32 * (pt.X == Band / 2f || pt.X == Size - Band / 2f ? 1 : 0), 8, small);
    });

    private static SKBitmap Candy() => InBand(c =>
    {
        c.Clear(SKColors.White);
        using var red = new SKPaint { Color = SKColor.Parse("#E53935"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 26 };
        // Each stripe runs 1024 px to the right on its way down, so starting at -Size is what
        // fills the lower left. A 64 px step along the top is about 45 px across the stripes,
        // leaving roughly 19 px of white between the 26 px red ones.
        for (int k = -Size; k < 2 * Size; k += 64) c.DrawLine(k, 0, k + Size, Size, red);
        using var mint = new SKPaint { Color = SKColor.Parse("#A5D6A7"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        var r = Inner; r.Inflate(10, 10);
        c.DrawRoundRect(r, InnerRadius + 10, InnerRadius + 10, mint);
    });

    private static SKBitmap Stars() => InBand(c =>
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Size),
            new[] { SKColor.Parse("#283593"), SKColor.Parse("#5E35B1") }, SKShaderTileMode.Clamp);
        using var ground = new SKPaint { Shader = shader };
        c.DrawRect(Outer, ground);
        using var gold = Fill(SKColor.Parse("#FFD740"));
        using var white = Fill(new SKColor(255, 255, 255, 220));
        int k = 0;
        // A step of 72 gives 13 points per side, 52 in all. The even total keeps large and small
        // stars alternating where the loop closes.
        foreach (var pt in AlongBand(72))
        {
            using var s = Palettes.EffectGenerator.Star(pt.X, pt.Y, k++ % 2 == 0 ? 30 : 20);
            c.DrawPath(s, gold);
        }
        foreach (var pt in AlongBand(72)) c.DrawCircle(pt.X + 26, pt.Y + 22, 4, white);
    });

    private static SKBitmap Hearts() => InBand(c =>
    {
        c.Clear(SKColor.Parse("#FCE4EC"));
        using var red = Fill(SKColor.Parse("#E91E63"));
        using var pink = Fill(SKColor.Parse("#F48FB1"));
        int k = 0;
        foreach (var pt in AlongBand(68))
        {
            using var h = Palettes.EffectGenerator.Heart(pt.X, pt.Y + 4, k % 2 == 0 ? 30 : 24);
            // k advances only here, after the size was chosen, so size and colour share one
            // parity: red hearts are 30, pink ones 24.
            c.DrawPath(h, k++ % 2 == 0 ? red : pink);
        }
    });

    private static SKBitmap Clouds() => InBand(c =>
    {
        c.Clear(SKColor.Parse("#81D4FA"));
        using var white = Fill(SKColors.White);
        // Puffs along the inner edge make a cloudy rim round the picture.
        foreach (var pt in AlongBand(58, Band * 0.78f)) c.DrawCircle(pt, 30, white);
        // This outer row covers about 13 to 45 px from the edge, ending just where the large puffs
        // begin. Those reach to about 105, and the clip cuts them at 96.
        foreach (var pt in AlongBand(116, Band * 0.3f)) c.DrawCircle(pt, 16, white);
    });

    private static SKBitmap Emoji(ForgeContext ctx, SKColor ground, string[] emoji, int seed)
    {
        // The fixed seed repeats the same emoji and tilts on every build.
        var rng = new Random(seed);
        var svgs = emoji.Select(e => EmojiArt.Svg(ctx, e)).ToArray();
        var points = AlongBand(128).ToList();
        // ToList draws the random numbers once, so each emoji keeps its tilt while drawing. Every
        // point uses two numbers, first the emoji and then a turn from -15 to 15 degrees; changing
        // that order or the number of points changes the frame.
        var picks = points.Select(_ => (svg: svgs[rng.Next(svgs.Length)], turn: (float)(rng.NextDouble() * 30 - 15))).ToList();
        return InBand(c =>
        {
            c.Clear(ground);
            using var dot = Fill(new SKColor(255, 255, 255, 120));
            foreach (var pt in AlongBand(128)) c.DrawCircle(pt.X + 64, pt.Y, 10, dot);
        }, over: c =>
        {
            for (int k = 0; k < points.Count; k++)
            {
                var pt = points[k];
                // Moving the origin to the point before rotating tilts each emoji about its own
                // centre. The 32 unit drawing is then scaled to an 80 px square around that
                // origin.
                c.Save(); c.Translate(pt.X, pt.Y); c.RotateDegrees(picks[k].turn);
                SvgRaster.Draw(c, picks[k].svg, new SKRect(0, 0, 32, 32), new SKRect(-40, -40, 40, 40));
                c.Restore();
            }
        });
    }
}
