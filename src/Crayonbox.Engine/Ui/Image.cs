/*
 * Turns a rectangle, a tint and an optional sprite into quads or triangles for the UI renderer.
 * Draw gathers the local rectangle, world matrix, faded colour and texture coordinates, sets the
 * material, then picks one path by Type. Geometry is worked out in local units and the matrix is
 * applied last, by the renderer for quads and here for the radial fan. Without a sprite the
 * texture is null and the coordinates span 0 to 1, so plain and filled images still draw.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Draws a sprite: stretched, nine-sliced, or partly filled (progress bars, spinners).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get; set; } = 1f;

    /// <summary>Radial fill starts at 12 o'clock and runs clockwise unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    internal override void Draw(UiRenderer r, float alpha)
    {
        var rect = RectTransform.Rect;
        var m = RectTransform.LocalToWorld;
        var c = Color.WithAlpha(Color.A * alpha);
        r.SetMaterial(Material);
        var tex = Sprite?.Texture;
        var uvMin = Sprite?.UvMin ?? Vector2.Zero;
        var uvMax = Sprite?.UvMax ?? Vector2.One;

        // Sliced and filled images ignore PreserveAspect. The floor of 1 on the height keeps an
        // empty region from dividing by zero.
        if (PreserveAspect && Sprite != null && Type == ImageType.Simple)
            rect = FitAspect(rect, Sprite.Region.Width / Math.Max(1f, Sprite.Region.Height));

        switch (Type)
        {
            // A sliced image with no sprite or no border falls through to the single stretched
            // quad, so DrawSliced can rely on a sprite.
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                DrawSliced(r, m, rect, c);
                break;
            case ImageType.Filled:
                DrawFilled(r, tex, m, rect, uvMin, uvMax, c);
                break;
            default:
                r.Quad(tex, m, rect, uvMin, uvMax, c);
                break;
        }
    }

    internal static Rect FitAspect(Rect rect, float aspect)
    {
        if (aspect <= 0) return rect;
        var w = rect.Width;
        var h = rect.Height;
        // The spare width is split evenly: a 200 by 100 rectangle at aspect 1 becomes 100 wide,
        // moved right by 50.
        if (w / h > aspect) { var nw = h * aspect; return new Rect(rect.X + (w - nw) / 2, rect.Y, nw, h); }
        var nh = w / aspect;
        return new Rect(rect.X, rect.Y + (h - nh) / 2, w, nh);
    }

    private void DrawSliced(UiRenderer r, Matrix3x2 m, Rect rect, Color c)
    {
        var s = Sprite!;
        var tex = s.Texture;
        var b = s.Border; // left, bottom, right, top in texture pixels
        var ppu = s.PixelsPerUnit;
        // Borders shrink together when the rectangle is smaller than both borders.
        var bl = b.X / ppu; var bb = b.Y / ppu; var br = b.Z / ppu; var bt = b.W / ppu;
        // Borders of 20 and 20 in a width of 20 give 0.5, so each shrinks to 10 and the middle
        // column has no width. The 0.001 covers borders that are both zero.
        var sx = Math.Min(1f, rect.Width / Math.Max(0.001f, bl + br));
        var sy = Math.Min(1f, rect.Height / Math.Max(0.001f, bb + bt));
        bl *= sx; br *= sx; bb *= sy; bt *= sy;
        Span<float> xs = stackalloc float[] { rect.X, rect.X + bl, rect.XMax - br, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + bb, rect.YMax - bt, rect.YMax };
        var reg = s.Region;
        // These use the unshrunk borders, so a squeezed corner still shows its whole piece of the
        // texture.
        Span<float> us = stackalloc float[] { reg.X / tex.Width, (reg.X + b.X) / tex.Width, (reg.XMax - b.Z) / tex.Width, reg.XMax / tex.Width };
        Span<float> vs = stackalloc float[] { reg.Y / tex.Height, (reg.Y + b.Y) / tex.Height, (reg.YMax - b.W) / tex.Height, reg.YMax / tex.Height };
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
                r.Quad(tex, m, new Rect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]),
                    new Vector2(us[ix], vs[iy]), new Vector2(us[ix + 1], vs[iy + 1]), c);
    }

    private void DrawFilled(UiRenderer r, Graphics.Texture? tex, Matrix3x2 m, Rect rect, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        var f = Math.Clamp(FillAmount, 0f, 1f);
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                // The texture coordinates are cut by the same fraction as the rectangle, so the
                // picture is uncovered rather than squashed.
                r.Quad(tex, m, new Rect(rect.X, rect.Y, rect.Width * f, rect.Height), uvMin, new Vector2(uvMin.X + (uvMax.X - uvMin.X) * f, uvMax.Y), c);
                return;
            case FillMethod.Vertical:
                r.Quad(tex, m, new Rect(rect.X, rect.Y, rect.Width, rect.Height * f), uvMin, new Vector2(uvMax.X, uvMin.Y + (uvMax.Y - uvMin.Y) * f), c);
                return;
        }
        // Radial: a fan of thin triangles from the centre, starting at 12 o'clock.
        var segments = Math.Max(3, (int)MathF.Ceiling(64 * f));
        // The centre plus segments + 1 border points: half full gives 32 segments and 34 vertices.
        var n = segments + 2;
        Span<Vector2> pos = stackalloc Vector2[n];
        Span<Vector2> uv = stackalloc Vector2[n];
        Span<Color> col = stackalloc Color[n];
        Span<int> idx = stackalloc int[segments * 3];
        var center = rect.Center;
        // Takes local points, so it must be given them before the matrix is applied.
        Vector2 ToUv(Vector2 p) => new(uvMin.X + (p.X - rect.X) / rect.Width * (uvMax.X - uvMin.X), uvMin.Y + (p.Y - rect.Y) / rect.Height * (uvMax.Y - uvMin.Y));
        pos[0] = Vector2.Transform(center, m); uv[0] = ToUv(center); col[0] = c;
        for (var i = 0; i <= segments; i++)
        {
            // A clockwise quarter fill runs from π/2 down to 0, ending at 3 o'clock.
            var a = MathF.PI / 2 + (FillClockwise ? -1 : 1) * 2 * MathF.PI * f * i / segments;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Project onto the rectangle's border so the fill covers corners too.
            var scale = Math.Min(Math.Abs(dir.X) > 1e-5f ? rect.Width / 2 / Math.Abs(dir.X) : float.MaxValue,
                                 Math.Abs(dir.Y) > 1e-5f ? rect.Height / 2 / Math.Abs(dir.Y) : float.MaxValue);
            // The nearer edge wins: in a 200 by 100 rectangle, 45 degrees gives min(141, 71),
            // landing on the top edge 50 right of centre.
            var p = center + dir * scale;
            pos[i + 1] = Vector2.Transform(p, m); uv[i + 1] = ToUv(p); col[i + 1] = c;
        }
        // Every triangle shares vertex 0; the last one ends at index segments + 1, the final
        // border point.
        for (var i = 0; i < segments; i++) { idx[i * 3] = 0; idx[i * 3 + 1] = i + 1; idx[i * 3 + 2] = i + 2; }
        r.Triangles(tex, pos, uv, col, idx);
    }
}
