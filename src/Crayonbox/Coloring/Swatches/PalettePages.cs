using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// The palettes along the bottom of the coloring scene: one carousel page per palette, each a grid
/// of 27 swatches three rows high. Color and gradient pages come from the palette list; the pattern
/// pages are made by the spawner when the scene starts. Arrows and page dots move between pages, and
/// the effect pages bring up their row of effects.
/// </summary>
public static class PalettePages
{
    public const int Columns = 9, Rows = 3;
    public const float Cell = 64f, Gap = 6f;   // 52 px swatch faces at the reference size
    public const float DotsHeight = 22f;
    // A faint ring round each swatch so a white one still shows on the white strip.
    public static readonly Color Halo = new(0.2f, 0.25f, 0.33f, 0.18f);
    /// <summary>The ring of the chosen swatch: dark, so it shows round white and pale swatches too.</summary>
    public static readonly Color Chosen = Theme.Slate;

    /// <summary>Height the strip takes from the bottom of the screen, its margin included.</summary>
    public const float StripHeight = 12 + Rows * Cell + 8 + DotsHeight;

    public static SnapCarousel Build(Game game, UiKit kit, SceneObject parent, PaletteData data, SwatchMaterials materials,
        EffectTray tray, AdvancedColoringSystem system)
    {
        var width = Columns * Cell;
        var height = Rows * Cell;
        var strip = parent.CreateChild("Palettes");
        UiKit.Rect(strip).Place(new Vector2(0.5f, 0), new Vector2(width + 2 * 70, height + 8 + DotsHeight), new Vector2(0, 12), new Vector2(0.5f, 0));
        var back = kit.Box(strip, "Palette Background", new Color(1, 1, 1, 0.85f), kit.Sprites.RoundedRect, sliced: true);
        back.RectTransform.Fill();
        back.RaycastTarget = false;

        var viewport = strip.CreateChild("Viewport");
        var viewRect = UiKit.Rect(viewport).Place(new Vector2(0.5f, 1), new Vector2(width, height), new Vector2(0, -4), new Vector2(0.5f, 1));
        viewport.AddComponent<RectMask>();
        var content = viewport.CreateChild("Content");
        var contentRect = UiKit.Rect(content);
        var scroll = viewport.AddComponent<ScrollView>(s => { s.Viewport = viewRect; s.Content = contentRect; });

        // What each page paints with decides which effect row shows beside the palette.
        var kinds = new Dictionary<SceneObject, ColorTypes>();
        var colorPages = new List<SceneObject>();
        foreach (var page in data.Pages)
        {
            var o = BuildPage(kit, content, page, materials, system);
            kinds[o] = page.ColorType;
            colorPages.Add(o);
        }

        var carousel = viewport.AddComponent<SnapCarousel>(c => c.Scroll = scroll);
        viewport.AddComponent<SpawnerManager>(s =>
        {
            s.snapCarousel = carousel;
            s.mainContainer = content;
            s.colorParentContainers = colorPages;
            s.patternParentPrefab = container =>
            {
                var page = container.CreateChild("Pattern");
                UiKit.Rect(page);
                page.AddComponent<ToggleGroup>();
                return page;
            };
            s.uiPatternPrefab = page => PatternSwatch(kit, page, system);
            s.patternCollection = LoadPatterns(game, data.Patterns);
        });
        var events = viewport.AddComponent<SnapScrollEvents>(e => e.scroll = scroll);
        carousel.OnPanelCentered.AddListener(p =>
        {
            events.onPanelCentered(p.Current, p.Previous);
            var pages = content.Children;
            var shown = p.Current >= 0 && p.Current < pages.Count && kinds.TryGetValue(pages[p.Current], out var k) ? k : ColorTypes.Patterne;
            tray.Show(shown);
        });

        var prev = kit.RoundButton(strip, "Previous Palette", "back", "<", Theme.Slate, 56, carousel.PreviousPanel);
        UiKit.Rect(prev.SceneObject).Place(new Vector2(0, 1), new Vector2(56), new Vector2(8, -4 - height / 2), new Vector2(0, 0.5f));
        var next = kit.RoundButton(strip, "Next Palette", "next", ">", Theme.Slate, 56, carousel.NextPanel);
        UiKit.Rect(next.SceneObject).Place(new Vector2(1, 1), new Vector2(56), new Vector2(-8, -4 - height / 2), new Vector2(1, 0.5f));

        var dots = strip.CreateChild("Page Dots");
        UiKit.Rect(dots).Place(new Vector2(0.5f, 0), new Vector2(width, DotsHeight), new Vector2(0, 2), new Vector2(0.5f, 0));
        dots.AddComponent<PageDots>(d => { d.carousel = carousel; d.kit = kit; });

        // The spawner adds the pattern pages and lays the carousel out when the scene starts;
        // until then the color pages are laid out already.
        carousel.Initialize();
        return carousel;
    }

