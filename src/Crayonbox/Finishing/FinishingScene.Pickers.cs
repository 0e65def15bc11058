/*
 * Builds the two pickers along the bottom of the decoration page: the sticker panel with its tabs
 * and "full" sign, and the frame panel. BuildPickers runs once for a page and hands the finished
 * objects back in a Pickers record, which Build passes on to the manager. Each panel is made in
 * the same order: BottomPanel gives the card, Row a clipped scrolling viewport, and Content the
 * strips inside it. Apart from the "no frame" tile, no swatches are made here: the spawner is
 * given the strips as parents and StickerSwatch and FrameSwatch as templates.
 */
using System.Numerics;
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Finishing;

public static partial class FinishingScene
{
    public const float SwatchSize = 112;
    /// <summary>
    /// Tied to FramePanelHeight: the row is 140 + 16 = 156 high and sits 8 above the bottom of a
    /// card 190 - 16 = 174 high, which leaves 10 above it. A larger swatch needs a higher panel.
    /// </summary>
    public const float FrameSwatchSize = 140;

    /// <summary>
    /// StickerRow is the clipping viewport, not one of the strips that scroll inside it. FullSign
    /// sits on an object that starts switched off, so whoever shows it must activate that object as
    /// well.
    /// </summary>
    private sealed record Pickers(SceneObject StickerPanel, SceneObject FramePanel, DecorationRows Rows, RectTransform StickerRow, CanvasGroup FullSign);

    /// <summary>What the sign over the sticker row says when the picture has all the stickers it may.</summary>
    public static string StickersFullText => _("That's all the stickers! Move one or take one off.");

    /// <summary>
    /// Leaves the frame panel and the full sign switched off; the sticker panel is not switched off
    /// here.
    /// </summary>
    private static Pickers BuildPickers(Game game, UiKit kit, SceneObject page)
    {
        // The sticker picker: three tabs over one scrolling row that shows the chosen tab's stickers.
        var stickerPanel = BottomPanel(kit, page, "Sticker Panel", StickerPanelHeight);

        var tabsRow = stickerPanel.SceneObject.CreateChild("Tabs");
        // Three tabs of 150 with two gaps of 16 make 482. Tab places its tabs by the same numbers,
        // so a change to either must be made in both.
        UiKit.Rect(tabsRow).Place(new Vector2(0.5f, 1), new Vector2(3 * 150 + 2 * 16, 60), new Vector2(0, -10), new Vector2(0.5f, 1));
        var group = tabsRow.AddComponent<ToggleGroup>();
        var (stickerView, stickerScroll) = Row(kit, stickerPanel.SceneObject, "Sticker Row", SwatchSize + 16, 8);
        // Made first of the three on purpose: Content gives the scroll view the first strip it
        // sees, so the letters are what it scrolls to begin with. All three strips share this one
        // viewport.
        var abc = Content(stickerView, "ABC Stickers");
        var decoration = Content(stickerView, "Decoration Stickers");
        var normal = Content(stickerView, "Normal Stickers");
        var abcToggle = Tab(kit, tabsRow, "ABC Tab", () => _p("the letter stickers' tab", "ABC"), 0, group);
        var decorationToggle = Tab(kit, tabsRow, "Decoration Tab", () => _p("the glittering stickers' tab", "Shiny"), 1, group);
        var normalToggle = Tab(kit, tabsRow, "Normal Tab", () => _p("the picture stickers' tab", "Fun"), 2, group);
        stickerPanel.SceneObject.AddComponent<StickersTab>(t =>
        {
            t.stickersScrollView = stickerScroll;
            t.abcContent = abc;
            t.dectorationContent = decoration;
            t.normalContent = normal;
            t.abcToggle = abcToggle;
            t.decorationToggle = decorationToggle;
            t.normalToggle = normalToggle;
        });

        // The frame picker: "no frame" first, then the frames.
        var framePanel = BottomPanel(kit, page, "Frame Panel", FramePanelHeight);
        // The scroll view is not needed here, since Content attaches the only strip to it.
        var (frameView, _) = Row(kit, framePanel.SceneObject, "Frame Row", FrameSwatchSize + 16, 8);
        var frames = Content(frameView, "Frames");
        // Put into the strip before the spawner is given it, which keeps this tile ahead of the
        // frames. It comes from the same method as the spawner's tiles, so size and button match.
        var none = FrameSwatch(kit, frames);
        none.Name = "No Frame";
        // FrameSwatch has just added the SetFrame, so the lookup cannot come back null.
        none.GetComponent<SetFrame>()!.isEmpty = true;
        var cross = none.CreateChild("Icon");
        // An inset of 34 on each side of the 140 tile leaves a cross 72 wide.
        UiKit.Rect(cross).Fill(34, 34, 34, 34);
        var crossImage = cross.AddComponent<RawImage>();
        crossImage.Texture = kit.Icon("close");
        crossImage.Color = Theme.SlateSoft;
        crossImage.PreserveAspect = true;
        // Lets a press on the cross reach the tile, which carries the button.
        crossImage.RaycastTarget = false;
        framePanel.SceneObject.SetActive(false);

        // The rows are spawned by the scene's spawner, which already builds the palette's patterns.
        var spawner = game.Scenes.FindFirst<SpawnerManager>(includeInactive: true);
        // The spawner may be null. The panels are still built then, but the strips get no parents
        // or templates set, and the frame row holds just the "no frame" tile.
        var rows = page.AddComponent<DecorationRows>(r => r.spawner = spawner);
        if (spawner != null)
        {
            spawner.abcStickersParentCollection = abc;
            spawner.decorationStickersParentCollection = decoration;
            spawner.normalStickersParentCollection = normal;
            spawner.framesParentCollection = frames;
            // Called with the parent row for each swatch wanted, so every call builds a new tile
            // instead of copying one.
            spawner.uiStickerPrefab = row => StickerSwatch(kit, row);
            spawner.uiFramePrefab = row => FrameSwatch(kit, row);
        }
        // The sign is built last, after the tabs and the row, so that as the later child it is
        // drawn over them.
        return new Pickers(stickerPanel.SceneObject, framePanel.SceneObject, rows, UiKit.Rect(stickerView), FullSign(kit, stickerPanel.SceneObject));
    }

