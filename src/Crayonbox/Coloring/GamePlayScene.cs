using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;

namespace Crayonbox.Coloring;

/// <summary>
/// Builds "Game Play": the picture frame with the canvas view (paint layer under the line art, pinch
/// and drag), home and the tools on the left, undo / clear / zoom and the shade slider on the right,
/// the palette pages along the bottom with the effect card beside them, and done at the bottom right.
/// </summary>
public static class GamePlayScene
{
    public const string Name = Shell.SceneNames.Coloring;

    /// <summary>Room kept under the picture for the palette strip.</summary>
    public const float BottomBar = Swatches.PalettePages.StripHeight + 8;
    /// <summary>Room kept on each side of the picture for the buttons and a slider.</summary>
    public const float SideBar = 190f;

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("Game Play Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        var safe = kit.Group(canvas, "Safe Area");

        var frameObject = safe.CreateChild("Picture Frame");
        var frame = UiKit.Rect(frameObject);
        FitFrame(UiKit.Rect(canvas), frame);
        frameObject.AddComponent<RectMask>();
        frameObject.AddComponent<Focusable>(f => f.DrawingArea = true);
        var paper = kit.Box(frameObject, "Paper", Theme.White);
        paper.RectTransform.Fill();
        paper.RaycastTarget = false;
        var viewObject = frameObject.CreateChild("Coloring Canvas");
        UiKit.Rect(viewObject).Fill();
        viewObject.AddComponent<RawImage>();
        var view = viewObject.AddComponent<SelectableImage>();
        // The wheel and a pinch zoom about the pointer and the fingers, so what is under them stays put.
        viewObject.AddComponent<CustomPinchScale>(p => { p.clampRect = frame; p.relative = true; });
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
        burst.AddComponent<ClickBurst>(b => { b.dots = dots; b.zoomedView = UiKit.Rect(viewObject); });
        burst.SetActive(false);

        // The controller wakes once every reference is in place (as a saved scene would have them).
        canvas.SetActive(false);
        var data = Swatches.PaletteData.Load();
        var first = data.Pages[0].Swatches.Count > 0 ? data.Pages[0].Swatches[0].C1 : Theme.Coral;
        var system = canvas.AddComponent<AdvancedColoringSystem>(s =>
        {
            s.mainCanvas = UiKit.Rect(canvas);
            s.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
            s.coloringCanvas = view;
            s.clickAnimation = burst;
            s.simpleColor = s.baseColor = first;
        });
        var materials = new Swatches.SwatchMaterials(canvas);

        var home = kit.RoundButton(safe, "Home Button", "home", "<", Theme.Coral, 88, system.ReturnToHome);
        UiKit.Rect(home.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(30, -30), new Vector2(0, 1));

        var undo = kit.RoundButton(safe, "Undo Button", "undo", "U", Theme.Sky, 88, () => { });
        UiKit.Rect(undo.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-30, -30), new Vector2(1, 1));
        system.undoButton = undo;
        var clear = kit.RoundButton(safe, "Clear Button", "trash", "X", Theme.Coral, 88, system.ClearCanvas);
        UiKit.Rect(clear.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-30, -140), new Vector2(1, 1));
        // The zoom toggle starts off: its sign says a tap shows the whole picture (zoom out).
        var zoom = kit.RoundButton(safe, "Zoom Button", "zoom-out", "Z", Theme.Violet, 88, () => system.Zoom(!system.IsZoomedOut));
        UiKit.Rect(zoom.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-30, -250), new Vector2(1, 1));
        system.zoomLook = zoom.SceneObject.AddComponent<ZoomToggleLook>(z =>
        {
            z.background = zoom.SceneObject.GetComponent<Image>();
            z.icon = zoom.SceneObject.Find("Icon")?.GetComponent<RawImage>();
            z.zoomOutIcon = kit.Icon("zoom-out");
            z.zoomInIcon = kit.Icon("zoom-in");
            z.offColor = Theme.Violet;
        });
        var done = kit.RoundButton(safe, "Done Button", "check", "OK", Theme.Leaf, 96, system.NextSteps);
        GamePlayLayout.PlaceDone(UiKit.Rect(done.SceneObject), besidePalette: true);

        system.drawSizeSlider = Swatches.ToolColumn.BuildSizeSlider(kit, safe, system);
        Swatches.ShadeSlider.Build(kit, safe, materials, system);
        Swatches.ToolColumn.Build(game, kit, safe, data, system);
        var tray = Swatches.EffectTray.Build(game, kit, safe, data, materials, system);
        Swatches.PalettePages.Build(game, kit, safe, data, materials, tray, system);
        safe.Find("Palettes/Viewport/Content")!.AddComponent<NumberKeys>();
        SwatchNameTag(kit, safe.Find("Palettes")!);
        safe.AddComponent<GamePlayLayout>(l =>
        {
            l.room = UiKit.Rect(canvas);
            l.frame = frame;
            l.strip = UiKit.Rect(safe.Find("Palettes")!);
            l.card = UiKit.Rect(tray.SceneObject);
            l.shadeSlider = system.colorValueSlider?.SceneObject.GetComponent<RectTransform>();
            l.done = UiKit.Rect(done.SceneObject);
        });
        canvas.SetActive(true);
    }

    /// <summary>A tag just above the palette (clear of its swatches) that names the swatch under the pointer, or the one just chosen.</summary>
    private static void SwatchNameTag(UiKit kit, SceneObject strip)
    {
        var tag = kit.Box(strip, "Swatch Name", Theme.Slate, kit.Sprites.RoundedRect, sliced: true);
        tag.RaycastTarget = false;
        tag.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(240, 44), new Vector2(0, 4), new Vector2(0.5f, 0));
        var label = kit.Text(tag.SceneObject, "Name", "", Theme.TextBody, Theme.White, bold: true);
        label.RectTransform.Fill(12, 2, 12, 2);
        label.RaycastTarget = false;
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 16;
        label.MaxFontSize = Theme.TextBody;
        tag.SceneObject.SetActive(false);
        strip.AddComponent<Swatches.SwatchName>(n =>
        {
            n.label = label;
            n.content = strip.Find("Viewport/Content");
            n.viewport = strip.Find("Viewport")!.GetComponent<RectTransform>();
        });
    }

    /// <summary>The picture frame: the largest square between the side bars and above the palette, in canvas units.</summary>
    public static void FitFrame(RectTransform room, RectTransform frame)
    {
        var r = room.Rect;
        var side = MathF.Max(64, MathF.Min(r.Height - BottomBar - 40, r.Width - 2 * SideBar - 40));
        frame.Place(new Vector2(0.5f, 0.5f), new Vector2(side), new Vector2(0, BottomBar / 2));
    }
}

