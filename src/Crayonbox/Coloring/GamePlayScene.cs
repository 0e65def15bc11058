using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;

namespace Crayonbox.Coloring;

/// <summary>
/// Builds "Game Play": the picture frame with the canvas view (paint layer under the line art, pinch
/// and drag), home on the left, undo / clear / zoom / done on the right, and a first simple palette
/// of plain colors with the fill, brush and eraser tools along the bottom.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "Game Play";

    /// <summary>The first simple palette: a row of plain colors.</summary>
    public static readonly Color[] FirstColors =
    {
        Color.FromHex("#E53935"), Color.FromHex("#FB8C00"), Color.FromHex("#FDD835"), Color.FromHex("#43A047"),
        Color.FromHex("#039BE5"), Color.FromHex("#3949AB"), Color.FromHex("#8E24AA"), Color.FromHex("#8D6E63"),
    };

    public const float BottomBar = 228f;
    public const float SideBar = 140f;

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("Game Play Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        var safe = kit.Group(canvas, "Safe Area");

        // The picture frame: the largest square between the side bars and above the palette.
        // Measured in the canvas's own units (the reference size the bars are laid out in).
        var room = UiKit.Rect(canvas).Rect;
        var side = MathF.Max(64, MathF.Min(room.Height - BottomBar - 40, room.Width - 2 * SideBar - 40));
        var frameObject = safe.CreateChild("Picture Frame");
        var frame = UiKit.Rect(frameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(side), new Vector2(0, BottomBar / 2));
        frameObject.AddComponent<RectMask>();
        var paper = kit.Box(frameObject, "Paper", Theme.White);
        paper.RectTransform.Fill();
        paper.RaycastTarget = false;

        var viewObject = frameObject.CreateChild("Coloring Canvas");
        UiKit.Rect(viewObject).Fill();
        viewObject.AddComponent<RawImage>();
        var view = viewObject.AddComponent<SelectableImage>();
        viewObject.AddComponent<CustomPinchScale>(p => p.clampRect = frame);
        viewObject.AddComponent<CustomDragTranslate>(d => d.clampRect = frame);

        var burst = viewObject.CreateChild("Click Animation");
        UiKit.Rect(burst).Place(new Vector2(0.5f, 0.5f), new Vector2(16));
        var dots = new List<Image>();
        for (var i = 0; i < 8; i++)
        {
            var dot = kit.Box(burst, "Dot " + i, Theme.White, kit.Sprites.Circle);
            dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(i % 2 == 0 ? 18 : 12));
            dot.RaycastTarget = false;
            dots.Add(dot);
        }
        burst.AddComponent<ClickBurst>(b => b.dots = dots);
        burst.SetActive(false);

        // The controller wakes once every reference is in place (as a saved scene would have them).
        canvas.SetActive(false);
        var system = canvas.AddComponent<AdvancedColoringSystem>(s =>
        {
            s.mainCanvas = UiKit.Rect(canvas);
            s.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
            s.coloringCanvas = view;
            s.clickAnimation = burst;
            s.simpleColor = s.baseColor = FirstColors[0];
        });

        var home = kit.RoundButton(safe, "Home Button", "home", "<", Theme.Coral, 88, system.ReturnToHome);
        UiKit.Rect(home.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(30, -30), new Vector2(0, 1));

        var undo = kit.RoundButton(safe, "Undo Button", "undo", "U", Theme.Sky, 88, () => { });
        UiKit.Rect(undo.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-30, -30), new Vector2(1, 1));
        system.undoButton = undo;
        var clear = kit.RoundButton(safe, "Clear Button", "trash", "X", Theme.Coral, 88, system.ClearCanvas);
        UiKit.Rect(clear.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-30, -140), new Vector2(1, 1));
        var zoomed = false;
        var zoom = kit.RoundButton(safe, "Zoom Button", "zoom-in", "Z", Theme.Violet, 88, () => system.Zoom(zoomed = !zoomed));
        UiKit.Rect(zoom.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-30, -250), new Vector2(1, 1));
        var done = kit.RoundButton(safe, "Done Button", "check", "OK", Theme.Leaf, 100, system.NextSteps);
        UiKit.Rect(done.SceneObject).Place(new Vector2(1, 0), new Vector2(100), new Vector2(-30, 30), new Vector2(1, 0));

        system.drawSizeSlider = BuildSizeSlider(kit, safe, system);
        BuildFirstPalette(game, kit, safe, system);
        canvas.SetActive(true);
    }

    private static void BuildFirstPalette(Game game, UiKit kit, SceneObject parent, AdvancedColoringSystem system)
    {
        // The tools stand in a column at the left, the palettes on pages along the bottom.
        var column = parent.CreateChild("Tools");
        UiKit.Rect(column).Place(new Vector2(0, 0.5f), new Vector2(84, 3 * 90), new Vector2(30, 40), new Vector2(0, 0.5f));
        var y = -45f;
        (string Name, string Icon, string Glyph, DrawingTools Tool, string? Tip)[] tools =
        {
            ("Fill Tool", "bucket", "F", DrawingTools.Fill, null),
            ("Brush Tool", "brush", "B", DrawingTools.Draw, "Palettes/Brushes/Marker"),
            ("Eraser Tool", "eraser", "E", DrawingTools.Eraser, "Palettes/Brushes/Eraser"),
        };
        var toolImages = new List<Image>();
        foreach (var t in tools)
        {
            var b = kit.RoundButton(column, t.Name, t.Icon, t.Glyph, Theme.Slate, 76, () => { });
            var img = b.SceneObject.GetComponent<Image>()!;
            toolImages.Add(img);
            b.OnClick.AddListener(() =>
            {
                var tip = t.Tip == null ? null : game.Textures.LoadNow(t.Tip);
                if (t.Tip != null && tip == null) Log.Warning("GamePlayScene: brush tip " + t.Tip + " is missing");
                Shell.SoundEffectManager.Instance?.Play(Shell.SoundType.OnClickTool);
                system.setTool(t.Tool, null, tip, t.Tool == DrawingTools.Fill ? 3 : 2, 12, 48, false, 1);
                foreach (var other in toolImages) other.Color = ReferenceEquals(other, img) ? Theme.Sky : Theme.Slate;
            });
            UiKit.Rect(b.SceneObject).Place(new Vector2(0.5f, 1), new Vector2(76), new Vector2(0, y));
            y -= 90;
        }
        toolImages[0].Color = Theme.Sky;
        Swatches.PalettePages.Build(game, kit, parent, system);
    }

    /// <summary>The brush size, shown only while a brush is the tool.</summary>
    private static Slider BuildSizeSlider(UiKit kit, SceneObject parent, AdvancedColoringSystem system)
    {
        var track = kit.Box(parent, "Brush Size Slider", new Color(0.2f, 0.25f, 0.33f, 0.25f), kit.Sprites.RoundedRect, sliced: true);
        track.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 300), new Vector2(170, 40));
        var handle = kit.Box(track.SceneObject, "Handle", Theme.Sky, kit.Sprites.Circle);
        handle.RectTransform.SizeDelta = new Vector2(20, 56);
        handle.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>(s =>
        {
            s.Vertical = true;
            s.HandleRect = handle.RectTransform;
            s.TargetGraphic = handle;
        });
        slider.OnValueChanged.AddListener(system.OnValueSizeDrawChange);
        track.SceneObject.SetActive(false);
        return slider;
    }
}
