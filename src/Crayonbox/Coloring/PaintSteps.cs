using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Ui.Picture;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

/// <summary>
/// The GPU steps that change a paint layer: choosing the region under a point, a fill of it, a brush
/// dab. The canvas and the replay both paint through these, so a replay lands on the very pixels the
/// child made.
/// </summary>
public static class PaintSteps
{
    /// <summary>A paint-layer point as 0…1 from the layer's bottom-left corner, clamped.</summary>
    public static Vector2 UvOf(Vector3 world, int width, int height) =>
        new(Math.Clamp(world.X / Math.Max(1, width), 0f, 1f), Math.Clamp(world.Y / Math.Max(1, height), 0f, 1f));

    /// <summary>The line-art pixel under a 0…1 point.</summary>
    public static (int X, int Y) LinePixel(Vector2 uv, int lineWidth, int lineHeight) =>
        ((int)(uv.X * lineWidth), (int)(uv.Y * lineHeight));

    /// <summary>Region masks are made with these; the canvas and the replay must agree on them.</summary>
    public static FloodFill Configure(FloodFill processor, float tolerance) =>
        processor.ChangeTollerance(tolerance).EnableOutline(true, 1).EnableTimeCalculation(false);

    /// <summary>
    /// Makes the mask of the region under the point, or keeps it when the point lies inside the
    /// current one. The mask's pixels are kept from call to call with the bounds they hold, so only
    /// the old and the new region's boxes are rewritten and uploaded. False when the picture has no
    /// regions (a one-pixel stand-in).
    /// </summary>
    public static bool SelectRegion(FloodFill processor, float tolerance, int lineWidth, int lineHeight, Vector2 uv,
        ref Color32[]? pixels, ref Texture? mask, ref RectInt bounds)
    {
        if (mask == null) pixels = null;
        if (!FindRegion(processor, tolerance, lineWidth, lineHeight, uv, ref pixels, ref bounds, out var changed)) return false;
        if (mask == null) mask = Texture.Create(lineWidth, lineHeight, pixels!, keepPixels: true);
        else if (changed.Width > 0 && changed.Height > 0) mask.ApplyRegion(changed);
        return true;
    }

    /// <summary>
    /// The CPU half of <see cref="SelectRegion"/>, safe on a worker with a processor of its own: the
    /// region's mask into the pixels (made when null), and the box whose pixels changed (empty when
    /// the point lay inside the region already).
    /// </summary>
    public static bool FindRegion(FloodFill processor, float tolerance, int lineWidth, int lineHeight, Vector2 uv,
        ref Color32[]? pixels, ref RectInt bounds, out RectInt changed)
    {
        changed = default;
        int w = lineWidth, h = lineHeight;
        if (w * h <= 1) return false;
        Configure(processor, tolerance);
        var (x, y) = LinePixel(uv, w, h);
        if (pixels != null)
        {
            var inside = pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
            if (inside.R != 0 || inside.G != 0 || inside.B != 0 || inside.A != 0) return true;
        }
        else
        {
            pixels = new Color32[w * h];
            bounds = default;
        }
        var found = processor.GenerateMaskInto(new Vector2(x, y), pixels, bounds);
        changed = Union(bounds, found);
        bounds = found;
        return true;
    }

    /// <summary>The smallest box holding both.</summary>
    public static RectInt Union(RectInt a, RectInt b)
    {
        if (a.Width <= 0 || a.Height <= 0) return b;
        if (b.Width <= 0 || b.Height <= 0) return a;
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new RectInt(x0, y0, Math.Max(a.XMax, b.XMax) - x0, Math.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>
    /// Colors the region through the coloring material: the layer is copied and blitted back, both only
    /// over the region's box, since the mask leaves everything else as it was.
    /// </summary>
    public static void Fill(RenderTarget layer, ref RenderTarget? copy, Material material, RectInt box, Texture? lineArt)
    {
        copy ??= RenderTarget.Create(layer.Width, layer.Height, "fill copy");
        try
        {
            Gfx.BlitRegion(layer, copy, box);
            material.SetFloat("_DrawingTool", (float)DrawingTools.Fill);
            Gfx.BlitRegion(copy, layer, box, material);
        }
        finally
        {
            // The blit left the copy as "_MainTex"; the line art stands in again between fills.
            material.SetTexture("_MainTex", lineArt);
        }
    }

    /// <summary>One dab: the brush quad of that size in paint-layer pixels, turned by the angle (inside a paint-layer draw).</summary>
    public static void Dab(Material material, BrushMesh mesh, Vector3 at, float size, float angle, Color color, DrawingTools tool)
    {
        material.SetColor("_SimpleColor", color);
        material.SetFloat("_DrawingTool", (float)tool);
        MeshGenerator.ChangeMeshSize(mesh, size, size);
        var turn = Matrix3x2.CreateRotation(angle);
        var c = new Vector2(at.X, at.Y);
        Vector2 At(int i) => c + Vector2.Transform(new Vector2(mesh.vertices[i].X, mesh.vertices[i].Y), turn);
        // Corners from the quad's vertices: 0 bottom-left, 1 top-left, 4 top-right, 2 bottom-right.
        Gfx.DrawQuad(null, At(0), At(1), At(4), At(2), Color.White, material);
    }

    /// <summary>The next dab's turn: a stroke's turns come from its own seed, so a replay turns them alike.</summary>
    public static float NextAngle(Random turns, bool rotation) => rotation ? (float)(turns.NextDouble() * 2 * Math.PI) : 0f;

    /// <summary>The curve settings of a stroke with that dab spacing (paint-layer pixels).</summary>
    public static CurveConfig CurveFor(float spacing) => new(3f, spacing, 10000);
}
