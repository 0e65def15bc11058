using System.Numerics;
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// The palettes along the bottom of the coloring scene: one carousel page per palette of
/// "Data/palettes.json", each a grid of 27 swatches three rows high, with arrows to the next page.
/// </summary>
public static class PalettePages
{
    private const int Columns = 9, Rows = 3;
    private const float Cell = 64f, Gap = 6f;   // 58 px swatches at the reference size
    // A faint ring round each swatch so a white one still shows on the white strip.
    private static readonly Color Halo = new(0.2f, 0.25f, 0.33f, 0.18f);

    public static SnapCarousel Build(Game game, UiKit kit, SceneObject parent, AdvancedColoringSystem system)
    {
        var width = Columns * Cell;
        var height = Rows * Cell;
        var strip = parent.CreateChild("Palettes");
        UiKit.Rect(strip).Place(new Vector2(0.5f, 0), new Vector2(width + 2 * 70, height + 16), new Vector2(0, 12), new Vector2(0.5f, 0));
        var back = kit.Box(strip, "Palette Background", new Color(1, 1, 1, 0.85f), kit.Sprites.RoundedRect, sliced: true);
        back.RectTransform.Fill();
        back.RaycastTarget = false;

        var viewport = strip.CreateChild("Viewport");
        var viewRect = UiKit.Rect(viewport).Place(new Vector2(0.5f), new Vector2(width, height));
        viewport.AddComponent<RectMask>();
        var content = viewport.CreateChild("Content");
        var contentRect = UiKit.Rect(content);
        var scroll = viewport.AddComponent<ScrollView>(s => { s.Viewport = viewRect; s.Content = contentRect; });

        foreach (var page in ReadPages())
            BuildPage(kit, content, page, system);

        var carousel = viewport.AddComponent<SnapCarousel>(c => c.Scroll = scroll);
        var events = viewport.AddComponent<SnapScrollEvents>(e => e.scroll = scroll);
        carousel.OnPanelCentered.AddListener(p => events.onPanelCentered(p.Current, p.Previous));

        var prev = kit.RoundButton(strip, "Previous Palette", "arrow_left", "<", Theme.Slate, 56, carousel.PreviousPanel);
        UiKit.Rect(prev.SceneObject).Place(new Vector2(0, 0.5f), new Vector2(56), new Vector2(8, 0));
        var next = kit.RoundButton(strip, "Next Palette", "arrow_right", ">", Theme.Slate, 56, carousel.NextPanel);
        UiKit.Rect(next.SceneObject).Place(new Vector2(1, 0.5f), new Vector2(56), new Vector2(-8, 0));

        carousel.Initialize();
        return carousel;
    }

    private static void BuildPage(UiKit kit, SceneObject content, PageData data, AdvancedColoringSystem system)
    {
        var page = content.CreateChild(data.Name);
        UiKit.Rect(page);
        var group = page.AddComponent<ToggleGroup>();
        for (int i = 0; i < data.Swatches.Count && i < Columns * Rows; i++)
        {
            var (c1, c2, c3, three) = data.Swatches[i];
            var ring = kit.Box(page, $"Color_{data.Name}_{i}", Halo, kit.Sprites.Circle);
            ring.RectTransform.Place(new Vector2(0, 1), new Vector2(Cell), new Vector2(i % Columns * Cell, -(i / Columns) * Cell));
            var face = kit.Box(ring.SceneObject, "Swatch", c1, kit.Sprites.Circle);
            face.RectTransform.Fill(Gap, Gap, Gap, Gap);
            face.RaycastTarget = false;
            var toggle = ring.SceneObject.AddComponent<Toggle>(t => t.Group = group);
            // The chosen swatch wears a white ring.
            toggle.OnValueChanged.AddListener(on => ring.Color = on ? Color.White : Halo);
            // Each page starts with its first swatch chosen (switched on quietly when the scene starts).
            if (i == 0) ring.Color = Color.White;
            IPointerClickHandler setter;
            if (data.Gradient)
            {
                var g = ring.SceneObject.AddComponent<SetGradient>(s =>
                {
                    s.colorImage = face; s.color1 = c1; s.color2 = c2; s.colorCenter = c3; s.usThreeColor = three;
                    s.colorType = data.ColorType; s.coloring = system;
                });
                g.setMaterial();
                setter = g;
            }
            else
            {
                setter = ring.SceneObject.AddComponent<SetColor>(s => { s.colorImage = face; s.colorType = data.ColorType; s.coloring = system; });
            }
            // A tap reaches the toggle first; the swatch hands its value on when the toggle turns on.
            toggle.OnValueChanged.AddListener(on => { if (on) setter.OnPointerClick(new PointerEventData()); });
        }
    }

    private sealed record PageData(string Name, ColorTypes ColorType, bool Gradient, List<(Color, Color, Color, bool)> Swatches);

    private static List<PageData> ReadPages()
    {
        var pages = new List<PageData>();
        var path = Path.Combine(AppPaths.AssetsFolder, "Data", "palettes.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("colorPages", out var colorPages))
                foreach (var p in colorPages.EnumerateArray())
                    pages.Add(new PageData(Name(p), Kind(p, ColorTypes.Simple), false,
                        p.GetProperty("colors").EnumerateArray().Select(c => Hex(c)).Select(c => (c, c, Color.White, false)).ToList()));
            if (root.TryGetProperty("gradientPages", out var gradientPages))
                foreach (var p in gradientPages.EnumerateArray())
                    pages.Add(new PageData(Name(p), Kind(p, ColorTypes.SimpleGradient), true,
                        p.GetProperty("gradients").EnumerateArray().Select(g => (Hex(g.GetProperty("color1")), Hex(g.GetProperty("color2")),
                            g.TryGetProperty("colorCenter", out var cc) ? Hex(cc) : Color.White,
                            g.TryGetProperty("usThreeColor", out var u) && u.ValueKind == JsonValueKind.True)).ToList()));
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("PalettePages: " + path + " could not be read (" + e.Message + "); showing the basic colors");
            pages.Clear();
        }
        if (pages.Count == 0)
            pages.Add(new PageData("Basic", ColorTypes.Simple, false, GamePlayScene.FirstColors.Select(c => (c, c, Color.White, false)).ToList()));
        return pages;
    }

    private static string Name(JsonElement p) => p.TryGetProperty("name", out var n) ? n.GetString() ?? "Palette" : "Palette";

    private static ColorTypes Kind(JsonElement p, ColorTypes fallback) =>
        p.TryGetProperty("colorType", out var t) && Enum.TryParse<ColorTypes>(t.GetString(), out var k) ? k : fallback;

    private static Color Hex(JsonElement e) => Color.TryFromHex(e.GetString(), out var c) ? c : Color.White;
}
