using System.Numerics;
using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Core;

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
        Gl.PushTarget(destination);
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

    /// <summary>Copies a texture into a render target, stretching it to fit.</summary>
    public static void Copy(Texture source, RenderTarget destination) => Blit(source, destination);

    public static void Clear(RenderTarget target, Color color)
    {
        Gl.PushTarget(target);
        Gl.Clear(color);
        Gl.PopTarget();
    }

    /// <summary>Runs drawing code with the render target as the destination (y-up, pixels of the target).</summary>
    public static void DrawInto(RenderTarget target, Action draw)
    {
        Gl.PushTarget(target);
        try { draw(); }
        finally { Gl.PopTarget(); }
    }

    /// <summary>Draws a textured rectangle into the current destination (inside <see cref="DrawInto"/>).</summary>
    public static void DrawTexture(Texture? texture, Vector2 min, Vector2 max, Color tint, Material? material = null)
    {
        if (material != null) material.Bind();
        try
        {
            Gl.Quad(texture?.Id ?? 0, min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y), Vector2.Zero, Vector2.One, tint);
        }
        finally { if (material != null) Material.Unbind(); }
    }

    /// <summary>
    /// Draws a textured quad given its four corners (bottom-left, top-left, top-right, bottom-right,
    /// y-up) into the current destination; a turned rectangle, for example.
    /// </summary>
    public static void DrawQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Color tint, Material? material = null)
    {
        if (material != null) material.Bind();
        try { Gl.Quad(texture?.Id ?? 0, bl, tl, tr, br, Vector2.Zero, Vector2.One, tint); }
        finally { if (material != null) Material.Unbind(); }
    }

    /// <summary>Captures a rectangle of the last drawn frame (screen pixels, y-up) into a new texture.</summary>
    public static Texture CaptureScreen(RectInt rect, bool keepPixels = true)
    {
        var px = Gl.ReadScreen(rect);
        var w = Math.Max(1, Math.Min(rect.Width, px.Length / Math.Max(1, rect.Height)));
        var h = px.Length / Math.Max(1, w);
        if (px.Length == 0) { px = new[] { new Color32(0, 0, 0, 0) }; w = h = 1; }
        return Texture.Create(w, h, px, keepPixels);
    }

    /// <summary>Reads a rectangle of the current frame (screen pixels, y-up) as bottom-up pixels.</summary>
    public static Color32[] ReadScreenPixels(RectInt rect) => Gl.ReadScreen(rect);
}
