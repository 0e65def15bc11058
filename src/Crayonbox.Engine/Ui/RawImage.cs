using System.Numerics;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>Draws a texture (or render target) with a uv rectangle; it does not own the texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in uv units (x, y, width, height).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public bool PreserveAspect { get; set; }

    internal override void Draw(UiRenderer r, float alpha)
    {
        if (Texture is { IsReleased: true }) return;
        var rect = RectTransform.Rect;
        if (PreserveAspect && Texture != null)
            rect = Image.FitAspect(rect, Texture.Width * UvRect.Width / Math.Max(1f, Texture.Height * UvRect.Height));
        r.SetMaterial(Material);
        r.Quad(Texture, RectTransform.LocalToWorld, rect, UvRect.Min, UvRect.Max, Color.WithAlpha(Color.A * alpha));
    }
}
