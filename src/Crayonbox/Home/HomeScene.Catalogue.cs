/*
 * Builds the picture list page: a top band with title and print button, a scrolling strip of
 * category tabs, a picture grid, and a message for an empty list. BuildImageListPage lays this
 * out, loads the catalogue data, and adds an ImageLoader to the page's parent. CategoryContainer,
 * Tile and Tab are passed to that loader as templates, so containers, tiles and tabs are made when
 * it calls them, not while the page is built. PrintPicker works on the same band and tile
 * container.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Home;

public static partial class HomeScene
{
    /// <summary>Tile size of the picture grid at the reference size.</summary>
    public static readonly Vector2 TileSize = new(216, 216);

    /// <summary>
    /// BuildImageListPage uses these both to place the arrows and to shorten the tab strip, so the
    /// two stay apart when a size changes.
    /// </summary>
    private const float TabArrowSize = 64, TabArrowInset = 24;

    /// <summary>
    /// The page must already have a parent, since the loader is attached there at the end.
    /// </summary>
    private static void BuildImageListPage(Game game, UiKit kit, SceneObject page, HomeManager home)
    {
        var back = kit.RoundButton(page, "Back Button", "home", "<", Theme.Coral, 88, () => home.ShowHomePage(true));
        UiKit.Rect(back.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(36, -28), new Vector2(0, 1));
        var title = kit.Text(page, "Title", () => _("Pick a picture!"), Theme.TextTitle, Theme.Slate, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 70), new Vector2(0, -36), new Vector2(0.5f, 1));

        // Printing is the grown-ups': one button in the band opens the gate, then a picker over the list.
        var picker = page.AddComponent<PrintPicker>();
        var print = kit.RoundButton(page, "Print Pictures Button", "print", "P", Theme.Violet, 88, picker.AskToPick);
        UiKit.Rect(print.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-36, -28), new Vector2(1, 1));
        // No print button where the computer cannot print at all (the final page says why).
        var canPrint = game.Printing.UnavailableReason == null;
        print.SceneObject.SetActive(canPrint);
        var pickBand = page.CreateChild("Print Pick Band");
        UiKit.Rect(pickBand).Fill();
        // This title has the place of the normal one, and Done takes the print button's corner, so
        // the two bands fill the same space and should not show together.
        var pickTitle = kit.Text(pickBand, "Print Pick Title", () => _("Tap a picture to print it"), Theme.TextTitle, Theme.Violet, bold: true);
        pickTitle.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(720, 70), new Vector2(0, -36), new Vector2(0.5f, 1));
        pickTitle.RaycastTarget = false;
        var done = kit.PillButton(pickBand, "Print Done Button", () => _("Done"), Theme.Violet, new Vector2(180, 88), picker.Done);
        UiKit.Rect(done.SceneObject).Place(new Vector2(1, 1), new Vector2(180, 88), new Vector2(-36, -28), new Vector2(1, 1));
        // Only the title and the Done button: the band itself lets taps through to the pictures.
        pickBand.SetActive(false);
        picker.pickBand = pickBand;
        // The print button is listed only where printing works. Elsewhere it was switched off
        // above, and leaving it out keeps the picker from handling it as part of the band.
        picker.normalBand = canPrint ? [title.SceneObject, print.SceneObject] : [title.SceneObject];

        // Category tabs: a horizontal strip that scrolls when the tabs are wider than the window. It
        // stops short of the arrows at its ends, so a tab cut at the edge and an arrow beside it show
        // that there is more.
        var tabView = page.CreateChild("Category Tabs");
        var tabViewRt = UiKit.Rect(tabView);
        tabViewRt.AnchorMin = new Vector2(0, 1);
        tabViewRt.AnchorMax = new Vector2(1, 1);
        tabViewRt.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch the strip across the page, so this width is a reduction: 2 * (24 +
        // 64 + 8) = 192. On a page 1280 wide the strip is 1088, with 8 between it and each arrow.
        tabViewRt.SizeDelta = new Vector2(-2 * (TabArrowInset + TabArrowSize + 8), 104);
        tabViewRt.AnchoredPosition = new Vector2(0, -120);
        var tabHit = tabView.AddComponent<Image>();
        // Invisible, but it gives the strip a surface for pointer hits in the gaps between tabs.
        tabHit.Color = Color.Clear;
        var tabContent = tabView.CreateChild("Tabs");
        var tabContentRt = UiKit.Rect(tabContent);
        tabContentRt.AnchorMin = new Vector2(0, 0);
        tabContentRt.AnchorMax = new Vector2(0, 1);
        tabContentRt.SizeDelta = new Vector2(0, 0);
        var tabLayout = tabContent.AddComponent<HorizontalLayout>();
        tabLayout.Spacing = 14;
        tabLayout.Padding = new Vector4(8, 0, 8, 0);
        tabContent.AddComponent<ToggleGroup>();
        var tabScroll = tabView.AddComponent<ScrollView>(s =>
        {
            s.Viewport = tabViewRt;
            s.Content = tabContentRt;
            // With Vertical off, SetCategory.CenterInScroll moves only the horizontal position of
            // this strip.
            s.Vertical = false;
        });
        var arrows = page.AddComponent<TabStripArrows>(a => a.strip = tabScroll);
        var left = kit.RoundButton(page, "Tabs Left Arrow", "back", "<", Theme.Teal, TabArrowSize, arrows.ScrollLeft);
        // The arrow is 40 shorter than the strip, so half of that, 20, is taken from the strip's
        // -120, and a top offset of -140 centres the arrow on it.
        UiKit.Rect(left.SceneObject).Place(new Vector2(0, 1), new Vector2(TabArrowSize), new Vector2(TabArrowInset, -120 - (104 - TabArrowSize) / 2), new Vector2(0, 1));
        var right = kit.RoundButton(page, "Tabs Right Arrow", "next", ">", Theme.Teal, TabArrowSize, arrows.ScrollRight);
        UiKit.Rect(right.SceneObject).Place(new Vector2(1, 1), new Vector2(TabArrowSize), new Vector2(-TabArrowInset, -120 - (104 - TabArrowSize) / 2), new Vector2(1, 1));
        arrows.leftArrow = left.SceneObject;
        arrows.rightArrow = right.SceneObject;

        // The picture grid.
        var gridView = page.CreateChild("Pictures");
        var gridViewRt = UiKit.Rect(gridView);
        // The strip ends 120 + 104 = 224 below the page's top, so a top margin of 236 leaves a gap
        // of 12 under it.
        gridViewRt.Fill(40, 0, 40, 236);
        var gridHit = gridView.AddComponent<Image>();
        gridHit.Color = Color.Clear;
        var containers = gridView.CreateChild("Categories");
        UiKit.Rect(containers).Fill();
        picker.tilesRoot = containers;
        var gridScroll = gridView.AddComponent<ScrollView>(s =>
        {
            s.Viewport = gridViewRt;
            s.Content = UiKit.Rect(containers);
            s.Horizontal = false;
        });

        // Shown in place of the grid when there are no pictures at all (a missing or broken list).
        var empty = kit.Panel(page, "Empty Message", new Vector2(620, 320));
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(620, 320), new Vector2(0, -60));
        var sorry = kit.Text(empty.SceneObject, "Text", () => _("No pictures to color just now.\nLet's play something else!"), Theme.TextBody, Theme.Slate, bold: true);
        sorry.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 140), new Vector2(0, -36), new Vector2(0.5f, 1));
        var goHome = kit.PillButton(empty.SceneObject, "Go Home Button", () => _("Go home"), Theme.Coral, new Vector2(240, 88), () => home.ShowHomePage(true));
        UiKit.Rect(goHome.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(240, 88), new Vector2(0, 40), new Vector2(0.5f, 0));
        // ImageLoader.ShowNothingToColor switches this on and hides the grid and the tab strip.
        empty.SceneObject.SetActive(false);

        var data = CatalogueData.Load(game.Resources);
        // On the always-active parent: the page itself starts hidden.
        page.Parent!.AddComponent<ImageLoader>(l =>
        {
            l.categoryContainerTemplate = parent => CategoryContainer(parent);
            l.imageItemTemplate = parent => Tile(kit, parent);
            l.categoryTabTemplate = parent => Tab(kit, parent);
            // ShowNothingToColor hides the parent of this object, so the tabs' own container is
            // handed over rather than the strip around it.
            l.CategoriesTabParent = tabContent;
            l.categoriesParent = UiKit.Rect(containers);
            l.scrollRect = gridScroll;
            l.tabScrollRect = tabScroll;
            l.categoriesFolderName = data.categoriesFolderName;
            l.categories = WithOwnPages(data.categories);
            l.emptyMessage = empty.SceneObject;
        });
    }

    /// <summary>The shipped categories, then "My pictures" with the pages made from the child's own
    /// pictures, newest first, when there are any.</summary>
    private static List<Category> WithOwnPages(List<Category> shipped)
    {
        var own = OwnPages.List();
        if (own.Count == 0) return shipped;
        // A copy, so the shipped list is left as loaded. The own pages go last, which keeps each
        // shipped category at its index.
        var all = new List<Category>(shipped) { new(OwnPages.CategoryName) { images = own.Select(n => new ImageData(n)).ToList() } };
        return all;
    }

    private static SceneObject CategoryContainer(SceneObject parent)
    {
        var c = parent.CreateChild("Category");
        PictureTile.TopGrid(c, TileSize, new Vector2(28, 28), new Vector4(12, 40, 12, 16));
        return c;
    }

    private static ImageItem Tile(UiKit kit, SceneObject parent)
    {
        var (o, content, card, raw, spinner, badge) = PictureTile.Build(kit, parent, TileSize);
        content.AddComponent<CanvasGroup>();
        // The printer badge sits in the corner over the picture; it is only a sign, the whole tile prints.
        var printBadge = kit.Box(card.SceneObject, "Print Badge", Theme.Violet, kit.Sprites.Circle);
        // Taps must reach the card's button beneath the badge.
        printBadge.RaycastTarget = false;
        printBadge.RectTransform.Place(new Vector2(1, 1), new Vector2(72), new Vector2(-8, -8), new Vector2(1, 1));
        // Without a print icon the badge is a plain violet disc.
        if (kit.Icon("print") is { } icon) UiKit.Picture(printBadge.SceneObject, "Icon", icon, 16);
        printBadge.SceneObject.SetActive(false);
        var item = o.AddComponent<ImageItem>(t =>
        {
            t.imageComponent = raw;
            t.loadingIndicator = spinner;
            t.crossPromoAdIndicator = badge;
            t.parentContent = content;
            t.printBadge = printBadge.SceneObject;
        });
        // The button is on the card while ImageItem is on the tile's outer object, so the click is
        // forwarded.
        card.SceneObject.AddComponent<Button>().OnClick.AddListener(item.OnClick);
        return item;
    }

    private static SetCategory Tab(UiKit kit, SceneObject parent)
    {
        var o = parent.CreateChild("Tab");
        UiKit.Rect(o).SizeDelta = new Vector2(210, 84);
        var off = o.AddComponent<Image>();
        off.Sprite = kit.Sprites.RoundedRect;
        off.Type = ImageType.Sliced;
        // This white image is the tab's base; the coral one over it is the part handed to the
        // Toggle as OnGraphic.
        off.Color = Theme.White;
        var on = kit.Box(o, "Selected", Theme.Coral, kit.Sprites.RoundedRect, sliced: true);
        on.RaycastTarget = false;
        on.RectTransform.Fill();
        var iconObj = o.CreateChild("Icon");
        UiKit.Rect(iconObj).Place(new Vector2(0, 0.5f), new Vector2(60), new Vector2(12, 0), new Vector2(0, 0.5f));
        var icon = iconObj.AddComponent<RawImage>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // Empty for now: SetCategory.SetTab supplies the name and the icon.
        var label = kit.Text(o, "Name", "", Theme.TextBody, Theme.Slate, bold: true, align: TextAnchor.MiddleLeft);
        // The icon ends at 12 + 60 = 72, so a left margin of 80 leaves 8 before the name.
        label.RectTransform.Fill(80, 0, 10, 0);
        // Longer names shrink to fit the fixed tab width, down to size 16.
        label.BestFit = true;
        label.MinFontSize = 16;
        label.MaxFontSize = Theme.TextBody;
        var toggle = o.AddComponent<Toggle>(t => { t.OnGraphic = on; t.Squish = true; });
        o.AddComponent<TabLook>(t => { t.toggle = toggle; t.label = label; });
        return o.AddComponent<SetCategory>(t => { t.categoryIcon = icon; t.categoryLabel = label; });
    }
}