    private static List<ItemData> LoadPatterns(Game game, List<string> paths)
    {
        var items = new List<ItemData>();
        foreach (var path in paths)
        {
            var texture = game.Textures.LoadNow(path, sceneOnly: true);
            if (texture == null)
            {
                Log.Warning("PalettePages: pattern " + path + " is missing");
                continue;
            }
            texture.Name = Path.GetFileName(path);
            items.Add(new ItemData(texture));
        }
        return items;
    }

    private static Vector2 CellPosition(int i) => new(i % Columns * Cell, -(i / Columns) * Cell);

    /// <summary>One swatch cell: a ring that turns white when chosen, with a toggle of the page's group.</summary>
    private static (Image Ring, Toggle Toggle) MakeCell(UiKit kit, SceneObject page, string name, int index, ToggleGroup? group, Sprite shape) =>
        MakeCell(kit, page, name, CellPosition(index), Cell, group, shape);

    /// <summary>The toggle takes a swatch's tap; the swatch hands its value to the canvas when its toggle turns on.</summary>
    public static void HandOverWhenOn(Toggle toggle, IPointerClickHandler setter)
    {
        toggle.OnValueChanged.AddListener(on => { if (on) setter.OnPointerClick(new PointerEventData()); });
        // Tapping the chosen swatch or tool again hands it over again: the sound plays, the shade
        // and the brush size go back to their start.
        toggle.OnClickWhileOn.AddListener(() => setter.OnPointerClick(new PointerEventData()));
    }

    /// <summary>A swatch cell of any grid: its ring, top-left at the position, and its toggle.</summary>
    public static (Image Ring, Toggle Toggle) MakeCell(UiKit kit, SceneObject parent, string name, Vector2 position, float size, ToggleGroup? group, Sprite shape)
    {
        var ring = kit.Box(parent, name, Halo, shape, sliced: shape == kit.Sprites.RoundedRect);
        ring.RectTransform.Place(new Vector2(0, 1), new Vector2(size), position, new Vector2(0, 1));
        var toggle = ring.SceneObject.AddComponent<Toggle>(t => t.Group = group);
        toggle.OnValueChanged.AddListener(on => ring.Color = on ? Chosen : Halo);
        return (ring, toggle);
    }

    private static SceneObject BuildPage(UiKit kit, SceneObject content, PaletteDataPage data, SwatchMaterials materials, AdvancedColoringSystem system)
    {
        var page = content.CreateChild(data.Name);
        UiKit.Rect(page);
        var group = page.AddComponent<ToggleGroup>();
        var effectFace = data.ColorType == ColorTypes.SimpleEffect ? system.simpleColorEffectMaterial ??= materials.Make("UI_ColorEffect") : null;
        var effectOverlay = data.ColorType == ColorTypes.GradientEffect ? system.gradientEffectEffectMaterial ??= materials.Make("UI_GradientEffect") : null;
        for (int i = 0; i < data.Swatches.Count && i < Columns * Rows; i++)
        {
            var (c1, c2, c3, three) = data.Swatches[i];
            var (ring, toggle) = MakeCell(kit, page, $"Color_{data.Name}_{i}", i, group, kit.Sprites.Circle);
            // Faces drawn by a material need a texture of their own (0..1 across the face).
            var face = kit.Box(ring.SceneObject, "Swatch", c1, data.Gradient || effectFace != null ? kit.Sprites.Face : kit.Sprites.Circle);
            face.RectTransform.Fill(Gap, Gap, Gap, Gap);
            face.RaycastTarget = false;
            if (effectFace != null) face.Material = effectFace;
            // Each page starts with its first swatch chosen (switched on quietly when the scene starts).
            if (i == 0) ring.Color = Chosen;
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
                if (effectOverlay != null)
                {
                    var overlay = kit.Box(face.SceneObject, "Effect", Color.White, kit.Sprites.Face);
                    overlay.RectTransform.Fill();
                    overlay.RaycastTarget = false;
                    overlay.Material = effectOverlay;
                }
            }
            else
            {
                setter = ring.SceneObject.AddComponent<SetColor>(s => { s.colorImage = face; s.colorType = data.ColorType; s.coloring = system; });
            }
            HandOverWhenOn(toggle, setter);
        }
        return page;
    }

    /// <summary>One pattern swatch, placed at the next free cell of its page.</summary>
    private static SceneObject PatternSwatch(UiKit kit, SceneObject page, AdvancedColoringSystem system)
    {
        var index = page.Children.Count;
        var (ring, toggle) = MakeCell(kit, page, "Pattern", index, null, kit.Sprites.RoundedRect);
        var face = ring.SceneObject.CreateChild("Swatch");
        UiKit.Rect(face).Fill(Gap, Gap, Gap, Gap);
        var raw = face.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var setter = ring.SceneObject.AddComponent<SetPattern>(s => { s.imagePattern = raw; s.coloring = system; });
        HandOverWhenOn(toggle, setter);
        if (index == 0) ring.Color = Chosen;
        return ring.SceneObject;
    }
}
