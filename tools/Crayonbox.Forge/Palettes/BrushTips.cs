using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Palettes;

/// <summary>Brush tips: white shapes on transparent, drawn in the child's colour by the brush
/// shader (the alpha is the paint's coverage), 128 pixels square.</summary>
public static class BrushTips
{
    public const int Size = 128;

    /// <summary>One brush tool as the tool bar sets it up. Radii and spacing are in canvas units.</summary>
    public sealed record Tool(string Name, string DrawingTool, string Icon, float PointSpacing, float Alpha,
        bool ActiveRotation, float MinDrawRadius, float MaxDrawRadius, Func<SKBitmap> Tip);

    public static IReadOnlyList<Tool> Tools() => new Tool[]
    {
        new("Marker", "Draw", "marker", 2f, 1f, false, 12, 48, Marker),
        new("Crayon", "Draw", "crayon", 3f, 0.9f, true, 14, 44, Crayon),
        new("Spray", "Draw", "spray", 6f, 0.8f, true, 24, 80, Spray),
        new("Glitter", "Draw", "glitter", 8f, 1f, true, 24, 72, Glitter),
        new("Eraser", "Eraser", "eraser", 2f, 1f, false, 16, 64, Eraser),
    };

    private static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }

    private static SKBitmap FromCoverage(Func<float, float, float> cover)
    {
        var a = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size * 2 - 1, v = (y + 0.5f) / Size * 2 - 1;
                a[y * Size + x] = (byte)Math.Clamp(MathF.Round(cover(u, v) * 255), 0, 255);
            }
        return Raster.FromAlpha(a, Size, Size);
    }

    /// <summary>Solid round tip with a narrow soft rim: even, juicy strokes.</summary>
    private static SKBitmap Marker() => FromCoverage((u, v) => 1 - Smooth(0.82f, 0.98f, MathF.Sqrt(u * u + v * v)));

    /// <summary>Round tip broken by paper grain, with a ragged edge.</summary>
    private static SKBitmap Crayon()
    {
        var grain = Noise.Octaves(32, 2, 77);
        return FromCoverage((u, v) =>
        {
            float r = MathF.Sqrt(u * u + v * v);
            float g = Noise.Fractal(grain, (u + 1) * Size / 2, (v + 1) * Size / 2, Size);
            float edge = 0.8f + (g - 0.5f) * 0.25f;
            float body = 1 - Smooth(edge - 0.08f, edge, r);
            return body * (g < 0.38f ? 0.25f : 0.95f);
        });
    }

    /// <summary>Airbrush: many fine dots, denser towards the middle.</summary>
    private static SKBitmap Spray()
    {
        var rng = new Random(41);
        var bmp = Raster.NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (int k = 0; k < 420; k++)
        {
            double r = Math.Sqrt(rng.NextDouble()) * Math.Pow(rng.NextDouble(), 0.35) * (Size * 0.47);
            double a = rng.NextDouble() * Math.PI * 2;
            c.DrawCircle((float)(Size / 2 + r * Math.Cos(a)), (float)(Size / 2 + r * Math.Sin(a)), 1.2f + (float)rng.NextDouble() * 1.6f, p);
        }
        c.Flush();
        return bmp;
    }

    /// <summary>A cluster of twinkles and dots.</summary>
    private static SKBitmap Glitter()
    {
        var rng = new Random(43);
        var bmp = Raster.NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using (var big = EffectGenerator.Star(Size / 2f, Size / 2f, Size * 0.3f, 4, 0.3f)) c.DrawPath(big, p);
        for (int k = 0; k < 7; k++)
        {
            double a = k * Math.PI * 2 / 7 + rng.NextDouble() * 0.5;
            float r = Size * (0.3f + 0.12f * (float)rng.NextDouble());
            float x = Size / 2f + r * (float)Math.Cos(a), y = Size / 2f + r * (float)Math.Sin(a);
            if (k % 2 == 0) { using var s = EffectGenerator.Star(x, y, Size * 0.09f, 4, 0.3f); c.DrawPath(s, p); }
            else c.DrawCircle(x, y, Size * 0.035f, p);
        }
        c.Flush();
        return bmp;
    }

    /// <summary>Solid round tip with a soft rim so erased edges blend.</summary>
    private static SKBitmap Eraser() => FromCoverage((u, v) => 1 - Smooth(0.7f, 0.98f, MathF.Sqrt(u * u + v * v)));
}
