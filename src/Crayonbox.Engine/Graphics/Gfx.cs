using System.Numerics;
using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Graphics;

/// <summary>Whole-target GPU operations: blit through a material, copy, clear, screen capture.</summary>
public static class Gfx
{
    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> through the
    /// material (its "_MainTex" is the source). Without a material it is a plain copy. A blit whose
    /// source is its destination goes through a temporary target, as the GPU cannot read and write one
    /// texture at once.
    /// </summary>
    public static void Blit(Texture source, RenderTarget destination, Material? material = null)
    {
        SuspendBatch();
        if (ReferenceEquals(source, destination))
        {
            var tmp = RenderTarget.Create(destination.Width, destination.Height, "blit-temp");
            try
            {
                Blit(source, tmp, material);
                Blit(tmp, destination);
            }
            finally { tmp.Release(); }
            return;
        }
        Gl.PushTarget(destination.FramebufferId, destination.Width, destination.Height);
        try
        {
            if (material != null) material.Bind();
            else Gl.SetBlend(BlendKind.None);
            Gl.Quad(source.Id, new Vector2(0, 0), new Vector2(0, destination.Height),
                new Vector2(destination.Width, destination.Height), new Vector2(destination.Width, 0),
                Vector2.Zero, Vector2.One, Color.White);
        }
        finally
        {
            if (material != null) Material.Unbind();
            else Gl.SetBlend(BlendKind.Alpha);
            Gl.PopTarget();
        }
    }

    /// <summary>
    /// Like <see cref="Blit(Texture, RenderTarget, Material?)"/> but draws only a rectangle of the
    /// destination (its pixels, y-up), sampling the source at the same place (0…1 over either):
    /// everything outside the rectangle is left as it was, and a small change of a large target costs
    /// only its own pixels.
    /// </summary>
    public static void BlitRegion(Texture source, RenderTarget destination, RectInt region, Material? material = null)
    {
        var r = region.Intersect(new RectInt(0, 0, destination.Width, destination.Height));
        if (r.Width <= 0 || r.Height <= 0) return;
        if (ReferenceEquals(source, destination)) throw new ArgumentException("a region blit cannot read its own destination", nameof(source));
        SuspendBatch();
        Gl.PushTarget(destination.FramebufferId, destination.Width, destination.Height);
        try
        {
            if (material != null) material.Bind();
            else Gl.SetBlend(BlendKind.None);
            float w = destination.Width, h = destination.Height;
            Gl.Quad(source.Id, new Vector2(r.X, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.Y),
                new Vector2(r.X / w, r.Y / h), new Vector2(r.XMax / w, r.YMax / h), Color.White);
        }
        finally
        {
            if (material != null) Material.Unbind();
            else Gl.SetBlend(BlendKind.Alpha);
            Gl.PopTarget();
        }
    }

    /// <summary>Copies a texture into a render target, stretching it to fit.</summary>
    public static void Copy(Texture source, RenderTarget destination) => Blit(source, destination);

    public static void Clear(RenderTarget target, Color color)
    {
        SuspendBatch();
        Gl.PushTarget(target.FramebufferId, target.Width, target.Height);
        Gl.Clear(color);
        Gl.PopTarget();
    }

    /// <summary>Runs drawing code with the render target as the destination (y-up, pixels of the target).</summary>
    public static void DrawInto(RenderTarget target, Action draw)
    {
        SuspendBatch();
        Gl.PushTarget(target.FramebufferId, target.Width, target.Height);
        try { draw(); }
        finally { Gl.PopTarget(); }
    }

    // The material of the innermost DrawInto(target, material, …), whether it is bound right now, and
    // the version of its properties that was uploaded.
    private static Material? _batch;
    private static bool _batchBound;
    private static int _batchVersion;

    /// <summary>
    /// Runs drawing code with the render target as the destination and one material for its quads:
    /// every <see cref="DrawQuad"/> or <see cref="DrawTexture"/> with that material goes into one batch
    /// instead of binding the shader and issuing a draw call of its own. Each quad still sees the
    /// properties as they were when it was drawn: a change in between ends the batch and uploads them
    /// again, and a quad with another material (or none) is drawn as it would be outside.
    /// </summary>
    public static void DrawInto(RenderTarget target, Material material, Action draw)
    {
        var outer = (_batch, _batchBound, _batchVersion);
        SuspendBatch();
        Gl.PushTarget(target.FramebufferId, target.Width, target.Height);
        _batch = material;
        try { draw(); }
        finally
        {
            SuspendBatch();
            Gl.PopTarget();
            // An outer scope binds its material again at its next quad.
            (_batch, _batchBound, _batchVersion) = (outer._batch, false, outer._batchVersion);
        }
    }

    /// <summary>Draws a textured rectangle into the current destination (inside <see cref="DrawInto(RenderTarget, Action)"/>).</summary>
    public static void DrawTexture(Texture? texture, Vector2 min, Vector2 max, Color tint, Material? material = null) =>
        DrawQuad(texture, min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y), tint, material);

    /// <summary>
    /// Draws a textured quad given its four corners (bottom-left, top-left, top-right, bottom-right,
    /// y-up) into the current destination; a turned rectangle, for example.
    /// </summary>
    public static void DrawQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Color tint, Material? material = null)
    {
        if (material != null && ReferenceEquals(material, _batch))
        {
            if (!_batchBound || _batchVersion != material.Version)
            {
                // Uniforms apply to a whole draw call: what is queued goes out with the old values first.
                Gl.Flush();
                material.Bind();
                _batchBound = true;
                _batchVersion = material.Version;
            }
            Gl.Quad(texture?.Id ?? 0, bl, tl, tr, br, Vector2.Zero, Vector2.One, tint);
            return;
        }
        SuspendBatch();
        if (material != null) material.Bind();
        try { Gl.Quad(texture?.Id ?? 0, bl, tl, tr, br, Vector2.Zero, Vector2.One, tint); }
        finally { if (material != null) Material.Unbind(); }
    }

    /// <summary>Draws what the batch queued and unbinds its material, so other drawing finds the default state.</summary>
    private static void SuspendBatch()
    {
        if (!_batchBound) return;
        Material.Unbind();
        _batchBound = false;
    }

    /// <summary>Captures a rectangle of the last drawn frame (screen pixels, y-up) into a new texture.</summary>
    public static Texture CaptureScreen(RectInt rect, bool keepPixels = true)
    {
        SuspendBatch();
        var px = Gl.ReadScreen(rect);
        var w = Math.Max(1, Math.Min(rect.Width, px.Length / Math.Max(1, rect.Height)));
        var h = px.Length / Math.Max(1, w);
        if (px.Length == 0) { px = new[] { new Color32(0, 0, 0, 0) }; w = h = 1; }
        return Texture.Create(w, h, px, keepPixels);
    }

    /// <summary>Reads a rectangle of the current frame (screen pixels, y-up) as bottom-up pixels.</summary>
    public static Color32[] ReadScreenPixels(RectInt rect) => Gl.ReadScreen(rect);
}
