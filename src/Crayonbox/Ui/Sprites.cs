using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui;

/// <summary>
/// Shapes drawn once at start-up and shared by every screen: rounded panels (nine-sliced), their soft
/// shadow, discs and rings. Made at twice the reference size so corners stay smooth when scaled up.
/// </summary>
public sealed class Sprites
{
    private readonly List<Texture> _owned = new();

    public Sprite RoundedRect { get; }
    public Sprite Shadow { get; }
    public Sprite Circle { get; }
    public Sprite Ring { get; }
    public Sprite White { get; }

    /// <summary>
    /// A white disc in a texture of its own: faces drawn by a material (gradients, effect previews)
    /// read 0..1 coordinates across the face, which an atlas region would not give them.
    /// </summary>
    public Sprite Face { get; }

    /// <summary>A white upright pill in a texture of its own, for slider tracks drawn by a material.</summary>
    public Sprite Track { get; }

    /// <summary>All shapes live in one texture, so a screen of panels draws without switching textures.</summary>
    public Texture Atlas { get; }

    private const int AtlasSize = 512;

    public Sprites()
    {
        var px = new Color32[AtlasSize * AtlasSize];
        // Clear to transparent white, not black: filtering at a shape's edge mixes in the gap around
        // it, and black there draws a dark hairline along panels in scaled windows.
        Array.Fill(px, new Color32(255, 255, 255, 0));
        // Regions keep a few pixels apart so filtering never bleeds one shape into the next.
        Blit(px, RoundedRectPixels(128, 48, 0), 128, 2, 2);
        Blit(px, RoundedRectPixels(192, 48, 24), 192, 134, 2);
        Blit(px, DiscPixels(250, 0), 250, 2, 258);
        Blit(px, DiscPixels(250, 0.72f), 250, 258, 258);
        Blit(px, Enumerable.Repeat(new Color32(255, 255, 255, 255), 64).ToArray(), 8, 340, 2);
        Atlas = Texture.Create(AtlasSize, AtlasSize, px);
        Atlas.Name = "ui-shapes";
        _owned.Add(Atlas);
        RoundedRect = new Sprite(Atlas, new Rect(2, 2, 128, 128), new Vector4(48), 2f) { Name = "rounded" };
        Shadow = new Sprite(Atlas, new Rect(134, 2, 192, 192), new Vector4(80), 2f) { Name = "shadow" };
        Circle = new Sprite(Atlas, new Rect(2, 258, 250, 250)) { Name = "circle" };
        Ring = new Sprite(Atlas, new Rect(258, 258, 250, 250)) { Name = "ring" };
        White = new Sprite(Atlas, new Rect(342, 4, 4, 4)) { Name = "white" };

        var face = Texture.Create(128, 128, DiscPixels(128, 0));
        face.Name = "ui-face";
        _owned.Add(face);
        Face = new Sprite(face) { Name = "face" };
        var track = Texture.Create(64, 512, PillPixels(64, 512));
        track.Name = "ui-track";
        _owned.Add(track);
        Track = new Sprite(track) { Name = "track" };
    }

    private static void Blit(Color32[] dst, Color32[] src, int size, int x0, int y0)
    {
        for (var y = 0; y < size; y++)
            Array.Copy(src, y * size, dst, (y0 + y) * AtlasSize + x0, size);
    }

    /// <summary>A white rounded square; with blur, a soft shadow shape inset by the blur.</summary>
    private static Color32[] RoundedRectPixels(int size, float radius, float blur)
    {
        var px = new Color32[size * size];
        var inset = blur;
        var half = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Signed distance to a rounded box centred in the texture.
                var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                var b = new Vector2(half - inset - radius);
                var q = Vector2.Abs(p) - b;
                var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                float a;
                if (blur > 0) a = Math.Clamp(0.5f - outside / (blur * 1.6f), 0, 1) * Math.Clamp(0.5f - outside / (blur * 1.6f), 0, 1);
                else a = Math.Clamp(0.5f - outside, 0, 1);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        return px;
    }

    private static Color32[] PillPixels(int width, int height)
    {
        var px = new Color32[width * height];
        var r = width / 2f;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Distance to the pill's spine, a vertical segment between the two end centres.
                var cy = Math.Clamp(y + 0.5f, r, height - r);
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, cy));
                var a = Math.Clamp(r - 1 - d + 0.5f, 0, 1);
                px[y * width + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        return px;
    }

    private static Color32[] DiscPixels(int size, float innerFraction)
    {
        var px = new Color32[size * size];
        var r = size / 2f - 1;
        var inner = r * innerFraction;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
                var a = Math.Clamp(r - d + 0.5f, 0, 1);
                if (innerFraction > 0) a *= Math.Clamp(d - inner + 0.5f, 0, 1);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        return px;
    }

    public void Release()
    {
        foreach (var t in _owned) t.Release();
        _owned.Clear();
    }
}
