/*
 * Assembles the gallery's objects once and hands them to a GalleryManager, which does the running.
 * Build makes the canvas and the manager first, because the buttons take the manager's methods as
 * their actions, then the wall, the viewer, the slideshow and the share panel, and switches the
 * canvas on last. Tile is not run by Build itself: it is left with the manager as makeTile, and
 * LayoutWall calls it when the rows in view need more tiles.
 */
using System.Numerics;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Gallery;

/// <summary>
/// Builds "Gallery": the wall of the child's works under a bar with the way home, the title and the
/// slideshow; the full-screen view of one work; the slideshow; the question before a work goes to
/// the wastebasket; and the share panel.
/// </summary>
public static partial class GalleryScene
{
    public const string Name = SceneNames.Gallery;

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("Gallery Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        var safe = kit.Group(canvas, "Safe Area");
        var wall = kit.Group(safe, "Wall Page");

        // Off until everything below is wired, so the manager does not run on a half-filled scene:
        // its Start uses the canvas and safe area, its Update the wall's parts.
        canvas.SetActive(false);
        var manager = canvas.AddComponent<GalleryManager>(m =>
        {
            m.mainCanvas = UiKit.Rect(canvas);
            m.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
        });

        var home = kit.RoundButton(wall, "Home Button", "home", "<", Theme.Sky, 88, manager.GoHome);
        UiKit.Rect(home.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(36, -30), new Vector2(0, 1));
        var title = kit.Text(wall, "Title", () => _("My gallery"), Theme.TextHero, Theme.Slate, bold: true);
        title.BestFit = true;
        title.MinFontSize = Theme.TextSmall;
        title.MaxFontSize = Theme.TextHero;
        title.RaycastTarget = false;
        // Centred between the home and slideshow buttons, as wide as the wider of them leaves free.
        var titleRt = title.RectTransform;
        titleRt.AnchorMin = new Vector2(0, 1);
        titleRt.AnchorMax = new Vector2(1, 1);
        titleRt.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch the title across the page, and this takes 36 margin + 250 button +
        // 16 gap off each side, 604 in all: a page 1280 wide leaves 676. Change it together with
        // the slideshow button's size or place.
        titleRt.SizeDelta = new Vector2(-2 * (36 + 250 + 16), 88);
        titleRt.AnchoredPosition = new Vector2(0, -30);
        var slideshow = kit.PillButton(wall, "Slideshow Button", () => _("Slideshow"), Theme.Violet, new Vector2(250, 88), manager.StartSlideshow);
        UiKit.Rect(slideshow.SceneObject).Place(new Vector2(1, 1), new Vector2(250, 88), new Vector2(-36, -30), new Vector2(1, 1));
        // Hidden until the manager has listed the works and found at least one.
        slideshow.SceneObject.SetActive(false);

        var view = wall.CreateChild("Wall");
        // The top inset of 140 leaves room for the bar, whose buttons end at 30 + 88 = 118.
        var viewRt = UiKit.Rect(view).Fill(24, 16, 24, 140);
        // An invisible surface over the whole viewport, so a drag that starts between tiles still
        // has something to hit.
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Clear;
        view.AddComponent<RectMask>();
        var content = view.CreateChild("Works");
        var contentRt = UiKit.Rect(content);
        // the manager sets its height to hold every row
        contentRt.AnchorMin = new Vector2(0, 1);
        contentRt.AnchorMax = new Vector2(1, 1);
        // Hung from the top edge, so the vertical position is how far the wall is scrolled: 0
        // shows the first row and larger values show later ones. ScrollTo and LayoutWall both
        // count on this.
        contentRt.Pivot = new Vector2(0.5f, 1);
        contentRt.SizeDelta = Vector2.Zero;
        contentRt.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewRt;
            s.Content = contentRt;
            s.Horizontal = false;
        });
        // A child of the viewport, not of the scrolled content, whose height follows the number of
        // works.
        var empty = kit.Text(view, "Empty Wall", () => _("Nothing here yet. Finish a picture and it hangs here!"), Theme.TextTitle, Theme.SlateSoft, bold: true);
        empty.RaycastTarget = false;
        empty.RectTransform.Fill(60, 40, 60, 40);
        // Stays hidden while the works are being listed, so an unfinished search does not look
        // like an empty gallery.
        empty.SceneObject.SetActive(false);

        manager.wallViewport = viewRt;
        manager.wallContent = contentRt;
        manager.wallScroll = scroll;
        manager.emptyMessage = empty;
        manager.slideshowButton = slideshow;
        var made = 0;
        // The counter lives on with this function, so tiles made on later frames go on from "Work
        // Tile 0", "Work Tile 1" without repeating a name.
        manager.makeTile = (parent, onClick) => Tile(kit, parent, "Work Tile " + made++, onClick);

        BuildViewer(kit, safe, manager);
        // The slideshow and the share panel go on the canvas after the safe area, so they lie over
        // the wall and the viewer.
        BuildSlideshow(kit, canvas, manager);
        manager.sharePanel = SharePanelView.Build(kit, canvas);
        canvas.SetActive(true);
    }

    /// <summary>
    /// Makes a blank tile that belongs to no work yet; the manager's Bind and ShowThumbnail fill it
    /// in, again and again as the wall scrolls.
    /// </summary>
    private static GalleryTile Tile(UiKit kit, SceneObject parent, string name, Action onClick)
    {
        var o = parent.CreateChild(name);
        // Anchor and pivot are both the top left corner, and the zero position is only a start:
        // LayoutWall moves the tile to its place in the grid.
        UiKit.Rect(o).Place(new Vector2(0, 1), GalleryManager.CellSize, Vector2.Zero, new Vector2(0, 1));
        var card = kit.Box(o, "Card", Theme.White, kit.Sprites.RoundedRect, sliced: true);
        kit.Shadow(card.SceneObject, 14, 20, 8, 0.18f);
        card.RectTransform.Fill();
        var picture = card.SceneObject.CreateChild("Picture");
        UiKit.Rect(picture).Fill(14, 14, 14, 14);
        var raw = picture.AddComponent<RawImage>();
        raw.PreserveAspect = true;
        raw.RaycastTarget = false;
        // Clear until ShowThumbnail sets a texture and turns it white; the spinner shows
        // meanwhile.
        raw.Color = Color.Clear;
        var loading = PictureTile.Spinning(kit, card.SceneObject, 64);
        var badge = kit.Box(card.SceneObject, "Film Badge", Theme.Violet, kit.Sprites.Circle);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1, 0), new Vector2(76), new Vector2(-10, 10), new Vector2(1, 0));
        // Without a "play" icon the badge is a plain circle.
        if (kit.Icon("play") is { } play) UiKit.Picture(badge.SceneObject, "Icon", play, 20);
        badge.SceneObject.SetActive(false);
        // The action reads the tile's index at the moment of the click, so a reused tile opens the
        // work it shows now.
        o.AddComponent<Button>().OnClick.AddListener(onClick);
        return new GalleryTile { Object = o, Picture = raw, Loading = loading, FilmBadge = badge.SceneObject };
    }
}
