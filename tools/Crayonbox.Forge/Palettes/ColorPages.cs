/*
 * Holds the fixed swatch data for the palette pages as static records, split into plain colour
 * pages and gradient pages. PaletteStep reads both lists, copies their strings into palettes.json
 * and parses the hex values to draw a review sheet. An optional effects key on a page names the
 * effect group that goes with it. The static fields are filled in textual order, which matters
 * because one page borrows the colours of another.
 */
namespace Crayonbox.Forge.Palettes;

/// <summary>The colour and gradient pages of the coloring palette carousel, 27 swatches each,
/// in page order. Colours are chosen clear and bright enough for children: no muddy mixes, and
/// every page spans light to dark so the shade slider has room on both sides.</summary>
public static class ColorPages
{
    /// <summary>
    /// Also written to palettes.json as pageSize, and PaletteStep refuses a pattern count that is
    /// not a multiple of it. The review sheet draws 9 columns by 3 rows, so a change here needs a
    /// matching change in PaletteStep.Swatches.
    /// </summary>
    public const int PageSize = 27;

    /// <summary>
    /// Effects must be null or match a property name of the effects object in palettes.json,
    /// "simple" or "gradient". ColorType is passed through to the data unchanged.
    /// </summary>
    public sealed record ColorPage(string Name, string ColorType, string[] Colors, string? Effects = null);
    /// <summary>
    /// A null Center means two stops. PaletteStep then writes usThreeColor as false with "#FFFFFF"
    /// as a filler colour, so a real white centre such as the one in "#FF5252", "#FFEB3B",
    /// "#FFFFFF" is told apart only by the flag.
    /// </summary>
    public sealed record Gradient(string Color1, string Color2, string? Center = null);
    public sealed record GradientPage(string Name, string ColorType, Gradient[] Gradients, string? Effects = null);

    public static readonly ColorPage Brights = new("Brights", "Simple", new[]
    {
        "#E53935", "#F4511E", "#FB8C00", "#FFB300", "#FDD835", "#C0CA33", "#7CB342", "#43A047", "#00897B",
        "#00ACC1", "#039BE5", "#1E88E5", "#3949AB", "#5E35B1", "#8E24AA", "#D81B60", "#EC407A", "#FF7043",
        "#FFCA28", "#9CCC65", "#26A69A", "#29B6F6", "#5C6BC0", "#AB47BC", "#8D6E63", "#FFFFFF", "#212121",
    });

    public static readonly ColorPage Pastels = new("Pastels", "Simple", new[]
    {
        "#FFCDD2", "#F8BBD0", "#E1BEE7", "#D1C4E9", "#C5CAE9", "#BBDEFB", "#B3E5FC", "#B2EBF2", "#B2DFDB",
        "#C8E6C9", "#DCEDC8", "#F0F4C3", "#FFF9C4", "#FFECB3", "#FFE0B2", "#FFCCBC", "#D7CCC8", "#F5F5F5",
        "#EF9A9A", "#F48FB1", "#CE93D8", "#9FA8DA", "#90CAF9", "#80DEEA", "#A5D6A7", "#FFE082", "#FFAB91",
    });

    public static readonly ColorPage Nature = new("Nature", "Simple", new[]
    {
        "#FFE0BD", "#F1C27D", "#E0AC69", "#C68642", "#8D5524", "#5D4037", "#795548", "#A1887F", "#1B5E20",
        "#2E7D32", "#558B2F", "#827717", "#0D47A1", "#01579B", "#006064", "#004D40", "#B71C1C", "#880E4F",
        "#4A148C", "#311B92", "#E65100", "#F57F17", "#FF6F00", "#9E9E9E", "#616161", "#424242", "#000000",
    });

    public static readonly ColorPage Sparkle = new("Sparkle", "SimpleGlitter", new[]
    {
        "#FF5252", "#FF4081", "#E040FB", "#7C4DFF", "#536DFE", "#448AFF", "#40C4FF", "#18FFFF", "#64FFDA",
        "#69F0AE", "#B2FF59", "#EEFF41", "#FFFF00", "#FFD740", "#FFAB40", "#FF6E40", "#FFD54F", "#E0E0E0",
        "#F8BBD0", "#CE93D8", "#90CAF9", "#A5D6A7", "#FFF59D", "#FFCC80", "#BCAAA4", "#FFFFFF", "#263238",
    });

