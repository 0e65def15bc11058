/*
 * Helpers for tests that look at pixels: At reads one from a flat row-by-row array, Near and
 * NearRgb compare colors within a tolerance, and Fill builds an array from a function. The asserts
 * go through Near or NearRgb and put the given place into the failure message, since two colors
 * alone would not tell where they differ.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.TestSupport;

/// <summary>Reading and comparing pixel arrays (bottom-up rows, as the engine stores them).</summary>
public static class Pixels
{
    /// <summary>
    /// For width 4, (1, 2) is index 2 * 4 + 1 = 9. x is not checked against width: x = 4 in row 0
    /// reads the first pixel of row 1.
    /// </summary>
    public static Color32 At(Color32[] px, int width, int x, int y) => px[y * width + x];

    public static Color32 Bytes(Color c) => c.ToColor32();

    /// <summary>
    /// The tolerance is inclusive and applies to one channel at a time: with 3, a difference of 3
    /// passes and 4 fails.
    /// </summary>
    public static bool Near(Color32 a, Color32 b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance &&
        Math.Abs(a.B - b.B) <= tolerance && Math.Abs(a.A - b.A) <= tolerance;

    /// <summary>Compares color channels only (screen pixels have whatever alpha the window keeps).</summary>
    public static bool NearRgb(Color32 a, Color32 b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static void AssertRgb(Color32 expected, Color32 actual, string where, int tolerance = 3) =>
        Assert.True(NearRgb(expected, actual, tolerance), $"{where}: expected {expected}, got {actual}");

    public static void AssertRgb(Color32 expected, Color actual, string where, int tolerance = 3) =>
        AssertRgb(expected, actual.ToColor32(), where, tolerance);

    public static void AssertRgba(Color32 expected, Color32 actual, string where, int tolerance = 3) =>
        Assert.True(Near(expected, actual, tolerance), $"{where}: expected {expected}, got {actual}");

    /// <summary>Dark enough to be ink on a light background.</summary>
    public static bool IsDark(Color32 c) => c.R + c.G + c.B < 300;

    /// <summary>
    /// Calls at with (x, y), column first, and stores by the same formula At reads with.
    /// </summary>
    public static Color32[] Fill(int w, int h, Func<int, int, Color32> at)
    {
        var px = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                px[y * w + x] = at(x, y);
        return px;
    }

    public static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255),
        White = new(255, 255, 255), Black = new(0, 0, 0);
}
