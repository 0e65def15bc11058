/*
 * Lays out the picture list scene and wires its parts together; the behavior itself lives in the
 * components it adds. Build makes the canvas, the title band, the scrolling grid and the
 * CBNImageManager, which later calls back into Tile for each tile it spawns. It then adds the
 * panel for the child's own puzzles, the print picker and the picture browser, and gives them the
 * objects they work on. The manager and the panel refer to each other, so both are linked before
 * Build ends.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber;

/// <summary>Builds "CBN Image": a title, the back button and a scrolling grid of picture tiles.</summary>
public static class CBNImageScene
{
    public const string Name = Shell.SceneNames.ColorByNumberList;

    /// <summary>
    /// Used for the grid's cells as well as for the tiles built into them, so the two sizes stay
    /// equal.
    /// </summary>
    public static readonly Vector2 TileSize = new(216, 216);

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("CBN Image Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        // The band sits on the canvas and not in the safe area, so its color can reach the
        // screen's edge while the title and buttons keep inside.
        var band = kit.Box(canvas, "Band", Theme.Teal);
        band.RaycastTarget = false;
        var bandRt = band.RectTransform;
        bandRt.AnchorMin = new Vector2(0, 1);
        // Both anchors lie on the top edge, one at each corner, so the band follows the canvas
        // width and SizeDelta only sets its height of 140.
        bandRt.AnchorMax = new Vector2(1, 1);
        bandRt.Pivot = new Vector2(0.5f, 1);
        bandRt.SizeDelta = new Vector2(0, 140);
        var safe = kit.Group(canvas, "Safe Area");

        var title = kit.Text(safe, "Title", () => _("Color by Number"), Theme.TextTitle, Theme.InkOn(Theme.Teal), bold: true);
        title.ShrinksTo(Theme.TextBody);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 80), new Vector2(0, -30), new Vector2(0.5f, 1));
        title.ShadowOffset = new Vector2(0, -3);
        title.ShadowColor = new Color(1, 1, 1, 0.3f);

        var gridView = safe.CreateChild("Pictures");
        var gridViewRt = UiKit.Rect(gridView);
        gridViewRt.Fill(40, 0, 40, 150);
        // A clear image gives the view a surface of its own for touches that land between the
        // tiles.
        var hit = gridView.AddComponent<Image>();
        hit.Color = Color.Clear;
        var content = gridView.CreateChild("Tiles");
        PictureTile.TopGrid(content, TileSize, new Vector2(28, 28), new Vector4(12, 24, 12, 24));
        var contentRt = UiKit.Rect(content);
        gridView.AddComponent<ScrollView>(s =>
        {
            s.Viewport = gridViewRt;
            s.Content = contentRt;
            s.Horizontal = false;
        });

        // The manager's Start applies the safe area and spawns a tile for each entry of
        // loadedImageData, so these fields must be filled by then. Without a template or container
        // it would spawn no tiles.
        var manager = canvas.AddComponent<CBNImageManager>(m =>
        {
            m.mainCanvas = UiKit.Rect(canvas);
            m.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
            m.imageFolderPath = ColorByNumberManager.DataFolder + "/List";
            // The panel is added to the canvas only further down, so the tile gets a function that
            // looks it up when the delete button is pressed.
            m.imageTemplate = parent => Tile(kit, parent, () => canvas.GetComponent<OwnPuzzlePanel>());
            m.imageContainer = content;
            m.loadedImageData = CBNImageManager.LoadAllPictures(game.Resources);
        });
        // The list's sound player: the first one made lives on into the game and back.
        CBNGameSound.Create(game);

        // Leaving goes through the manager, which destroys the sound player before it loads the
        // home scene; the Escape key ends in the same method.
        var back = kit.RoundButton(safe, "Back Button", "home", "<", Theme.Coral, 88, manager.ReturnToHome);
        UiKit.Rect(back.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(30, -26), new Vector2(0, 1));

        var own = canvas.AddComponent<OwnPuzzlePanel>();
        own.list = manager;
        // The manager's Update asks the panel whether it holds Escape, so that the key does not
        // leave the list while the panel needs it.
        manager.ownPuzzles = own;
        var make = kit.PillButton(safe, "Make My Own Button", () => _("Make my own"), Theme.Violet, new Vector2(230, 76), own.OnMakeMyOwn);
        UiKit.Rect(make.SceneObject).Place(new Vector2(1, 1), new Vector2(230, 76), new Vector2(-30, -32), new Vector2(1, 1));
        BuildOwnPuzzlePanel(kit, canvas, own);

        // Printing sheets is the grown-ups': one button opens the gate, then a tap on a puzzle prints it.
        var picker = canvas.AddComponent<SheetPrintPicker>();
        var print = kit.RoundButton(safe, "Print Sheets Button", "print", "P", Theme.Violet, 88, picker.AskToPick);
        // The "Make my own" button covers 30 to 260 units from the right edge, so an offset of 280
        // leaves a gap of 20 between the two.
        UiKit.Rect(print.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-280, -26), new Vector2(1, 1));
        // No print button where the computer cannot print at all.
        var canPrint = game.Printing.UnavailableReason == null;
        print.SceneObject.SetActive(canPrint);
        var pickBand = safe.CreateChild("Print Pick Band");
        UiKit.Rect(pickBand).Fill();
        // Takes the same place and size as the normal title, so the two must not be shown
        // together.
        var pickTitle = kit.Text(pickBand, "Print Pick Title", () => _("Tap a picture to print it"), Theme.TextTitle, Theme.InkOn(Theme.Teal), bold: true);
        pickTitle.ShrinksTo(Theme.TextBody);
        pickTitle.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 80), new Vector2(0, -30), new Vector2(0.5f, 1));
        pickTitle.RaycastTarget = false;
        var done = kit.PillButton(pickBand, "Print Done Button", () => _("Done"), Theme.Violet, new Vector2(180, 76), picker.Done);
        UiKit.Rect(done.SceneObject).Place(new Vector2(1, 1), new Vector2(180, 76), new Vector2(-30, -32), new Vector2(1, 1));
        // Only the title and the Done button: the band lets taps through to the puzzles.
        pickBand.SetActive(false);
        picker.pickBand = pickBand;
        // The print button is left out where printing is unavailable, so the picker is not handed
        // a button that has to stay hidden.
        picker.normalBand = canPrint ? [title.SceneObject, make.SceneObject, print.SceneObject] : [title.SceneObject, make.SceneObject];
        own.browser = canvas.AddComponent<PictureBrowser>();
        PictureBrowserView.Build(kit, canvas, own.browser);
    }

    /// <summary>
    /// Builds the controls for every stage of making a puzzle into one card and hands them to the
    /// panel component. Several share a place: the progress bar overlaps the color choice, and
    /// Cancel and OK lie exactly on each other. The component therefore has to choose which are
    /// visible.
    /// </summary>
    private static void BuildOwnPuzzlePanel(UiKit kit, SceneObject canvas, OwnPuzzlePanel own)
    {
        var root = kit.Group(canvas, "Own Puzzle Panel");
        UiKit.Rect(root).Fill();
        kit.Dimmer(root);
        var card = kit.Panel(root, "Card", new Vector2(760, 560));
        var title = kit.Text(card.SceneObject, "Title", () => _("Make my own"), Theme.TextTitle, Theme.Slate, bold: true);
        title.ShrinksTo(Theme.TextBody);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 64), new Vector2(0, -24), new Vector2(0.5f, 1));
        var message = kit.Text(card.SceneObject, "Message", "", Theme.TextBody, Theme.SlateSoft);
        message.ShrinksTo(16);
        message.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(680, 120), new Vector2(0, -96), new Vector2(0.5f, 1));

        var page = kit.PillButton(card.SceneObject, "Coloring Page Button", () => _("A coloring page"), Theme.Violet, new Vector2(442, 80), own.ChoosePage);
        UiKit.Rect(page.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(442, 80), new Vector2(0, 40));
        var colors = kit.Group(card.SceneObject, "Color Choice");
        UiKit.Rect(colors).Place(new Vector2(0.5f, 0.5f), new Vector2(700, 90), new Vector2(0, -60));
        var choices = new[] { (Making.PuzzleOptions.FewerColors, Theme.Sky), (Making.PuzzleOptions.UsualColors, Theme.Teal), (Making.PuzzleOptions.MoreColors, Theme.Coral) };
        for (int i = 0; i < choices.Length; i++)
        {
            // Declared inside the loop, so each button's label and click action keep their own n.
            // Capturing i instead would leave them all with its final value.
            var (n, color) = choices[i];
            var b = kit.PillButton(colors, n + " Colors Button", () => _n("{n} color", "{n} colors", n), color, new Vector2(210, 80), () => own.ChooseColors(n));
            // Centers the middle button: i = 0, 1, 2 gives x = -232, 0, 232. With buttons 210 wide
            // that leaves gaps of 22 and a row of 674 in the 700 wide group.
            UiKit.Rect(b.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(210, 80), new Vector2((i - 1) * 232, 0));
        }

        var bar = kit.Box(card.SceneObject, "Progress Bar", Theme.CreamDeep, kit.Sprites.RoundedRect, sliced: true);
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 44), new Vector2(0, -20));
        var fill = kit.Box(bar.SceneObject, "Fill", Theme.Teal, kit.Sprites.RoundedRect, sliced: true);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        // The fill's width comes from its right anchor, a share of the bar: 0.02 of 600 is a 12
        // unit sliver at the start. SizeDelta stays zero so that nothing is added to that share.
        fill.RectTransform.AnchorMax = new Vector2(0.02f, 1);
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RectTransform.SizeDelta = Vector2.Zero;

        var cancel = kit.PillButton(card.SceneObject, "Cancel Button", () => _("Cancel"), Theme.Coral, new Vector2(220, 76), own.Cancel);
        UiKit.Rect(cancel.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(220, 76), new Vector2(0, 36), new Vector2(0.5f, 0));
        var ok = kit.PillButton(card.SceneObject, "OK Button", () => _("OK"), Theme.Teal, new Vector2(220, 76), own.Hide);
        UiKit.Rect(ok.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(220, 76), new Vector2(0, 36), new Vector2(0.5f, 0));

        own.panel = root;
        own.message = message;
        own.colorChoice = colors;
        own.pageButton = page;
        own.progressBar = bar.SceneObject;
        own.progressFill = fill.RectTransform;
        own.cancelButton = cancel;
        own.okButton = ok;
    }

    /// <summary>
    /// The manager's imageTemplate: makes one blank tile, used for pictures and promotions alike.
    /// The manager sets which it is afterwards with SetImageData or SetGameData.
    /// </summary>
    private static CBNImageItem Tile(UiKit kit, SceneObject parent, Func<OwnPuzzlePanel?> own)
    {
        var (o, content, card, raw, spinner, badge) = PictureTile.Build(kit, parent, TileSize);
        // The delete button is built before the item it acts on, so its action captures this
        // variable, which is filled in below.
        CBNImageItem? made = null;
        var delete = kit.RoundButton(content, "Delete Button", "close", "x", Theme.Coral, 56, () =>
        {
            // The name is read at the press, because the tile is created with an empty name and
            // gets its picture's name later.
            if (made != null) own()?.DeleteBehindGate(made.imageName);
        });
        UiKit.Rect(delete.SceneObject).Place(new Vector2(1, 1), new Vector2(56), new Vector2(-6, -6), new Vector2(1, 1));
        // SetImageData shows the button for the child's own puzzles. SetGameData does not touch
        // it, so promotion tiles rely on this hidden start.
        delete.SceneObject.SetActive(false);
        var item = o.AddComponent<CBNImageItem>(t =>
        {
            t.imageComponent = raw;
            t.loadingIndicator = spinner;
            t.crossPromoAdIndicator = badge;
            // The item's SetActive switches this inner object, so hiding a tile's content leaves
            // the tile object itself active.
            t.parentContent = content;
            t.deleteButton = delete.SceneObject;
        });
        made = item;
        card.SceneObject.AddComponent<Button>().OnClick.AddListener(item.OnClick);
        return item;
    }
}