    /// <summary>
    /// Shares the very array that Brights holds, so a change to those colours shows on both pages.
    /// Must stay below Brights: static initialisers run from top to bottom, and Brights would still
    /// be null if this line came first.
    /// </summary>
    public static readonly ColorPage Magic = new("Magic", "SimpleEffect", Brights.Colors, Effects: "simple");

    private static Gradient G(string a, string b, string? c = null) => new(a, b, c);

    public static readonly GradientPage Rainbows = new("Rainbows", "SimpleGradient", new[]
    {
        G("#FF5252", "#FFD740"), G("#FF4081", "#7C4DFF"), G("#40C4FF", "#69F0AE"), G("#FFAB40", "#FF4081"),
        G("#536DFE", "#18FFFF"), G("#B2FF59", "#00897B"), G("#FFEB3B", "#FF5722"), G("#E040FB", "#40C4FF"),
        G("#F8BBD0", "#B39DDB"), G("#B3E5FC", "#C8E6C9"), G("#FFF9C4", "#FFCCBC"), G("#1E88E5", "#0D47A1"),
        G("#43A047", "#1B5E20"), G("#FB8C00", "#B71C1C"), G("#8D6E63", "#3E2723"), G("#FFFFFF", "#90A4AE"),
        G("#FFD54F", "#FF6F00"), G("#80DEEA", "#3949AB"),
        G("#FF5252", "#FFEB3B", "#FFFFFF"), G("#40C4FF", "#7C4DFF", "#FF80AB"), G("#69F0AE", "#FFEB3B", "#FF5252"),
        G("#1A237E", "#E040FB", "#FF80AB"), G("#FF6F00", "#FFEB3B", "#FFFDE7"), G("#00838F", "#B2EBF2", "#FFFFFF"),
        G("#E53935", "#1E88E5", "#FDD835"), G("#F48FB1", "#FFF59D", "#A5D6A7"), G("#4A148C", "#FF4081", "#FFAB40"),
    });

    public static readonly GradientPage MagicRainbows = new("MagicRainbows", "GradientEffect", new[]
    {
        G("#FF4081", "#FFD740"), G("#7C4DFF", "#40C4FF"), G("#69F0AE", "#40C4FF"), G("#FF5252", "#7C4DFF"),
        G("#FFEB3B", "#69F0AE"), G("#E040FB", "#FF80AB"), G("#18FFFF", "#536DFE"), G("#FFAB40", "#FFEB3B"),
        G("#B39DDB", "#80DEEA"), G("#FFCCBC", "#F48FB1"), G("#C5E1A5", "#FFF59D"), G("#90CAF9", "#F3E5F5"),
        G("#D81B60", "#8E24AA"), G("#00897B", "#039BE5"), G("#F4511E", "#FFB300"), G("#5E35B1", "#1E88E5"),
        G("#FFD54F", "#E0E0E0"), G("#BCAAA4", "#FFE0B2"),
        G("#FF5252", "#40C4FF", "#FFEB3B"), G("#7C4DFF", "#18FFFF", "#FFFFFF"), G("#FF4081", "#69F0AE", "#FFD740"),
        G("#0D47A1", "#00E5FF", "#E1F5FE"), G("#B71C1C", "#FF9800", "#FFEB3B"), G("#1B5E20", "#76FF03", "#F4FF81"),
        G("#311B92", "#FF4081", "#FFFFFF"), G("#F06292", "#BA68C8", "#4FC3F7"), G("#FFB74D", "#FFF176", "#AED581"),
    }, Effects: "gradient");

    /// <summary>
    /// The order here is the page order in palettes.json and on the review sheet. A new page
    /// reaches the output only once it is listed here or in GradientPages.
    /// </summary>
    public static IReadOnlyList<ColorPage> ColourPages => new[] { Brights, Pastels, Nature, Sparkle, Magic };
    public static IReadOnlyList<GradientPage> GradientPages => new[] { Rainbows, MagicRainbows };
}
