/*
 * Stores a corner and a size, from which far edges and overlaps are derived.
 */
namespace Crayonbox.Engine.Basics;

/// <summary>An integer rectangle, origin bottom-left, y up.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;

    public RectInt Intersect(RectInt o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(XMax, o.XMax);
        var y1 = Math.Min(YMax, o.YMax);
        // Rectangles that don't meet get size zero, not negative: x0 = 5, x1 = 3 gives width 0.
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
