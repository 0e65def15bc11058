using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Coloring;

/// <summary>Round mandalas made of rings of closed motifs (petals, scallops, zigzags, dots,
/// leaves, arches). Every motif is a closed outline inside a closed ring, so every area the
/// pattern makes is closed; the outer circle closes the whole drawing. The seed picks the
/// motifs and their counts, so each seed always gives the same picture.</summary>
public static class MandalaGenerator
{
    /// <summary>Radius of the outer circle as a share of half the page.</summary>
    public const float OuterShare = 0.9f;

    /// <summary>Outer radius in final pixels; everything inside it is part of the drawing.</summary>
    public static float OuterRadiusPixels => LineArtFinisher.Size / 2f * OuterShare;

    private enum Motif { Petals, Scallops, Zigzag, Dots, Leaves, DoublePetals, Arches }

    public static bool[] BuildInk(int seed)
    {
        int n = LineArtFinisher.WorkSize;
        using var bmp = Raster.NewBitmap(n, n);
        using (var canvas = new SKCanvas(bmp))
        {
            using var pen = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, Color = SKColors.Black,
                StrokeWidth = LineArtFinisher.StrokeWidth * 2, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
            };
            canvas.Translate(n / 2f, n / 2f);
            Draw(canvas, pen, seed, n / 2f * OuterShare);
        }
        var alpha = Raster.Alpha(bmp);
        var ink = new bool[alpha.Length];
        for (int i = 0; i < ink.Length; i++) ink[i] = alpha[i] > 127;
        return ink;
    }

    private static void Draw(SKCanvas c, SKPaint pen, int seed, float outer)
    {
        var rng = new Random(seed * 7919 + 17);
        // Ring radii: a centre disc and three or four bands growing outward, deep enough that
        // every motif stays big enough to tap.
        int bands = 3 + rng.Next(2);
        float centre = outer * (0.17f + 0.04f * (float)rng.NextDouble());
        var radii = new List<float> { centre };
        float remaining = outer - centre;
        var weights = Enumerable.Range(0, bands).Select(i => 0.8f + 0.25f * i + 0.3f * (float)rng.NextDouble()).ToArray();
        float total = weights.Sum();
        float r = centre;
        foreach (var w in weights) { r += remaining * w / total; radii.Add(r); }
        radii[^1] = outer;

        foreach (var rad in radii) c.DrawCircle(0, 0, rad, pen);
        c.DrawCircle(0, 0, centre * 0.45f, pen);

        var motifs = Enum.GetValues<Motif>();
        Motif last = (Motif)(-1);
        for (int b = 0; b < bands; b++)
        {
            float r0 = radii[b], r1 = radii[b + 1];
            Motif m;
            do m = motifs[rng.Next(motifs.Length)]; while (m == last || (b == 0 && m is Motif.Dots));
            last = m;
            // Count so that each motif is wider than the band is deep, six to sixteen of them.
            float mid = (r0 + r1) / 2;
            int count = Math.Max(6, (int)MathF.Round(2 * MathF.PI * mid / ((r1 - r0) * (1.3f + 0.5f * (float)rng.NextDouble()))));
            count = Math.Min(count, 16);
            if (count % 2 == 1) count++;
            float phase = b % 2 == 0 ? 0 : MathF.PI / count;
            DrawBand(c, pen, m, r0, r1, count, phase);
        }
    }

    private static SKPoint P(float r, float a) => new(r * MathF.Cos(a), r * MathF.Sin(a));

    private static void DrawBand(SKCanvas c, SKPaint pen, Motif m, float r0, float r1, int count, float phase)
    {
        float step = 2 * MathF.PI / count;
        float depth = r1 - r0;
        using var path = new SKPath();
        for (int k = 0; k < count; k++)
        {
            float a = phase + k * step;
            switch (m)
            {
                case Motif.Petals:
                    Petal(path, r0, r1 - depth * 0.08f, a, step * 0.42f);
                    break;
                case Motif.DoublePetals:
                    Petal(path, r0, r1 - depth * 0.06f, a, step * 0.45f);
                    Petal(path, r0 + depth * 0.28f, r1 - depth * 0.3f, a, step * 0.18f);
                    break;
                case Motif.Leaves:
                    Petal(path, r0 + depth * 0.1f, r1 - depth * 0.1f, a, step * 0.3f);
                    path.MoveTo(P(r0 + depth * 0.1f, a)); path.LineTo(P(r1 - depth * 0.1f, a));
                    break;
                case Motif.Scallops:
                {
                    var s = P(r0, a - step / 2); var e = P(r0, a + step / 2);
                    path.MoveTo(s);
                    path.CubicTo(P(r1 * 1.02f, a - step * 0.55f), P(r1 * 1.02f, a + step * 0.55f), e);
                    break;
                }
                case Motif.Arches:
                {
                    float rm = r0 + depth * 0.33f;
                    path.MoveTo(P(r0, a - step * 0.4f));
                    path.CubicTo(P(r1 - depth * 0.1f, a - step * 0.45f), P(r1 - depth * 0.1f, a + step * 0.45f), P(r0, a + step * 0.4f));
                    path.AddCircle(P(rm, a).X, P(rm, a).Y, Math.Min(depth * 0.2f, rm * step * 0.2f));
                    break;
                }
                case Motif.Zigzag:
                    if (k == 0) path.MoveTo(P(r0, a)); else path.LineTo(P(r0, a));
                    path.LineTo(P(r1, a + step / 2));
                    if (k == count - 1) path.Close();
                    break;
                case Motif.Dots:
                {
                    float rm = (r0 + r1) / 2;
                    float rad = Math.Min(depth * 0.3f, rm * step * 0.3f);
                    var p = P(rm, a);
                    path.AddCircle(p.X, p.Y, rad);
                    break;
                }
            }
        }
        c.DrawPath(path, pen);
    }

    /// <summary>A lens from the inner radius to a point at the outer radius, half-width given as an angle.</summary>
    private static void Petal(SKPath path, float rBase, float rTip, float a, float halfAngle)
    {
        float mid = rBase + (rTip - rBase) * 0.45f;
        path.MoveTo(P(rBase, a));
        path.CubicTo(P(mid, a - halfAngle * 1.25f), P(rTip - (rTip - rBase) * 0.15f, a - halfAngle * 0.5f), P(rTip, a));
        path.CubicTo(P(rTip - (rTip - rBase) * 0.15f, a + halfAngle * 0.5f), P(mid, a + halfAngle * 1.25f), P(rBase, a));
        path.Close();
    }
}
