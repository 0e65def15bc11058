/*
 * Turns the palette JSON into the lists the coloring scene is built from. Load parses the file and
 * Read appends each section to its list, while the small helpers at the end supply fallbacks for
 * optional fields. An exception of a listed kind discards everything read so far. Pages and Tools
 * are then filled from the built-in sets if empty, whereas effects and patterns have no built-in
 * set and may stay empty.
 */
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>One palette page of color or gradient swatches.</summary>
public sealed record PaletteDataPage(string Name, ColorTypes ColorType, bool Gradient, List<(Color C1, Color C2, Color C3, bool Three)> Swatches);

/// <summary>One brush or the eraser: what its tool button hands the canvas.</summary>
public sealed record PaletteTool(string Name, DrawingTools DrawingTool, string? DrawTexture, string? HandleIcon,
    float PointSpacing, float Alpha, bool ActiveRotation, float MinDrawRadius, float MaxDrawRadius);

/// <summary>
/// The palettes the coloring scene offers, read from "Data/palettes.json": color and gradient
/// pages, the brushes, the effect textures of the two effect rows and the patterns. Anything
/// missing or unreadable is logged and replaced by a small built-in set, so the scene always opens
/// with something to color with.
/// </summary>
public sealed class PaletteData
{
    public List<PaletteDataPage> Pages { get; } = new();
    public List<PaletteTool> Tools { get; } = new();
    public List<string> SimpleEffects { get; } = new();
    public List<string> GradientEffects { get; } = new();
    public List<string> Patterns { get; } = new();

    /// <summary>Colors of the page shown when the palette list cannot be read.</summary>
    public static readonly Color[] BasicColors =
    {
        Color.FromHex("#E53935"), Color.FromHex("#FB8C00"), Color.FromHex("#FDD835"), Color.FromHex("#43A047"),
        Color.FromHex("#039BE5"), Color.FromHex("#3949AB"), Color.FromHex("#8E24AA"), Color.FromHex("#8D6E63"),
        Color.FromHex("#FFFFFF"), Color.FromHex("#212121"),
    };

    /// <summary>The brushes offered when the list names none: a marker and the eraser.</summary>
    public static readonly PaletteTool[] BasicTools =
    {
        new("Marker", DrawingTools.Draw, "Palettes/Brushes/Marker", "Icons/marker", 2, 1, false, 12, 48),
        new("Eraser", DrawingTools.Eraser, "Palettes/Brushes/Eraser", "Icons/eraser", 2, 1, false, 16, 64),
    };

    public static PaletteData Load() => Load(Path.Combine(AppPaths.AssetsFolder, "Data", "palettes.json"));

    public static PaletteData Load(string path)
    {
        var data = new PaletteData();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            data.Read(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Error("PaletteData: " + path + " could not be read (" + e.Message + "); showing the basic colors and brushes");
            // Read may have filled some lists before it threw, so the partial result is dropped:
            // one gradient without its color1 costs the whole file, not just that swatch.
            data = new PaletteData();
        }
        // Each list is checked by itself and after a good read too, so a file with tools but no
        // pages keeps its tools and gains only the basic page.
        if (data.Pages.Count == 0)
            data.Pages.Add(new PaletteDataPage("Basic", ColorTypes.Simple, false, BasicColors.Select(c => (c, c, Color.White, false)).ToList()));
        if (data.Tools.Count == 0) data.Tools.AddRange(BasicTools);
        return data;
    }

