using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;

namespace Crayonbox.ColorByNumber;

/// <summary>Builds "CBN Image": a title, the back button and a scrolling grid of picture tiles.</summary>
public static class CBNImageScene
{
    public const string Name = "CBN Image";

    public static readonly Vector2 TileSize = new(216, 216);

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("CBN Image Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        var band = kit.Box(canvas, "Band", Theme.Teal);
        band.RaycastTarget = false;
        var bandRt = band.RectTransform;
        bandRt.AnchorMin = new Vector2(0, 1);
        bandRt.AnchorMax = new Vector2(1, 1);
        bandRt.Pivot = new Vector2(0.5f, 1);
        bandRt.SizeDelta = new Vector2(0, 140);
        var safe = kit.Group(canvas, "Safe Area");

        var title = kit.Text(safe, "Title", "Color by Number", Theme.TextTitle, Theme.White, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 80), new Vector2(0, -30), new Vector2(0.5f, 1));
        title.ShadowOffset = new Vector2(0, -3);

        var gridView = safe.CreateChild("Pictures");
        var gridViewRt = UiKit.Rect(gridView);
        gridViewRt.Fill(40, 0, 40, 150);
        var hit = gridView.AddComponent<Image>();
        hit.Color = Color.Clear;
        var content = gridView.CreateChild("Tiles");
        var contentRt = UiKit.Rect(content);
        contentRt.AnchorMin = new Vector2(0, 1);
        contentRt.AnchorMax = new Vector2(1, 1);
        contentRt.Pivot = new Vector2(0.5f, 1);
        contentRt.SizeDelta = new Vector2(0, 100);
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = TileSize;
        grid.Spacing = new Vector2(28, 28);
        grid.Padding = new Vector4(12, 24, 12, 24);
        gridView.AddComponent<ScrollView>(s =>
        {
            s.Viewport = gridViewRt;
            s.Content = contentRt;
            s.Horizontal = false;
        });

        var manager = canvas.AddComponent<CBNImageManager>(m =>
        {
            m.mainCanvas = UiKit.Rect(canvas);
            m.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
            m.imageFolderPath = ColorByNumberManager.DataFolder + "/List";
            m.imageTemplate = parent => Tile(kit, parent);
            m.imageContainer = content;
            m.loadedImageData = CBNImageManager.LoadPictureList(game.Resources);
        });
        // The list's sound player: the first one made lives on into the game and back.
        canvas.AddComponent<CBNGameSound>();

        var back = kit.RoundButton(safe, "Back Button", "home", "<", Theme.Coral, 88, manager.ReturnToHome);
        UiKit.Rect(back.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(30, -26), new Vector2(0, 1));
    }

    private static CBNImageItem Tile(UiKit kit, SceneObject parent)
    {
        var o = parent.CreateChild("Tile");
        UiKit.Rect(o).SizeDelta = TileSize;
        var content = o.CreateChild("Content");
        UiKit.Rect(content).Fill();
        var card = kit.Box(content, "Card", Theme.White, kit.Sprites.RoundedRect, sliced: true);
        card.RectTransform.Fill();
        kit.Shadow(card.SceneObject, 18, 24, 10, 0.18f);
        var picture = card.SceneObject.CreateChild("Picture");
        UiKit.Rect(picture).Fill(14, 14, 14, 14);
        var raw = picture.AddComponent<RawImage>();
        raw.PreserveAspect = true;
        raw.RaycastTarget = false;
        raw.Color = Color.Clear;
        var spinner = kit.Box(card.SceneObject, "Loading", Theme.CreamDeep, kit.Sprites.Ring);
        spinner.RaycastTarget = false;
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.3f;
        spinner.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(64));
        spinner.SceneObject.AddComponent<Spinner>();
        var badge = kit.Box(card.SceneObject, "More Games Badge", Theme.Violet, kit.Sprites.RoundedRect, sliced: true);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(150, 44), new Vector2(0, -10), new Vector2(0.5f, 0));
        kit.Text(badge.SceneObject, "Text", "More fun!", Theme.TextSmall, Theme.White, bold: true);
        badge.SceneObject.SetActive(false);
        var item = o.AddComponent<CBNImageItem>(t =>
        {
            t.imageComponent = raw;
            t.loadingIndicator = spinner.SceneObject;
            t.crossPromoAdIndicator = badge.SceneObject;
            t.parentContent = content;
        });
        card.SceneObject.AddComponent<Button>().OnClick.AddListener(item.OnClick);
        return item;
    }
}
