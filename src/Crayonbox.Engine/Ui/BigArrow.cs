using System.Numerics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>The large pointer: an arrow 64 reference pixels tall, bright yellow with a dark edge, tip on the pointer.</summary>
internal static class BigArrow
{
    // The arrow in units of 1/20 of its height, tip at the origin, y down.
    private static readonly Vector2[] Shape =
    {
        new(0, 0), new(0, 17), new(4, 13), new(7, 20), new(10, 19), new(7, 12), new(12, 12),
    };
    private static readonly int[] Indices = { 0, 1, 2, 0, 2, 5, 0, 5, 6, 2, 3, 4, 2, 4, 5 };
    private static readonly Vector2 Middle = new(5, 11);

    public const float Height = 64f;
    public static readonly Color Fill = new(1f, 0.86f, 0.05f, 1f);
    public static readonly Color Edge = new(0.05f, 0.05f, 0.15f, 1f);

    public static void Draw(UiRenderer r, Vector2 tip, float scale)
    {
        var unit = Height / 20f * Math.Max(0.5f, scale);
        Polygon(r, tip, unit, 1.3f, Edge);
        Polygon(r, tip, unit, 1f, Fill);
    }

    private static void Polygon(UiRenderer r, Vector2 tip, float unit, float grow, Color c)
    {
        Span<Vector2> pos = stackalloc Vector2[Shape.Length];
        Span<Vector2> uv = stackalloc Vector2[Shape.Length];
        Span<Color> colors = stackalloc Color[Shape.Length];
        // The edge is the arrow grown about its middle, so it rims the body all round.
        var uvAt = r.Blank is { } b ? (b.UvMin + b.UvMax) / 2 : Vector2.Zero;
        for (var i = 0; i < Shape.Length; i++)
        {
            var p = (Shape[i] - Middle) * grow + Middle;
            // Screen y grows upwards; the arrow hangs down from its tip.
            pos[i] = new Vector2(tip.X + p.X * unit, tip.Y - p.Y * unit);
            uv[i] = uvAt;
            colors[i] = c;
        }
        r.Triangles(r.Blank?.Texture, pos, uv, colors, Indices);
    }
}
