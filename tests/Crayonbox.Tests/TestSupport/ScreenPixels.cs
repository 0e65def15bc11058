using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>Reading the app's own pixels back: is this where that color shows?</summary>
internal static class ScreenPixels
{
    public static bool Near(Color32 px, Color c, int tolerance = 12) =>
        Math.Abs(px.R - c.R * 255) <= tolerance && Math.Abs(px.G - c.G * 255) <= tolerance && Math.Abs(px.B - c.B * 255) <= tolerance;

    /// <summary>A pixel at a fraction of an object's screen rectangle, away from its text and badges.</summary>
    public static Color32 PixelIn(GameDriver d, string name, float fx, float fy)
    {
        var b = d.Require(name).GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
        return d.ScreenPixel((int)(b.X + b.Width * fx), (int)(b.Y + b.Height * fy));
    }
}