/// <summary>
/// Fits the scene to the window whenever its size changes: the picture frame is refitted, the
/// effect card shrinks to the room beside the palette, and the shade slider shortens to stay clear
/// of the card on short windows. Done and the card sit beside the palette, or, in a window too
/// narrow for that, Done under the buttons at the top right and the card above the palette.
/// </summary>
public sealed class GamePlayLayout : Component
{
    public RectTransform? room;
    public RectTransform? frame;
    public RectTransform? strip;
    public RectTransform? card;
    public RectTransform? shadeSlider;
    public RectTransform? done;

    /// <summary>Where the card and the slider start from the bottom and the top, as the scene places them.</summary>
    public const float CardBottom = 130, SliderTop = 150, SliderHeight = 260, HandleOverhang = 36, MinCardScale = 0.6f;

    private Vector2 _size;

    public const float DoneSize = 96, DoneMargin = 30;

    public static void PlaceDone(RectTransform done, bool besidePalette)
    {
        if (besidePalette) done.Place(new Vector2(1, 0), new Vector2(DoneSize), new Vector2(-DoneMargin, 24), new Vector2(1, 0));
        // Centred under the 88-unit buttons of the right column, the zoom button's gap below it.
        else done.Place(new Vector2(1, 1), new Vector2(DoneSize), new Vector2(-DoneMargin + (DoneSize - 88) / 2, -360), new Vector2(1, 1));
    }

    protected override void LateUpdate()
    {
        if (room == null) return;
        var r = room.Rect;
        var size = new Vector2(r.Width, r.Height);
        if (size == _size) return;
        _size = size;
        if (frame != null) GamePlayScene.FitFrame(room, frame);
        var cardTop = CardBottom;
        if (strip != null)
        {
            // The room between the strip and the right edge; when Done or the card (at its smallest)
            // do not fit there, Done joins the top-right buttons and the card sits above the strip.
            var beside = (r.Width - strip.Rect.Width) / 2;
            var besideCard = beside - 20 - 8;
            var narrow = beside < DoneSize + DoneMargin + 8 || (card != null && besideCard < MinCardScale * card.Rect.Width);
            if (done != null) PlaceDone(done, !narrow);
            if (card != null)
            {
                var scale = narrow ? 1f : Math.Clamp(besideCard / Math.Max(1, card.Rect.Width), MinCardScale, 1f);
                card.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
                var bottom = narrow ? strip.AnchoredPosition.Y + strip.Rect.Height + 16 : CardBottom;
                card.AnchoredPosition = new System.Numerics.Vector2(card.AnchoredPosition.X, bottom);
                cardTop = bottom + card.Rect.Height * scale;
            }
        }
        if (shadeSlider != null)
        {
            var height = Math.Clamp(r.Height - SliderTop - cardTop - HandleOverhang, 120, SliderHeight);
            shadeSlider.SizeDelta = new Vector2(shadeSlider.SizeDelta.X, height);
        }
    }
}