    /// <summary>A small sign across the top of the sticker panel, over its tabs; hidden until a sticker is refused.</summary>
    private static CanvasGroup FullSign(UiKit kit, SceneObject panel)
    {
        var sign = kit.Box(panel, "Stickers Full Sign", Theme.Sunny, kit.Sprites.RoundedRect, sliced: true);
        // Same height and offset as the tabs' row, and at 640 wider than its 482, so the sign
        // covers the tabs completely.
        sign.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 60), new Vector2(0, -10), new Vector2(0.5f, 1));
        sign.RaycastTarget = false;
        kit.Shadow(sign.SceneObject, 10, 14, 4, 0.2f);
        var text = kit.Text(sign.SceneObject, "Text", () => StickersFullText, Theme.TextSmall + 4, Theme.InkOn(Theme.Sunny), bold: true);
        text.RectTransform.Fill(16, 4, 16, 4);
        text.RaycastTarget = false;
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 14;
        text.MaxFontSize = Theme.TextSmall + 4;
        var group = sign.SceneObject.AddComponent<CanvasGroup>();
        sign.SceneObject.SetActive(false);
        return group;
    }

    /// <summary>A white card along the bottom of the page, floating a little above the edge.</summary>
    private static Image BottomPanel(UiKit kit, SceneObject page, string name, float room)
    {
        // The width of 0 is only a placeholder, replaced by the stretched size below. With a room
        // of 220 the card is 204 high and reaches from 12 to 216 above the page's bottom edge.
        var panel = kit.Panel(page, name, new Vector2(0, room - 16));
        var rect = panel.RectTransform;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        // With the anchors at both sides the width is relative to the page: -48 leaves 24 free at
        // each end.
        rect.SizeDelta = new Vector2(-48, room - 16);
        rect.AnchoredPosition = new Vector2(0, 12);
        return panel;
    }

    /// <summary>
    /// Returns a scroll view that has no content yet; the first call to Content on this viewport
    /// supplies it.
    /// </summary>
    private static (SceneObject Viewport, ScrollView Scroll) Row(UiKit kit, SceneObject panel, string name, float height, float bottom)
    {
        var viewport = panel.CreateChild(name);
        var rect = UiKit.Rect(viewport);
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(-32, height);
        rect.AnchoredPosition = new Vector2(0, bottom);
        viewport.AddComponent<RectMask>();
        // A see-through backing catches drags between the swatches.
        var catcher = viewport.AddComponent<Image>();
        catcher.Color = Theme.White.WithAlpha(0);
        var scroll = viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = rect;
            s.Vertical = false;
        });
        return (viewport, scroll);
    }

    private static SceneObject Content(SceneObject viewport, string name)
    {
        var content = viewport.CreateChild(name);
        var rect = UiKit.Rect(content);
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(100, 0);
        content.AddComponent<HorizontalLayout>(l => { l.Spacing = 14; l.Padding = new Vector4(8, 0, 8, 0); });
        var scroll = viewport.GetComponent<ScrollView>();
        // Only the first strip is attached. Later ones leave the scroll view as it is, so changing
        // strips is up to whoever switches tabs.
        if (scroll != null && scroll.Content == null) scroll.Content = rect;
        return content;
    }

    private static Toggle Tab(UiKit kit, SceneObject row, string name, Func<string> caption, int index, ToggleGroup group)
    {
        var o = row.CreateChild(name);
        // The step of 166 is a tab's 150 plus the gap of 16, so the tabs start at 0, 166 and 332,
        // and the last ends at 482.
        UiKit.Rect(o).Place(new Vector2(0, 0.5f), new Vector2(150, 60), new Vector2(index * 166, 0), new Vector2(0, 0.5f));
        var off = o.AddComponent<Image>();
        off.Sprite = kit.Sprites.RoundedRect;
        off.Type = ImageType.Sliced;
        off.Color = Theme.Cream;
        // Covers the whole cream background in coral when the tab is chosen. The caption is
        // created after it so that it stays readable on top.
        var on = kit.Box(o, "On", Theme.Coral, kit.Sprites.RoundedRect, sliced: true);
        on.RectTransform.Fill();
        on.RaycastTarget = false;
        // Dark enough to read on the chosen tab's coral as well as on cream.
        var label = kit.Text(o, "Caption", caption, Theme.TextBody, Theme.Ink, bold: true);
        label.RaycastTarget = false;
        label.RectTransform.Fill(8, 2, 8, 2);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = Theme.TextSmall - 4;
        label.MaxFontSize = Theme.TextBody;
        var toggle = o.AddComponent<Toggle>(t => { t.OnGraphic = on; t.TargetGraphic = off; });
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// The picture is 112 - 2 * 10 = 92 on a side.
    /// </summary>
    private static SceneObject StickerSwatch(UiKit kit, SceneObject row)
    {
        var (o, picture) = Swatch(kit, row, "Sticker Swatch", SwatchSize, 10);
        o.AddComponent<SetSticker>(s => s.imageSticker = picture);
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>
    /// Serves both the "no frame" tile and the spawner's frames, so a change here shows in both.
    /// The picture is 140 - 2 * 8 = 124 on a side.
    /// </summary>
    private static SceneObject FrameSwatch(UiKit kit, SceneObject row)
    {
        var (o, picture) = Swatch(kit, row, "Frame Swatch", FrameSwatchSize, 8);
        o.AddComponent<SetFrame>(f => f.imageFrame = picture);
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>A rounded cream tile with room for a picture inside; the setter goes on the tile.</summary>
    private static (SceneObject Tile, RawImage Picture) Swatch(UiKit kit, SceneObject row, string name, float size, float inset)
    {
        var o = row.CreateChild(name);
        UiKit.Rect(o).Place(new Vector2(0, 0.5f), new Vector2(size));
        var back = o.AddComponent<Image>();
        back.Sprite = kit.Sprites.RoundedRect;
        back.Type = ImageType.Sliced;
        back.Color = Theme.Cream;
        var pic = o.CreateChild("Picture");
        UiKit.Rect(pic).Fill(inset, inset, inset, inset);
        var raw = pic.AddComponent<RawImage>();
        raw.PreserveAspect = true;
        // The picture ignores presses so that they land on the tile behind it, where the callers
        // add the button and the setter.
        raw.RaycastTarget = false;
        return (o, raw);
    }
}