    /// <summary>
    /// Color pages are appended before gradient pages, and the carousel builds its pages in that
    /// order. An absent section is skipped, but one of the wrong JSON type throws and sends Load to
    /// the built-in sets.
    /// </summary>
    private void Read(JsonElement root)
    {
        // A page must have "colors", since GetProperty throws without it. A plain color fills both
        // C1 and C2, so plain and gradient swatches share one tuple shape.
        if (root.TryGetProperty("colorPages", out var colorPages))
            foreach (var p in colorPages.EnumerateArray())
                Pages.Add(new PaletteDataPage(Name(p), Kind(p, ColorTypes.Simple), false,
                    p.GetProperty("colors").EnumerateArray().Select(Hex).Select(c => (c, c, Color.White, false)).ToList()));
        // Both end colors are required; the center falls back to white, and only a literal JSON
        // true turns on the third color.
        if (root.TryGetProperty("gradientPages", out var gradientPages))
            foreach (var p in gradientPages.EnumerateArray())
                Pages.Add(new PaletteDataPage(Name(p), Kind(p, ColorTypes.SimpleGradient), true,
                    p.GetProperty("gradients").EnumerateArray().Select(g => (Hex(g.GetProperty("color1")), Hex(g.GetProperty("color2")),
                        g.TryGetProperty("colorCenter", out var cc) ? Hex(cc) : Color.White,
                        g.TryGetProperty("usThreeColor", out var u) && u.ValueKind == JsonValueKind.True)).ToList()));
        if (root.TryGetProperty("effects", out var effects))
        {
            if (effects.TryGetProperty("simple", out var simple)) SimpleEffects.AddRange(Strings(simple));
            if (effects.TryGetProperty("gradient", out var gradient)) GradientEffects.AddRange(Strings(gradient));
        }
        if (root.TryGetProperty("patterns", out var patterns)) Patterns.AddRange(Strings(patterns));
        if (root.TryGetProperty("tools", out var tools))
            foreach (var t in tools.EnumerateArray())
            {
                // The match is case-sensitive, and a missing name arrives as null, which fails to
                // parse. Only this tool is lost; the rest still load.
                if (!Enum.TryParse<DrawingTools>(Str(t, "drawingTool"), out var kind))
                {
                    Log.Warning("PaletteData: tool " + Str(t, "name") + " has an unknown drawingTool; skipped");
                    continue;
                }
                float min = Num(t, "minDrawRadius", 10), max = Num(t, "maxDrawRadius", 40);
                // Keeps min at or below max, also when a default causes the clash: a minimum of 50
                // with no maximum gives 50 and 40, stored as 40 and 50.
                if (max < min) (min, max) = (max, min);
                // Spacing is held at 0.1 or more and alpha within 0 to 1, so a spacing of 0
                // becomes 0.1 and an alpha of 1.5 becomes 1.
                Tools.Add(new PaletteTool(Str(t, "name") ?? kind.ToString(), kind, Str(t, "drawTexture"), Str(t, "handleIcon"),
                    Math.Max(0.1f, Num(t, "pointSpacing", 2)), Math.Clamp(Num(t, "alpha", 1), 0, 1),
                    t.TryGetProperty("activeRotation", out var r) && r.ValueKind == JsonValueKind.True, min, max));
            }
    }

    /// <summary>
    /// Entries that are not text, or are empty, are dropped quietly; a value that is not an array
    /// throws.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement array) =>
        array.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).Where(s => s.Length > 0);

    /// <summary>
    /// A value of another type counts as missing, so callers need only handle null.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A number too large for a float, such as 1e50, reads as infinity and takes the fallback as
    /// well.
    /// </summary>
    private static float Num(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : fallback;

    private static string Name(JsonElement p) => Str(p, "name") ?? "Palette";

    /// <summary>
    /// TryParse also accepts numeric text, so "999" would pass as a kind with no name; IsDefined
    /// sends it to the fallback.
    /// </summary>
    private static ColorTypes Kind(JsonElement p, ColorTypes fallback) =>
        Enum.TryParse<ColorTypes>(Str(p, "colorType"), out var k) && Enum.IsDefined(k) ? k : fallback;

    /// <summary>
    /// Text that is not a color becomes white and keeps its swatch, while a JSON number makes
    /// GetString throw and fails the whole load.
    /// </summary>
    private static Color Hex(JsonElement e) => Color.TryFromHex(e.GetString(), out var c) ? c : Color.White;
}
