/*
 * Turns local rectangles and triangle lists into backend draw calls, keeping the bound material
 * and a quad count between calls. A frame runs from BeginFrame to EndFrame; drawing into a render
 * target runs from BeginOffscreen to EndOffscreen, which wrap those two and hold a mapping in
 * _into. While that mapping is set, vertices and clip rects pass through it, and the test against
 * the redrawn part of the window is off.
 */
using System.Numerics;
using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>Draws UI quads in screen space; every UI draw goes through here.</summary>
internal sealed class UiRenderer
{
    private Material? _bound;

    public int QuadCount { get; private set; }

    /// <summary>Where untextured quads sample white: a spot of a shared atlas saves texture switches.</summary>
    public Sprite? Blank { get; set; }

    /// <summary>
    /// Forgets the bound material without unbinding it, so the previous frame must have closed with
    /// EndFrame.
    /// </summary>
    public void BeginFrame() { QuadCount = 0; _bound = null; }

    // Screen to a render target's pixels while a page is drawn off screen; null on the screen.
    private Matrix3x2? _into;

    /// <summary>Everything drawn until <see cref="EndOffscreen"/> goes through this screen-to-target mapping.</summary>
    public void BeginOffscreen(Matrix3x2 screenToTarget)
    {
        // Restarts the quad count too, so after an off-screen page QuadCount holds that page's
        // quads.
        BeginFrame();
        _into = screenToTarget;
    }

    public void EndOffscreen()
    {
        EndFrame();
        _into = null;
    }

    public void SetMaterial(Material? m)
    {
        // Rebinding the same instance costs nothing; null unbinds and leaves no material.
        if (ReferenceEquals(m, _bound)) return;
        if (_bound != null) Material.Unbind();
        _bound = m;
        m?.Bind();
    }

    public void EndFrame() => SetMaterial(null);

    /// <summary>A sub-rectangle of a local rect mapped through a matrix, with its uv range.</summary>
    public void Quad(Texture? tex, Matrix3x2 m, Rect local, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        // Only exact zero sizes are dropped; a negative width or height is still drawn.
        if (c.A <= 0.001f || local.Width == 0 || local.Height == 0) return;
        if (tex == null && Blank != null)
        {
            tex = Blank.Texture;
            // Both uv corners collapse to the middle of the blank sprite, so the whole quad
            // samples one point: 0.50 to 0.60 gives 0.55.
            uvMin = uvMax = (Blank.UvMin + Blank.UvMax) / 2;
        }
        // The order matters: local to screen first, then screen to target.
        if (_into is { } into) m *= into;
        var bl = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var tl = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var tr = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var br = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        if (OutsideFrameClip(bl, tl, tr, br)) return;
        // A released texture draws as id 0, the same as no texture.
        Gl.Quad(tex is { IsReleased: false } ? tex.Id : 0, bl, tl, tr, br, uvMin, uvMax, c);
        QuadCount++;
    }

    public void GlyphQuad(uint atlasTexture, Matrix3x2 m, Rect local, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        if (c.A <= 0.001f) return;
        if (_into is { } into) m *= into;
        var bl = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var tl = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var tr = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var br = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        if (OutsideFrameClip(bl, tl, tr, br)) return;
        Gl.Quad(atlasTexture, bl, tl, tr, br, uvMin, uvMax, c);
        QuadCount++;
    }

    public void Triangles(Texture? tex, ReadOnlySpan<Vector2> pos, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors, ReadOnlySpan<int> idx) =>
        Triangles(tex is { IsReleased: false } ? tex.Id : 0u, pos, uv, colors, idx);

    public void Triangles(uint texture, ReadOnlySpan<Vector2> pos, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors, ReadOnlySpan<int> idx)
    {
        if (_into is { } into)
        {
            // Positions arrive already in screen space, and the caller's span is read-only, so
            // mapped ones need an array of their own.
            var moved = new Vector2[pos.Length];
            for (var i = 0; i < pos.Length; i++) moved[i] = Vector2.Transform(pos[i], into);
            pos = moved;
        }
        Gl.Triangles(texture, pos, uv, colors, idx);
        // Six indices count as one quad, and a remainder is dropped: 9 indices add 1.
        QuadCount += idx.Length / 6;
    }

    /// <summary>A quad wholly outside the part of the window this frame redraws is not sent at all.</summary>
    private bool OutsideFrameClip(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Mapped corners are target pixels and cannot be compared with a window rectangle.
        if (_into != null) return false;
        if (Gl.FrameClip is not { } clip) return false;
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // A quad that only touches the clip's edge counts as outside.
        return max.X <= clip.X || max.Y <= clip.Y || min.X >= clip.X + clip.Width || min.Y >= clip.Y + clip.Height;
    }

    public void PushClip(Rect screen)
    {
        if (_into is { } into)
        {
            // Two opposite corners suffice because the mapping only moves and scales; min and max
            // keep the size positive if an axis flips.
            var a = Vector2.Transform(new Vector2(screen.X, screen.Y), into);
            var b = Vector2.Transform(new Vector2(screen.XMax, screen.YMax), into);
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            screen = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
        PushScissor(screen);
    }

    private static void PushScissor(Rect screen) => Gl.PushScissor(new RectInt((int)MathF.Floor(screen.X), (int)MathF.Floor(screen.Y), (int)MathF.Ceiling(screen.Width), (int)MathF.Ceiling(screen.Height)));
    public void PopClip() => Gl.PopScissor();
}
