/*
 * Builds the browser's whole object tree in one pass and then wires it to a PictureBrowser, which
 * fills and moves the parts from there on. Build lays out a dimmed card with a header, a scrolling
 * grid area and a note at the bottom, and stores references to the parts in the browser's fields.
 * No tiles are made here: the browser gets a makeTile delegate that calls Tile whenever it wants
 * one. Strip is the shared layout helper for bands that stretch with their parent's width.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber;

/// <summary>Builds the picture browser: a big card with the folder's name, Up and close, and the grid.</summary>
public static class PictureBrowserView
{
    /// <summary>
    /// The browser must exist already, since the buttons bind to its GoUp and Close, but its view
    /// fields are only set at the end, so nothing may use them before this returns.
    /// </summary>
    public static void Build(UiKit kit, SceneObject canvas, PictureBrowser browser)
    {
        var root = kit.Group(canvas, "Picture Browser");
        kit.Dimmer(root);
        var card = kit.Panel(root, "Card", new Vector2(1200, 720));
        card.RectTransform.Fill(40, 32, 40, 32);
        var cardObject = card.SceneObject;

        var up = kit.PillButton(cardObject, "Up Button", () => _p("a button that goes to the folder above", "Up"), Theme.Sky, new Vector2(150, 76), browser.GoUp);
        UiKit.Rect(up.SceneObject).Place(new Vector2(0, 1), new Vector2(150, 76), new Vector2(28, -22), new Vector2(0, 1));
        var title = kit.Text(cardObject, "Folder Name", () => _("Pictures"), Theme.TextTitle, Theme.Slate, bold: true);
        // The browser puts folder names here, so markup characters in a name have to show as
        // typed.
        title.RichText = false;
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = Theme.TextBody;
        title.MaxFontSize = Theme.TextTitle;
        // between the Up and close buttons
        Strip(title.RectTransform, edge: 1, inset: 400, height: 76, y: -22);
        var close = kit.RoundButton(cardObject, "Close Browser Button", "close", "x", Theme.Coral, 76, browser.Close);
        UiKit.Rect(close.SceneObject).Place(new Vector2(1, 1), new Vector2(76), new Vector2(-28, -22), new Vector2(1, 1));

        var frame = kit.Box(cardObject, "Folder View Frame", Theme.Cream, kit.Sprites.RoundedRect, sliced: true);
        frame.RaycastTarget = false;
        // Leaves room for the bands around it: the header ends 22 + 76 = 98 below the card's top,
        // within the 112 kept free, and the note ends 12 + 60 = 72 above the bottom, within the
        // 80.
        frame.RectTransform.Fill(16, 80, 16, 112);
        var view = cardObject.CreateChild("Folder View");
        var viewRt = UiKit.Rect(view).Fill(24, 84, 24, 116);
        // An invisible image gives the view a surface to hit in the gaps between tiles, so a drag
        // can start there too.
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Clear;
        var content = view.CreateChild("Entries");
        var contentRt = UiKit.Rect(content);
        // the browser sets its height to hold every row
        Strip(contentRt, edge: 1, inset: 0, height: 0, y: 0);
        var scroll = view.AddComponent<ScrollView>(s =>
        {
            // The view is its own viewport, and the content is exactly as wide, so only vertical
            // scrolling has any use.
            s.Viewport = viewRt;
            s.Content = contentRt;
            s.Horizontal = false;
        });

        var message = kit.Text(view, "Folder Message", "", Theme.TextBody, Theme.SlateSoft);
        message.ShrinksTo(16);
        message.RichText = false;
        message.RaycastTarget = false;
        message.RectTransform.Fill(60, 40, 60, 40);
        // Hidden until the browser has something to say in place of the grid.
        message.SceneObject.SetActive(false);

        var note = kit.Text(cardObject, "Browser Note", () => _("Pick a picture, or drop one on this window."), Theme.TextBody, Theme.SlateSoft);
        note.RichText = false;
        note.BestFit = true;
        note.MinFontSize = 16;
        note.MaxFontSize = Theme.TextBody;
        Strip(note.RectTransform, edge: 0, inset: 80, height: 60, y: 12);

        browser.root = root;
        browser.folderTitle = title;
        browser.upButton = up;
        browser.message = message;
        browser.note = note;
        browser.viewport = viewRt;
        browser.content = contentRt;
        browser.scroll = scroll;
        // Captured by the delegate below, so the count runs on across calls: "Browser Tile 0",
        // "Browser Tile 1" and so on.
        var made = 0;
        browser.makeTile = (parent, onClick) => Tile(kit, parent, "Browser Tile " + made++, onClick);
    }

    /// <summary>A band across the parent's width at its top (edge 1) or bottom (edge 0).</summary>
    private static void Strip(RectTransform rt, float edge, float inset, float height, float y)
    {
        rt.AnchorMin = new Vector2(0, edge);
        rt.AnchorMax = new Vector2(1, edge);
        rt.Pivot = new Vector2(0.5f, edge);
        // With the anchors spread over the full width, the size is relative to the parent: an
        // inset of 400 in a 1200 wide card leaves 800, 200 free on each side. The pivot sits on
        // the same edge, so a negative y moves a top band down and a positive y lifts a bottom
        // one.
        rt.SizeDelta = new Vector2(-inset, height);
        rt.AnchoredPosition = new Vector2(0, y);
    }

    private static PictureBrowserTile Tile(UiKit kit, SceneObject parent, string name, Action onClick)
    {
        var o = parent.CreateChild(name);
        // Each new tile starts in the parent's top left corner; the caller has to move it to its
        // cell.
        UiKit.Rect(o).Place(new Vector2(0, 1), PictureBrowser.CellSize, Vector2.Zero, new Vector2(0, 1));
        var highlight = kit.Box(o, "Highlight", Theme.Sky, kit.Sprites.RoundedRect, sliced: true);
        highlight.RaycastTarget = false;
        // Negative margins let it stick out 8 beyond the card on each side; made before the card,
        // it shows only as a rim.
        highlight.RectTransform.Fill(-8, -8, -8, -8);
        var card = kit.Box(o, "Card", Theme.White, kit.Sprites.RoundedRect, sliced: true);
        kit.Shadow(card.SceneObject, 10, 14, 6, 0.18f);
        card.RectTransform.Fill();
        var face = card.SceneObject;

        var pictureArea = face.CreateChild("Picture Area");
        UiKit.Rect(pictureArea).Place(new Vector2(0.5f, 1), new Vector2(176, 140), new Vector2(0, -12), new Vector2(0.5f, 1));
        var paper = kit.Box(pictureArea, "Paper", Theme.CreamDeep, kit.Sprites.RoundedRect, sliced: true);
        paper.RaycastTarget = false;
        paper.RectTransform.Fill();

        var folder = pictureArea.CreateChild("Folder Icon");
        UiKit.Rect(folder).Fill();
        var tab = kit.Box(folder, "Tab", Color.FromHex("#F2A91E"), kit.Sprites.RoundedRect, sliced: true);
        tab.RaycastTarget = false;
        tab.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(56, 30), new Vector2(-34, 34));
        var body = kit.Box(folder, "Body", Theme.Sunny, kit.Sprites.RoundedRect, sliced: true);
        body.RaycastTarget = false;
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(128, 86), new Vector2(0, -8));

        var icon = pictureArea.CreateChild("Picture Icon");
        UiKit.Rect(icon).Fill(44, 28, 44, 28);
        var iconImage = icon.AddComponent<RawImage>();
        iconImage.Texture = kit.Icon("image");
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        iconImage.Color = Theme.SlateSoft;

        var thumb = pictureArea.CreateChild("Thumbnail");
        UiKit.Rect(thumb).Fill(4, 4, 4, 4);
        var raw = thumb.AddComponent<RawImage>();
        raw.PreserveAspect = true;
        raw.RaycastTarget = false;
        // Has no texture yet, so it stays hidden while both icons start out active; the caller
        // chooses which of the three shows.
        thumb.SetActive(false);

        var caption = kit.Text(face, "Name", "", 24, Theme.Slate, bold: true);
        caption.RichText = false;
        caption.BestFit = true;
        caption.MinFontSize = 16;
        caption.MaxFontSize = 24;
        caption.RaycastTarget = false;
        // The picture area ends 12 + 140 = 152 below the top, so the name starts 4 under it.
        caption.RectTransform.Fill(8, 4, 8, 156);

        o.AddComponent<Button>().OnClick.AddListener(onClick);
        // the whole cell takes the tap, not only the card
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        return new PictureBrowserTile
        {
            Object = o,
            Thumbnail = raw,
            FolderIcon = folder,
            PictureIcon = icon,
            Highlight = highlight.SceneObject,
            Caption = caption,
        };
    }
}
