using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;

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

    public Sprites()
    {
        RoundedRect = Make(RoundedRectPixels(128, 48, 0), 128, new Vector4(48), 2f);
        Shadow = Make(RoundedRectPixels(192, 48, 24), 192, new Vector4(80), 2f);
        Circle = Make(DiscPixels(256, 0), 256, Vector4.Zero, 1f);
        Ring = Make(DiscPixels(256, 0.72f), 256, Vector4.Zero, 1f);
        White = Make(Enumerable.Repeat(new Color32(255, 255, 255, 255), 4).ToArray(), 2, Vector4.Zero, 1f);
    }

    private Sprite Make(Color32[] px, int size, Vector4 border, float ppu)
    {
        var t = Texture.Create(size, size, px);
        t.Name = "ui-shape";
        _owned.Add(t);
        return new Sprite(t, null, border, ppu);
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
