using Crayonbox.Engine.Core;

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
    public static readonly Color Violet = Color.FromHex("#8B5CF6");
    public static readonly Color Sky = Color.FromHex("#38BDF8");
    public static readonly Color Leaf = Color.FromHex("#4ADE80");
    public static readonly Color Dim = new(0.12f, 0.16f, 0.23f, 0.55f);

    public const float TextSmall = 20, TextBody = 28, TextTitle = 40, TextHero = 56;

    /// <summary>Corner radius of panels and cards at the reference size.</summary>
    public const float Radius = 24;

    /// <summary>The smallest target a child taps.</summary>
    public const float MinTarget = 64;
}
