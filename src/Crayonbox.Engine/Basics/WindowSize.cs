namespace Crayonbox.Engine.Basics;

/// <summary>
/// The window sizes the app can run at. Too small and nothing fits; larger than the screen is of no
/// use and costs memory for every pixel the screen cannot show (a 10000 × 10000 window takes
/// gigabytes); larger than the graphics card's textures and the screen capture fails. A request
/// outside these bounds is fitted to them, each side on its own.
/// </summary>
public static class WindowSize
{
    public const int MinWidth = 320;
    public const int MinHeight = 240;

    /// <param name="screenWidth">The screen's size, or 0 where it is not known.</param>
    /// <param name="maxTexture">The graphics card's largest texture side, or 0 where it is not known.</param>
    /// <param name="why">Why the size changed, for the log; null when the request fitted.</param>
    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight, int maxTexture, out string? why)
    {
        int maxW = int.MaxValue, maxH = int.MaxValue;
        var limits = new List<string>();
        if (screenWidth > 0 && screenHeight > 0)
        {
            maxW = screenWidth;
            maxH = screenHeight;
        }
        if (maxTexture > 0)
        {
            maxW = Math.Min(maxW, maxTexture);
            maxH = Math.Min(maxH, maxTexture);
        }
        var w = Math.Clamp(width, MinWidth, Math.Max(MinWidth, maxW));
        var h = Math.Clamp(height, MinHeight, Math.Max(MinHeight, maxH));
        if (w == width && h == height)
        {
            why = null;
            return (w, h);
        }
        if (width < MinWidth || height < MinHeight) limits.Add($"below the smallest the app lays out ({MinWidth}x{MinHeight})");
        if ((width > w || height > h) && screenWidth > 0 && (width > screenWidth || height > screenHeight)) limits.Add($"larger than the screen ({screenWidth}x{screenHeight})");
        if ((width > w || height > h) && maxTexture > 0 && (width > maxTexture || height > maxTexture)) limits.Add($"larger than the graphics card's textures ({maxTexture})");
        why = $"Window size {width}x{height} is {string.Join(" and ", limits)}; using {w}x{h}";
        return (w, h);
    }
}
