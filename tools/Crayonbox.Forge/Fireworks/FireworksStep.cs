/*
 * Draws fireworks particles as coverage functions over u and v in -1..1, turns each into a white
 * PNG and lists the results in a JSON file. Run walks one table of names and functions: it samples
 * the function into a byte plane, saves the texture and keeps a tinted copy for the review sheet.
 * Glow, Ring, Spark and Twinkle are computed from formulas, while Star and Heart are rasterised by
 * Shape and then looked up like the others.
 */
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Fireworks;

/// <summary>Particle textures for the fireworks bursts: white on transparent, so the burst's
/// start colour tints them, 128 square with soft edges; assets/Data/fireworks.json lists them.</summary>
public sealed class FireworksStep : IForgeStep
{
    public string Name => "fireworks";
    public int Order => 50;

    public const int Size = 128;

    public void Run(ForgeContext ctx)
    {
        var dir = Path.Combine(ctx.AssetsDir, "Fireworks");
        // Starting from an empty folder drops textures whose names have left the table;
        // PngFile.Write creates the folder again.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        // Shape runs while this array is built, so the star and heart are drawn once and not per
        // sample. Ring peaks at radius 0.62, where the sum is about 1.02 and the sampling loop
        // clamps it.
        var textures = new (string Name, Func<float, float, float> Cover)[]
        {
            ("Glow", (u, v) => Glow(R(u, v), 0.42f)),
            ("Spark", Spark),
            ("Star", Shape(c => { using var p = Palettes.EffectGenerator.Star(Size / 2f, Size / 2f + 4, Size * 0.42f); c.DrawPath(p, White); })),
            ("Ring", (u, v) => MathF.Exp(-MathF.Pow((R(u, v) - 0.62f) / 0.09f, 2)) + 0.35f * Glow(R(u, v), 0.25f)),
            ("Twinkle", Twinkle),
            ("Heart", Shape(c => { using var p = Palettes.EffectGenerator.Heart(Size / 2f, Size / 2f, Size * 0.36f); c.DrawPath(p, White); })),
        };
        var sheet = new List<(string, SKBitmap)>();
        var list = new List<string>();
        foreach (var (name, cover) in textures)
        {
            var a = new byte[Size * Size];
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Average 4 samples per pixel for smooth thin rays.
                    float s = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        // The samples sit a quarter and three quarters into the pixel on both
                        // axes, so u runs symmetrically from -0.996 to 0.996.
                        float u = (x + 0.25f + 0.5f * (k % 2)) / Size * 2 - 1, v = (y + 0.25f + 0.5f * (k / 2)) / Size * 2 - 1;
                        // Clamp each sample before averaging, because the functions add layers:
                        // Spark reaches 4 at its centre, which would overflow the byte below.
                        s += Math.Clamp(cover(u, v), 0, 1);
                    }
                    a[y * Size + x] = (byte)MathF.Round(s / 4 * 255);
                }
            // Nothing reaches the edge, so a particle never shows a square border.
            for (int i = 0; i < Size; i++) { a[i] = 0; a[(Size - 1) * Size + i] = 0; a[i * Size] = 0; a[i * Size + Size - 1] = 0; }
            var bmp = Raster.FromAlpha(a, Size, Size);
            PngFile.Write(bmp, Path.Combine(dir, name + ".png"));
            list.Add("Fireworks/" + name);
            // The sheet gets its own bitmap, so the particle can be disposed now; the copies must
            // live until the contact sheet is written.
            sheet.Add((name, OnNight(bmp)));
            bmp.Dispose();
        }
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "fireworks.png"), sheet, cell: 160, columns: 6, title: "Fireworks particles (shown tinted on night sky)");
        foreach (var (_, b) in sheet) b.Dispose();
        DataFile.Write(Path.Combine(ctx.AssetsDir, "Data", "fireworks.json"), new { particles = list });
        ctx.Info($"fireworks: {list.Count} particle textures");
    }

    private static float R(float u, float v) => MathF.Sqrt(u * u + v * v);
    /// <summary>
    /// The fade between 0.85 and 1 brings the glow to zero at the rim. Without it, sigma 0.42 would
    /// still leave about 15 of 255 at radius 1.
    /// </summary>
    private static float Glow(float r, float sigma) => MathF.Exp(-r * r / (2 * sigma * sigma)) * (1 - Smooth(0.85f, 1f, r));
    private static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>Bright core with a long cross of thin rays and two shorter diagonals.</summary>
    private static float Spark(float u, float v)
    {
        float r = R(u, v);
        // A ray drops to 1/e at 0.03 from its axis, about two pixels, and fades out along its
        // length between 0.3 and 0.95.
        float rays = MathF.Exp(-MathF.Abs(u) / 0.03f) * (1 - Smooth(0.3f, 0.95f, MathF.Abs(v)))
                   + MathF.Exp(-MathF.Abs(v) / 0.03f) * (1 - Smooth(0.3f, 0.95f, MathF.Abs(u)));
        // Distances to the two diagonals; 1.414 approximates the square root of two.
        float d1 = MathF.Abs(u - v) / 1.414f, d2 = MathF.Abs(u + v) / 1.414f;
        float diag = 0.5f * (MathF.Exp(-d1 / 0.025f) + MathF.Exp(-d2 / 0.025f)) * (1 - Smooth(0.15f, 0.55f, r));
        return Glow(r, 0.12f) + rays + diag;
    }

    /// <summary>Four-pointed twinkle with pinched arms.</summary>
    private static float Twinkle(float u, float v)
    {
        float au = MathF.Abs(u), av = MathF.Abs(v);
        // Coverage ends where the two roots sum to 1.1, so a diagonal stops near 0.30 while an
        // axis runs to the edge. Math.Max keeps a negative base out of Pow, which would return
        // NaN.
        float arms = MathF.Pow(Math.Max(0, 1 - MathF.Sqrt(au) - MathF.Sqrt(av) + 0.1f), 1.2f) * 1.6f;
        return arms + 0.5f * Glow(R(u, v), 0.15f);
    }

    private static readonly SKPaint White = new() { Color = SKColors.White, IsAntialias = true };

    /// <summary>A filled shape with softened edges and a faint halo, as a coverage function.</summary>
    private static Func<float, float, float> Shape(Action<SKCanvas> draw)
    {
        using var bmp = Raster.NewBitmap(Size, Size);
        using (var c = new SKCanvas(bmp))
        {
            using var layer = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(1.5f, 1.5f) };
            // The blur is applied to the whole layer on Restore, after the shape has been drawn.
            c.SaveLayer(layer);
            draw(c);
            c.Restore();
        }
        // The alpha is copied out because the returned function outlives the bitmap.
        var a = Raster.Alpha(bmp);
        return (u, v) =>
        {
            // All four samples of a pixel land on the same entry, so smooth edges here come from
            // the antialiasing and blur.
            int x = Math.Clamp((int)((u + 1) / 2 * Size), 0, Size - 1), y = Math.Clamp((int)((v + 1) / 2 * Size), 0, Size - 1);
            return a[y * Size + x] / 255f + 0.3f * Glow(R(u, v), 0.3f);
        };
    }

    private static SKBitmap OnNight(SKBitmap particle)
    {
        var bmp = Raster.NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x1A, 0x1A, 0x3A));
        // Modulate turns white into the tint colour, and Plus adds it to the sky as light.
        using var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0xFF, 0xC1, 0x4D), SKBlendMode.Modulate), BlendMode = SKBlendMode.Plus };
        c.DrawBitmap(particle, 0, 0, tint);
        return bmp;
    }
}
