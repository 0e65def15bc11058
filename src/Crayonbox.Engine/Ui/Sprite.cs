using System.Numerics;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// A region of a texture with optional nine-slice borders (left, bottom, right, top, in texture pixels).
/// A sprite does not own its texture.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }
    public Rect Region { get; }
    public Vector4 Border { get; }

    /// <summary>Texture pixels per UI unit for the borders of a sliced image (2 draws borders at half size).</summary>
    public float PixelsPerUnit { get; }

    public string Name { get; set; } = "";

    public Vector2 UvMin => new(Region.X / Texture.Width, Region.Y / Texture.Height);
    public Vector2 UvMax => new(Region.XMax / Texture.Width, Region.YMax / Texture.Height);
}
