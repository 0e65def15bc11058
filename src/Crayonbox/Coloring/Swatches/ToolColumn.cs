using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// The tool column at the left of the coloring scene: the fill bucket, then the brushes and the
/// eraser of the palette list, one toggle group, and beside it the brush-size slider that only a
/// brush shows.
/// </summary>
public static class ToolColumn
{
    public const float Button = 68f, Pitch = 78f;

    /// <summary>The fill tool, as the canvas starts with it.</summary>
    public static readonly PaletteTool Fill = new("Fill", DrawingTools.Fill, null, "Icons/bucket", 3, 1, true, 10, 20);

    public static List<SetTool> Build(Game game, UiKit kit, SceneObject parent, PaletteData data, AdvancedColoringSystem system)
    {
        var tools = new List<PaletteTool> { Fill };
        tools.AddRange(data.Tools.Where(t => t.DrawingTool != DrawingTools.Fill));

        var column = parent.CreateChild("Tools");
        var height = tools.Count * Pitch;
        UiKit.Rect(column).Place(new Vector2(0, 1), new Vector2(Button, height), new Vector2(30 + 10, -136), new Vector2(0, 1));
        var group = column.AddComponent<ToggleGroup>();
        var made = new List<SetTool>();
        for (var i = 0; i < tools.Count; i++)
        {
            var t = tools[i];
            var o = column.CreateChild(t.Name + " Tool");
            UiKit.Rect(o).Place(new Vector2(0.5f, 1), new Vector2(Button), new Vector2(0, -i * Pitch), new Vector2(0.5f, 1));
            kit.Shadow(o, 4, 8, -2, 0.22f, kit.Sprites.Circle);
            // The highlight shows through when the white cover above it clears.
            var highlight = o.AddComponent<Image>();
            highlight.Sprite = kit.Sprites.Circle;
            highlight.Color = Theme.Sky;
            var cover = kit.Box(o, "Cover", Color.White, kit.Sprites.Circle);
            cover.RectTransform.Fill();
            cover.RaycastTarget = false;
            var iconName = IconName(t.HandleIcon);
            var iconTexture = iconName == null ? null : kit.Icon(iconName);
            if (iconTexture != null)
            {
                var icon = o.CreateChild("Icon");
                UiKit.Rect(icon).Fill(Button * 0.2f, Button * 0.2f, Button * 0.2f, Button * 0.2f);
                var raw = icon.AddComponent<RawImage>();
                raw.Texture = iconTexture;
                raw.Color = Theme.Slate;
                raw.PreserveAspect = true;
                raw.RaycastTarget = false;
            }
            else
            {
                var glyph = kit.Text(o, "Glyph", t.Name[..1], Button * 0.45f, Theme.Slate, bold: true);
                glyph.RaycastTarget = false;
            }

            var toggle = o.AddComponent<Toggle>(g => { g.Group = group; g.TargetGraphic = cover; });
            var tip = t.DrawTexture == null ? null : game.Textures.LoadNow(t.DrawTexture, sceneOnly: true);
            if (t.DrawTexture != null && tip == null) Log.Warning("ToolColumn: brush tip " + t.DrawTexture + " is missing");
            var setter = o.AddComponent<SetTool>(s =>
            {
                s.drawingTool = t.DrawingTool;
                s.drawTexture = tip;
                s.handleIcon = iconTexture == null ? null : new Sprite(iconTexture);
                s.pointSpacing = t.PointSpacing;
                s.alpha = t.Alpha;
                s.activeRotation = t.ActiveRotation;
                s.minDrawRadius = t.MinDrawRadius;
                s.maxDrawRadius = t.MaxDrawRadius;
                s.coloring = system;
                s.toggle = toggle;
            });
            PalettePages.HandOverWhenOn(toggle, setter);
            // The canvas starts with the fill tool, so its button starts chosen (quietly).
            toggle.SetIsOnWithoutNotify(i == 0);
            made.Add(setter);
        }
        return made;
    }

    /// <summary>A round handle of a vertical slider, as tall as the slider is wide, riding the slider's whole height.</summary>
    public static Image Handle(UiKit kit, SceneObject slider, Color color)
    {
        var area = slider.CreateChild("Handle Area");
        UiKit.Rect(area).Fill();
        var handle = kit.Box(area, "Handle", color, kit.Sprites.Circle);
        handle.RectTransform.SizeDelta = new Vector2(0, 56);
        handle.RaycastTarget = false;
        kit.Shadow(handle.SceneObject, 3, 6, -2, 0.25f, kit.Sprites.Circle);
        return handle;
    }

    /// <summary>"Icons/marker" names the shipped icon "marker".</summary>
    private static string? IconName(string? path) =>
        string.IsNullOrEmpty(path) ? null : path.StartsWith("Icons/", StringComparison.Ordinal) ? path["Icons/".Length..] : path;

    /// <summary>The brush size, shown only while a brush is the tool; its handle wears the tool's icon.</summary>
    public static Slider BuildSizeSlider(UiKit kit, SceneObject parent, AdvancedColoringSystem system)
    {
        var o = parent.CreateChild("Brush Size Slider");
        UiKit.Rect(o).Place(new Vector2(0, 1), new Vector2(56, 300), new Vector2(124, -176), new Vector2(0, 1));
        var track = kit.Box(o, "Track", new Color(0.2f, 0.25f, 0.33f, 0.22f), kit.Sprites.RoundedRect, sliced: true);
        track.RectTransform.Fill(16, 0, 16, 0);
        // Small and big dots at the ends say which way is bigger.
        var small = kit.Box(o, "Small", Theme.SlateSoft, kit.Sprites.Circle);
        small.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(12), new Vector2(0, -16));
        small.RaycastTarget = false;
        var big = kit.Box(o, "Big", Theme.SlateSoft, kit.Sprites.Circle);
        big.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(26), new Vector2(0, 20));
        big.RaycastTarget = false;

        var handle = Handle(kit, o, Color.White);
        var icon = kit.Box(handle.SceneObject, "Handle Icon", Theme.Slate);
        icon.RectTransform.Fill(13, 13, 13, 13);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var slider = o.AddComponent<Slider>(s =>
        {
            s.Vertical = true;
            s.HandleRect = handle.RectTransform;
            s.TargetGraphic = icon;
        });
        slider.OnValueChanged.AddListener(system.OnValueSizeDrawChange);
        o.SetActive(false);
        return slider;
    }
}
