using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// A color's everyday name ("light blue"), for a child who tells some colors apart by name rather
/// than by sight: the hue's family, lighter or darker, greys by their lightness.
/// </summary>
public static class ColorNames
{
    // Each family light, plain and dark; whole phrases, so a language can order its words its own way.
    private static readonly (float UpToHue, string Light, string Plain, string Dark)[] Families =
    {
        (12, N_("light red"), N_("red"), N_("dark red")),
        (40, N_("light orange"), N_("orange"), N_("dark orange")),
        (68, N_("light yellow"), N_("yellow"), N_("dark yellow")),
        (160, N_("light green"), N_("green"), N_("dark green")),
        (195, N_("light turquoise"), N_("turquoise"), N_("dark turquoise")),
        (255, N_("light blue"), N_("blue"), N_("dark blue")),
        (290, N_("light purple"), N_("purple"), N_("dark purple")),
        (340, N_("light pink"), N_("pink"), N_("dark pink")),
        (360, N_("light red"), N_("red"), N_("dark red")),
    };

    /// <summary>The English name, as the catalog knows it.</summary>
    public static string Message(Color c)
    {
        float r = c.R, g = c.G, b = c.B;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        var light = (max + min) / 2;
        var chroma = max - min;
        if (chroma < 0.12f)
            return light > 0.9f ? N_("white") : light > 0.62f ? N_("light gray") : light > 0.38f ? N_("gray") : light > 0.16f ? N_("dark gray") : N_("black");
        float hue;
        if (max == r) hue = 60 * (((g - b) / chroma + 6) % 6);
        else if (max == g) hue = 60 * ((b - r) / chroma + 2);
        else hue = 60 * ((r - g) / chroma + 4);
        // Dull or dark oranges and reds are browns.
        if (hue < 45 && max < 0.7f && (light < 0.45f || chroma < 0.35f)) return light < 0.25f ? N_("dark brown") : N_("brown");
        foreach (var f in Families)
            if (hue < f.UpToHue)
                return light > 0.72f ? f.Light : light < 0.3f ? f.Dark : f.Plain;
        return Families[^1].Plain;
    }

    /// <summary>The name in the language the app speaks.</summary>
    public static string Name(Color c) => _(Message(c));
}
