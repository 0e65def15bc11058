using SkiaSharp;
using static Crayonbox.Forge.ColorByNumber.SceneKit;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>A stained-glass flower drawn entirely in code: rings of petals and tiles around a
/// centre, each ring in its own pair of colors, on a tiled ground.</summary>
public static class Mandala
{
    private static readonly string[] Colors =
    {
        "#ff5d73", "#ffb238", "#ffd93b", "#7ed957", "#2ed3b7", "#3fa9f5", "#2a7de1", "#9b6cff",
        "#ff8fab", "#aef2d0", "#d7c4ff", "#ffc8a2", "#fff4c9", "#3fbf5f", "#a8e4ff", "#c9184a", "#ff9e00",
    };

    public static void Draw(PictureCanvas c)
    {
        const float cx = 512, cy = 512;
        // corners: a checker of two colors outside the big circle
        Tiles(c, 0, 0, 1024, 1024, 8, 8, new[] { Colors[10], Colors[12] });
        Circle(c, cx, cy, 500, Colors[14]);
        Ring(c, cx, cy, 500, 430, 32, Colors[5], Colors[8]);
        Petals(c, cx, cy, 430, 300, 16, Colors[7], 0.19f);
        Petals(c, cx, cy, 400, 250, 16, Colors[1], 0.14f, 11.25f);
        Circle(c, cx, cy, 270, Colors[9]);
        Ring(c, cx, cy, 270, 220, 24, Colors[0], Colors[2]);
        Petals(c, cx, cy, 220, 120, 12, Colors[4], 0.24f);
        Petals(c, cx, cy, 200, 100, 12, Colors[3], 0.2f, 15);
        Circle(c, cx, cy, 110, Colors[11]);
        Ring(c, cx, cy, 110, 75, 12, Colors[15], Colors[16]);
        using (var star = StarPath(cx, cy, 72, 8, 0.6f, -90)) c.Shape(star, C(Colors[6]));
        Circle(c, cx, cy, 32, Colors[2]);
        // dots between the outer petals
        for (int i = 0; i < 16; i++)
        {
            float a = (i + 0.5f) * MathF.PI * 2 / 16;
            Circle(c, cx + 380 * MathF.Cos(a), cy + 380 * MathF.Sin(a), 18, Colors[13]);
        }
    }

    /// <summary>A ring cut into equal tiles, alternating two colors.</summary>
    private static void Ring(PictureCanvas c, float cx, float cy, float outer, float inner, int n, string a, string b)
    {
        for (int i = 0; i < n; i++)
        {
            float a0 = i * 360f / n, sweep = 360f / n;
            using var p = new SKPath();
            p.ArcTo(new SKRect(cx - outer, cy - outer, cx + outer, cy + outer), a0, sweep, true);
            p.ArcTo(new SKRect(cx - inner, cy - inner, cx + inner, cy + inner), a0 + sweep, -sweep, false);
            p.Close();
            c.Shape(p, C(i % 2 == 0 ? a : b));
        }
    }

    /// <summary>Pointed petals from the inner radius out to the outer one.</summary>
    private static void Petals(PictureCanvas c, float cx, float cy, float outer, float inner, int n, string color, float width, float offsetDeg = 0)
    {
        for (int i = 0; i < n; i++)
        {
            float a = (offsetDeg + i * 360f / n) * MathF.PI / 180;
            float ux = MathF.Cos(a), uy = MathF.Sin(a), vx = -uy, vy = ux;
            float mid = (outer + inner) / 2, half = (outer - inner) * width * 2;
            using var p = new SKPath();
            p.MoveTo(cx + ux * inner, cy + uy * inner);
            p.QuadTo(cx + ux * mid + vx * half, cy + uy * mid + vy * half, cx + ux * outer, cy + uy * outer);
            p.QuadTo(cx + ux * mid - vx * half, cy + uy * mid - vy * half, cx + ux * inner, cy + uy * inner);
            p.Close();
            c.Shape(p, C(color));
        }
    }
}
