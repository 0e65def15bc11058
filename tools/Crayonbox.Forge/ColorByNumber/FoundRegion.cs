using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>One paintable area of the line art as the app's flood fill will see it.</summary>
public sealed class FoundRegion
{
    /// <summary>Component number in the label map.</summary>
    public int Label;
    public int Area;
    /// <summary>Label point in image rows from the top (converted to bottom-up when written).</summary>
    public int X, Y;
    /// <summary>Distance from the label point to the nearest line or border, in pixels.</summary>
    public float Room;
    /// <summary>The most common flat color under the area; null when it is blank paper.</summary>
    public SKColor? Color;
    /// <summary>Share of the area's pixels that have that color.</summary>
    public float Purity;
    /// <summary>Bounding box in pixels, top row first, both ends included.</summary>
    public (int x0, int y0, int x1, int y1) Bounds;
}
