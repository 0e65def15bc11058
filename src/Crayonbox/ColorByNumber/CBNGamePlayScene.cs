/*
 * Assembles the color-by-number screen in code: the picture layers, both bars, the completion
 * pieces and the dialog cards, all wired to one ColorByNumberManager. Children are drawn in the
 * order they are created, so the build order is also the stacking order. The canvas is switched
 * off before the manager is added and on again as the last step, and everything the manager refers
 * to must be assigned between the two. FitFrame sizes the picture once during the build, and
 * CBNGamePlayLayout calls it again when the canvas changes size.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// Builds "CBN GamePlay": a top bar with the back button and the progress bar, the picture in the
/// middle (line art, the highlight of what is left to paint, the paint, the number labels; zoomed by
/// the wheel or a pinch, moved by a right-button drag), the strip of color buttons in the bottom bar,
/// and the completion header, banner and stars.
/// </summary>
public static class CBNGamePlayScene
{
    public const string Name = Shell.SceneNames.ColorByNumber;

    /// <summary>
    /// Sizes the bar and is also subtracted in FitFrame, so a taller bar makes the picture smaller.
    /// </summary>
    public const float TopBarHeight = 104f;
    public const float BottomBarHeight = 176f;

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("CBN GamePlay Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        var safe = kit.Group(canvas, "Safe Area");

        // The picture.
        var frameObject = safe.CreateChild("Picture Frame");
        var frame = UiKit.Rect(frameObject);
        // Gives the frame a first size from the canvas, before the layout component exists.
        FitFrame(UiKit.Rect(canvas), frame);
        // Cuts the content at the frame's edge when it is zoomed or moved; it also keeps what lies
        // outside from being hit.
        frameObject.AddComponent<RectMask>();
        kit.Shadow(frameObject, 12, 18, 8, 0.18f);
        var paper = kit.Box(frameObject, "Paper", Theme.White);
        paper.RectTransform.Fill();
        paper.RaycastTarget = false;
        var content = frameObject.CreateChild("Numbers Content");
        UiKit.Rect(content).Fill();
        // A transparent graphic over the whole content for the pointer to hit: raycasts ignore
        // alpha, and the renderer sends no quad for it. The picture layers refuse the pointer, so
        // presses land on this object, where the coloring, pinch and drag components sit.
        var touch = content.AddComponent<RawImage>();
        touch.Color = Color.Clear;
        var view = content.AddComponent<SelectableImage>();
        // Pinch and drag clamp against the same frame. The pinch component also needs the numbers
        // and the manager, which do not exist yet and are assigned further down.
        var pinch = content.AddComponent<CustomPinchScale>(p => { p.clampRect = frame; p.relative = true; });
        content.AddComponent<CustomDragTranslate>(d => d.clampRect = frame);
        // Each layer fills the content, so zooming or moving the content carries all of them
        // together and they stay aligned. A later call lands on top of an earlier one.
        RawImage Layer(string name)
        {
            var o = content.CreateChild(name);
            UiKit.Rect(o).Fill();
            var raw = o.AddComponent<RawImage>();
            raw.RaycastTarget = false;
            return raw;
        }
        var picture = Layer("Picture");
        var highlight = Layer("Highlight");
        // Clear until something gives it a color, so an empty layer does not cover the picture as
        // a white sheet; the same goes for the paint.
        highlight.Color = Color.Clear;
        var paint = Layer("Paint");
        paint.Color = Color.Clear;
        // Created after the paint, so the labels stay readable on top of it.
        var numbersObject = content.CreateChild("Numbers");
        UiKit.Rect(numbersObject).Fill();
        var numbers = numbersObject.AddComponent<CustomUIMeshNumbers>(n =>
        {
            n.Bold = true;
            n.Wrap = false;
            n.FontSize = 40;
            n.MaxFontSize = 24;
            n.MinFontSize = 12;
            n.LineSpacing = 0.15f;
            n.useAverageColor = false;
            n.Color = Theme.Slate;
        });
        pinch.customUINumber = numbers;

        // Top bar: back and progress.
        var top = kit.Group(safe, "Top Banner");
        var topRt = UiKit.Rect(top);
        // Both anchors lie on the top edge and span its width, so a zero width in SizeDelta means
        // as wide as the safe area. The pivot at the top makes the bar hang down from that edge.
        topRt.AnchorMin = new Vector2(0, 1);
        topRt.AnchorMax = new Vector2(1, 1);
        topRt.Pivot = new Vector2(0.5f, 1);
        topRt.SizeDelta = new Vector2(0, TopBarHeight);
        topRt.AnchoredPosition = Vector2.Zero;
        var progress = BuildProgressBar(kit, top);

        // Bottom bar: the color buttons.
        var bottom = kit.Group(safe, "Bottom Banner");
        var bottomRt = UiKit.Rect(bottom);
        // The same arrangement mirrored: the bar stands on the bottom edge and grows upward.
        bottomRt.AnchorMin = Vector2.Zero;
        bottomRt.AnchorMax = new Vector2(1, 0);
        bottomRt.Pivot = new Vector2(0.5f, 0);
        bottomRt.SizeDelta = new Vector2(0, BottomBarHeight);
        bottomRt.AnchoredPosition = Vector2.Zero;
        var strip = kit.Box(bottom, "Strip", Theme.White, kit.Sprites.RoundedRect, sliced: true);
        strip.RectTransform.Fill(24, 12, 24, 44);
        kit.Shadow(strip.SceneObject, 14, 18, 8, 0.16f);
        var viewport = bottom.CreateChild("Color Buttons");
        var viewportRt = UiKit.Rect(viewport);
        // Reaches 44 units higher than the strip behind it. In a bar of 176 the strip is 176 - 12
        // - 44 = 120 tall and the viewport 176 - 12 = 164, so the buttons, 150 tall, can stick out
        // above the strip.
        viewportRt.Fill(36, 12, 36, 0);
        // Catches presses in the gaps between buttons, where the search for a handler then finds
        // the ScrollView on this same object.
        var viewportHit = viewport.AddComponent<Image>();
        viewportHit.Color = Color.Clear;
        var buttons = viewport.CreateChild("Buttons");
        var buttonsRt = UiKit.Rect(buttons);
        // Pinned to the viewport's left edge at full height. The width starts at 0, since there
        // are no buttons yet, and the left pivot makes it grow to the right.
        buttonsRt.AnchorMin = Vector2.Zero;
        buttonsRt.AnchorMax = new Vector2(0, 1);
        buttonsRt.Pivot = new Vector2(0, 0.5f);
        buttonsRt.SizeDelta = Vector2.Zero;
        var layout = buttons.AddComponent<HorizontalLayout>();
        layout.Spacing = 10;
        layout.Padding = new Vector4(8, 0, 8, 0);
        var scroll = viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewportRt;
            s.Content = buttonsRt;
            s.Vertical = false;
        });

        // Completion.
        var header = kit.Box(safe, "Well Done Header", Theme.Sunny, kit.Sprites.RoundedRect, sliced: true);
        header.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 96), new Vector2(0, -16), new Vector2(0.5f, 1));
        header.RaycastTarget = false;
        kit.Shadow(header.SceneObject, 16, 22, 8, 0.2f);
        var headerText = kit.Text(header.SceneObject, "Text", () => _("Well done!"), Theme.TextHero, Theme.InkOn(Theme.Sunny), bold: true);
        headerText.ShrinksTo(Theme.TextTitle);
        headerText.ShadowOffset = new Vector2(0, -3);
        headerText.ShadowColor = new Color(1, 1, 1, 0.3f);
        // An inactive object is skipped by both drawing and raycasts, so the completion pieces
        // neither show nor block the picture until they are activated.
        header.SceneObject.SetActive(false);

        var banner = kit.Box(safe, "Complete Banner", Theme.Teal, kit.Sprites.RoundedRect, sliced: true);
        banner.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(840, 112), new Vector2(0, 24), new Vector2(0.5f, 0));
        kit.Shadow(banner.SceneObject, 16, 22, 8, 0.2f);
        var bannerText = kit.Text(banner.SceneObject, "Text", () => _("You painted it all!"), Theme.TextTitle, Theme.InkOn(Theme.Teal), bold: true);
        bannerText.ShrinksTo(Theme.TextSmall);
        // The large right inset keeps the text clear of the four buttons: the leftmost one ends
        // 312 + 80 = 392 units from the right edge, which leaves a gap of 24.
        bannerText.RectTransform.Fill(24, 0, 416, 0);
        banner.SceneObject.SetActive(false);

        var starsObject = safe.CreateChild("Complete Animation");
        UiKit.Rect(starsObject).Fill();
        var starList = new List<RectTransform>();
        var starIcon = kit.Icon("star");
        // Each entry is an anchor x, an anchor y and a size. Anchors are fractions of the safe
        // area, so the stars keep to the sides at any window shape: in an area 1000 wide, 0.12 is
        // 120 units from the left.
        var spots = new[] { (0.12f, 0.78f, 96f), (0.88f, 0.74f, 110f), (0.08f, 0.32f, 80f), (0.92f, 0.30f, 90f), (0.22f, 0.55f, 64f), (0.78f, 0.52f, 70f) };
        foreach (var (x, y, s) in spots)
        {
            var star = starsObject.CreateChild("Star");
            UiKit.Rect(star).Place(new Vector2(x, y), new Vector2(s));
            var raw = star.AddComponent<RawImage>();
            raw.Texture = starIcon;
            raw.Color = Theme.Sunny;
            // The stars lie over the picture and the bars, and must let presses through.
            raw.RaycastTarget = false;
            raw.PreserveAspect = true;
            starList.Add(UiKit.Rect(star));
        }
        starsObject.AddComponent<CompletionStars>(c => c.stars = starList);
        starsObject.SetActive(false);

        // The controller wakes once every reference is in place (as a saved scene would have them).
        canvas.SetActive(false);
        // Only what already exists can be set here. The buttons and panels below need the
        // manager's own methods as their actions, so they are built afterwards and assigned while
        // the canvas is still off.
        var manager = canvas.AddComponent<ColorByNumberManager>(m =>
        {
            m.mainCanvas = UiKit.Rect(canvas);
            m.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
            // Mind which layer goes where: ImageRectTransform is the line art, rawImage is the
            // paint and bgRawImage is the highlight.
            m.ImageRectTransform = picture.RectTransform;
            m.rawImage = paint;
            m.bgRawImage = highlight;
            m.coloringCanvas = view;
            m.customMeshNumbers = numbers;
            m.numbersContent = content;
            // A function and not a finished label, so the manager can make as many as it needs
            // under a parent of its choice. The color buttons are handed over the same way.
            m.numberTextTemplate = parent =>
            {
                var l = kit.Text(parent, "Number", "", Theme.TextBody, Theme.Slate, bold: true);
                l.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40));
                l.BestFit = true;
                return l;
            };
            m.numberButton = parent => ColorButton(kit, parent);
            m.numbersButtonParent = scroll;
            m.fillAmountSlider = progress;
            m.TopBanner = topRt;
            m.BottomBanner = bottomRt;
            m.WellDoneHeader = header.RectTransform;
            m.CompleteBanner = banner.RectTransform;
            m.CompleteAnimation = UiKit.Rect(starsObject);
        });
        // The two refer to each other, so one link has to wait until both exist.
        pinch.colorByNumberManager = manager;
        // The player the list made lives on and this one stays idle; opened without the list, this one serves.
        CBNGameSound.Create(game);

        var back = kit.RoundButton(top, "Back Button", "back", "<", Theme.Coral, 80, manager.BackToList);
        UiKit.Rect(back.SceneObject).Place(new Vector2(0, 1), new Vector2(80), new Vector2(28, -14), new Vector2(0, 1));
        var reset = kit.RoundButton(top, "Reset Button", "restart", "R", Theme.Violet, 80, manager.AskToReset);
        UiKit.Rect(reset.SceneObject).Place(new Vector2(1, 1), new Vector2(80), new Vector2(-28, -14), new Vector2(1, 1));
        var hint = kit.RoundButton(top, "Hint Button", "hint", "?", Theme.Sunny, 80, () => { });
        // Sits left of the reset button, which covers 28 to 108 units from the right edge;
        // starting at 124 leaves a gap of 16.
        UiKit.Rect(hint.SceneObject).Place(new Vector2(1, 1), new Vector2(80), new Vector2(-124, -14), new Vector2(1, 1));
        // Over the picture's corner, where a zoomed picture is: it shows only while zoomed.
        var maximize = kit.RoundButton(frameObject, "Maximize Button", "zoom-out", "-", Theme.Sky, 72, () => { });
        UiKit.Rect(maximize.SceneObject).Place(new Vector2(1, 1), new Vector2(72), new Vector2(-16, -16), new Vector2(1, 1));
        manager.HintButton = hint;
        manager.maximizeButton = maximize;
        var more = kit.PillButton(banner.SceneObject, "More Pictures Button", ">", Theme.Coral, new Vector2(88, 80), manager.BackToList);
        // The banner's buttons are placed from the right edge with gaps of 16. This one covers 16
        // to 104, share 120 to 200, save 216 to 296 and again 312 to 392, so widening one means
        // shifting those to its left and the text's inset.
        UiKit.Rect(more.SceneObject).Place(new Vector2(1, 0.5f), new Vector2(88, 80), new Vector2(-16, 0), new Vector2(1, 0.5f));
        var save = kit.RoundButton(banner.SceneObject, "Save Button", "save", "S", Theme.Sunny, 80, manager.SaveToGallery);
        UiKit.Rect(save.SceneObject).Place(new Vector2(1, 0.5f), new Vector2(80), new Vector2(-216, 0), new Vector2(1, 0.5f));
        var share = kit.RoundButton(banner.SceneObject, "Share Button", "share", "^", Theme.Sky, 80, manager.ShareMyAre);
        UiKit.Rect(share.SceneObject).Place(new Vector2(1, 0.5f), new Vector2(80), new Vector2(-120, 0), new Vector2(1, 0.5f));
        // A finished picture has no top bar; it can be started again from the banner.
        var again = kit.RoundButton(banner.SceneObject, "Again Button", "restart", "R", Theme.Violet, 80, manager.AskToReset);
        UiKit.Rect(again.SceneObject).Place(new Vector2(1, 0.5f), new Vector2(80), new Vector2(-312, 0), new Vector2(1, 0.5f));
        // The panels hang from the canvas and come after the safe area, so they cover the picture
        // and both bars.
        manager.resetConfirmPanel = BuildResetQuestion(kit, canvas, manager);
        manager.brokenPicturePanel = BuildBrokenPictureNote(kit, canvas, manager);
        manager.sharePanel = SharePanelView.Build(kit, canvas);

        safe.AddComponent<CBNGamePlayLayout>(l =>
        {
            l.room = UiKit.Rect(canvas);
            l.frame = frame;
        });
        // Has to stay last: the components must not start before the manager has its buttons and
        // panels.
        canvas.SetActive(true);
    }

    /// <summary>
    /// A card over a dimmed picture, with its title at the top: <paramref name="group"/> holding
    /// "&lt;name&gt; Card" and "&lt;name&gt; Title", shown by its caller.
    /// </summary>
    private static (SceneObject Group, Image Card) DimmedCard(UiKit kit, SceneObject canvas, string group, string name, Vector2 size, Func<string> title, Vector2 titleSize, float titleY)
    {
        var o = kit.Group(canvas, group);
        // The dimmer goes in before the card, so it darkens what lies behind and not the card
        // itself. The group is returned still active, and both callers switch it off once their
        // buttons are in place.
        kit.Dimmer(o);
        var card = kit.Panel(o, name + " Card", size);
        card.SceneObject.AddComponent<FitToParent>();
        var label = kit.Text(card.SceneObject, name + " Title", title, Theme.TextTitle, Theme.Slate, bold: true);
        label.ShrinksTo(Theme.TextSmall + 4);
        label.RectTransform.Place(new Vector2(0.5f, 1), titleSize, new Vector2(0, titleY), new Vector2(0.5f, 1));
        return (o, card);
    }

    /// <summary>"Start again?" with a yes and a no: a reset throws the painting away.</summary>
    private static SceneObject BuildResetQuestion(UiKit kit, SceneObject canvas, ColorByNumberManager manager)
    {
        var (o, card) = DimmedCard(kit, canvas, "Reset Question", "Reset", new Vector2(560, 320), () => _("Start this picture again?"), new Vector2(500, 80), -40);
        var yes = kit.PillButton(card.SceneObject, "Reset Yes Button", () => _("Yes"), Theme.Coral, new Vector2(200, 88), manager.ConfirmReset);
        // The two buttons mirror each other around the card's middle: with a width of 200 and
        // centers at -120 and 120 they cover -220 to -20 and 20 to 220, a gap of 40.
        UiKit.Rect(yes.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(200, 88), new Vector2(-120, 48), new Vector2(0.5f, 0));
        var no = kit.PillButton(card.SceneObject, "Reset No Button", () => _("No"), Theme.Teal, new Vector2(200, 88), manager.CancelReset);
        UiKit.Rect(no.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(200, 88), new Vector2(120, 48), new Vector2(0.5f, 0));
        o.SetActive(false);
        return o;
    }

    /// <summary>"This picture is broken" with the way back, for region data that cannot be read.</summary>
    private static SceneObject BuildBrokenPictureNote(UiKit kit, SceneObject canvas, ColorByNumberManager manager)
    {
        var (o, card) = DimmedCard(kit, canvas, "Broken Picture Note", "Broken Picture", new Vector2(560, 300), () => _("This picture can't be colored."), new Vector2(500, 120), -32);
        // Uses the same action as the top bar's back button, so this card offers only the way out.
        var back = kit.PillButton(card.SceneObject, "Broken Picture Back Button", () => _("Other pictures"), Theme.Teal, new Vector2(320, 88), manager.BackToList);
        UiKit.Rect(back.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(320, 88), new Vector2(0, 40), new Vector2(0.5f, 0));
        o.SetActive(false);
        return o;
    }

    private static Slider BuildProgressBar(UiKit kit, SceneObject top)
    {
        var track = kit.Box(top, "Progress Bar", Theme.CreamDeep, kit.Sprites.RoundedRect, sliced: true);
        track.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 36), new Vector2(0, -36), new Vector2(0.5f, 1));
        var fillArea = track.SceneObject.CreateChild("Fill Area");
        // An inset of 4 on each side leaves a rim of the track visible: 28 of its 36 units are
        // filled.
        UiKit.Rect(fillArea).Fill(4, 4, 4, 4);
        var fill = kit.Box(fillArea, "Fill", Theme.Teal, kit.Sprites.RoundedRect, sliced: true);
        fill.RaycastTarget = false;
        var fillRt = fill.RectTransform;
        // Starts with no width, both x anchors being at the left edge; the slider gets this rect
        // as its FillRect.
        fillRt.AnchorMin = Vector2.Zero;
        fillRt.AnchorMax = new Vector2(0, 1);
        fillRt.SizeDelta = Vector2.Zero;
        var star = track.SceneObject.CreateChild("Star");
        UiKit.Rect(star).Place(new Vector2(1, 0.5f), new Vector2(64), new Vector2(20, 0));
        var starImage = star.AddComponent<RawImage>();
        starImage.Texture = kit.Icon("star");
        starImage.Color = Theme.Sunny;
        starImage.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fillRt;
            // The bar only reports progress, so the player cannot drag it.
            s.Interactable = false;
        });
        return slider;
    }

    /// <summary>One color button: a round face in the color with its number, which rises when its color is current.</summary>
    private static Button ColorButton(UiKit kit, SceneObject parent)
    {
        var o = parent.CreateChild("Color Button");
        // The strip's layout centres the button; its face rests at the bottom and rises from there.
        UiKit.Rect(o).SizeDelta = new Vector2(100, 150);
        // A clear hit area over the whole 100 by 150 button, so a press beside or above the round
        // face counts too. A press on the face also works, because the search for a click handler
        // goes up through the parents to the Button.
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var faceObject = o.CreateChild("Face");
        UiKit.Rect(faceObject).Place(new Vector2(0.5f, 0), new Vector2(92), Vector2.Zero, new Vector2(0.5f, 0));
        kit.Shadow(faceObject, 4, 8, -2, 0.22f, kit.Sprites.Circle);
        var face = faceObject.AddComponent<Image>();
        // The face gets no color and the label no number here; whoever asks for the button has to
        // fill in both.
        face.Sprite = kit.Sprites.Circle;
        var ring = kit.Box(faceObject, "Ring", Theme.White, kit.Sprites.Ring);
        ring.RaycastTarget = false;
        ring.RectTransform.Fill();
        var label = kit.Text(faceObject, "Number", "", Theme.TextTitle, Theme.White, bold: true);
        label.ShadowOffset = new Vector2(0, -2);
        label.ShadowColor = new Color(0.1f, 0.15f, 0.2f, 0.55f);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>The picture frame: the largest square between the bars, in canvas units.</summary>
    public static void FitFrame(RectTransform room, RectTransform frame)
    {
        var r = room.Rect;
        // The height left between the bars, less 16, or the width less 64, whichever is smaller,
        // but at least 64. A room of 1280 by 800 gives min(800 - 104 - 176 - 16, 1280 - 64) = 504.
        var side = MathF.Max(64, MathF.Min(r.Height - TopBarHeight - BottomBarHeight - 16, r.Width - 64));
        // The bars differ in height, so the middle of the free space is not the middle of the
        // room: (176 - 104) / 2 moves the frame up by 36, with 8 units free at either bar in that
        // example.
        frame.Place(new Vector2(0.5f, 0.5f), new Vector2(side), new Vector2(0, (BottomBarHeight - TopBarHeight) / 2));
    }
}

/// <summary>Refits the picture frame whenever the window's size changes.</summary>
public sealed class CBNGamePlayLayout : Component
{
    /// <summary>
    /// Both are set by Build; until they are, LateUpdate does nothing.
    /// </summary>
    public RectTransform? room;
    public RectTransform? frame;
    /// <summary>
    /// The room size last fitted. It starts at zero, so the first update with a real size always
    /// refits.
    /// </summary>
    private Vector2 _size;

    protected override void LateUpdate()
    {
        if (room == null || frame == null) return;
        var r = room.Rect;
        var size = new Vector2(r.Width, r.Height);
        // Compares sizes each frame and stops here when nothing changed, so the frame is placed
        // again only after a resize.
        if (size == _size) return;
        _size = size;
        CBNGamePlayScene.FitFrame(room, frame);
    }
}
