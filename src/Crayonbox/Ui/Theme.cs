using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui;

/// <summary>The app's one palette and type scale; every screen takes its colors and sizes from here.</summary>
public static class Theme
{
    public static readonly Color Cream = Color.FromHex("#FFF6EA");
    public static readonly Color CreamDeep = Color.FromHex("#FDE9CF");
    public static readonly Color Slate = Color.FromHex("#334155");
    public static readonly Color SlateSoft = Color.FromHex("#64748B");
    public static readonly Color White = Color.White;
    public static readonly Color Coral = Color.FromHex("#FF6F61");
    public static readonly Color Teal = Color.FromHex("#14B8A6");
    public static readonly Color Sunny = Color.FromHex("#FFC93C");
    // Deep enough that white on it reads (5.7:1); a lighter violet carried neither white nor dark ink.
    public static readonly Color Violet = Color.FromHex("#7C3AED");
    public static readonly Color Sky = Color.FromHex("#38BDF8");
    public static readonly Color Leaf = Color.FromHex("#4ADE80");
    public static readonly Color Dim = new(0.12f, 0.16f, 0.23f, 0.55f);

    /// <summary>Dark ink for words on the light, saturated grounds (sunny, leaf, sky, teal, coral).</summary>
    public static readonly Color Ink = Color.FromHex("#1E293B");

    /// <summary>The least contrast a label keeps against its ground (WCAG AA for ordinary text).</summary>
    public const float MinContrast = 4.5f;

    public const float TextSmall = 20, TextBody = 28, TextTitle = 40, TextHero = 56;

    /// <summary>Corner radius of panels and cards at the reference size.</summary>
    public const float Radius = 24;

    /// <summary>The smallest target a child taps.</summary>
    public const float MinTarget = 64;

    /// <summary>White or dark ink, whichever stands out more on <paramref name="ground"/>.</summary>
    public static Color InkOn(Color ground) => Contrast(White, ground) >= Contrast(Ink, ground) ? White : Ink;

    /// <summary>The WCAG contrast ratio of two opaque colors, from 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
