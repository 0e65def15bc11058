using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui;

/// <summary>
/// Text on a colored ground: dark or light ink, whichever stands out more by relative luminance, so a
/// digit on a pale button is dark and one on a deep button is white. Where neither reaches the
/// readable contrast (grounds of middle lightness), the ink gets a thin outline of the other one.
/// </summary>
public static class Ink
{
    /// <summary>The contrast text must reach against what is around it.</summary>
    public const double Readable = 4.5;

    public static readonly Color Dark = Color.FromHex("#0F172A");
    public static readonly Color Light = Color.White;

    /// <summary>Relative luminance of an sRGB color (0 black to 1 white).</summary>
    public static double Luminance(Color c)
    {
        static double Linear(float v)
        {
            double s = Math.Clamp(v, 0f, 1f);
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    public static double Luminance(Color32 c) => Luminance(Color.FromBytes(c.R, c.G, c.B));

    /// <summary>Contrast ratio of two colors, 1 (the same) to 21 (black on white).</summary>
    public static double Contrast(double luminanceA, double luminanceB) =>
        (Math.Max(luminanceA, luminanceB) + 0.05) / (Math.Min(luminanceA, luminanceB) + 0.05);

    public static double Contrast(Color a, Color b) => Contrast(Luminance(a), Luminance(b));

    /// <summary>The ink for a ground, and the outline it needs (none when the ink alone is readable).</summary>
    public static (Color Ink, Color? Outline) On(Color ground)
    {
        var dark = Contrast(Dark, ground);
        var light = Contrast(Light, ground);
        var ink = dark >= light ? Dark : Light;
        return (ink, Math.Max(dark, light) >= Readable ? null : ink == Dark ? Light : Dark);
    }

    /// <summary>Inks a label for the ground it stands on; a light ink keeps a soft shadow, a dark one none.</summary>
    public static void Apply(Label label, Color ground, float outlineWidth = 2f)
    {
        var (ink, outline) = On(ground);
        label.Color = ink;
        label.OutlineColor = outline ?? Color.Clear;
        label.OutlineWidth = outline == null ? 0 : outlineWidth;
        if (ink != Light || outline != null) label.ShadowOffset = System.Numerics.Vector2.Zero;
    }
}
