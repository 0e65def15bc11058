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
        PictureTile.TopGrid(content, TileSize, new Vector2(28, 28), new Vector4(12, 24, 12, 24));
        var contentRt = UiKit.Rect(content);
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
        CBNGameSound.Create(game);

        var back = kit.RoundButton(safe, "Back Button", "home", "<", Theme.Coral, 88, manager.ReturnToHome);
        UiKit.Rect(back.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(30, -26), new Vector2(0, 1));
    }

    private static CBNImageItem Tile(UiKit kit, SceneObject parent)
    {
        var (o, content, card, raw, spinner, badge) = PictureTile.Build(kit, parent, TileSize);
        var item = o.AddComponent<CBNImageItem>(t =>
        {
            t.imageComponent = raw;
            t.loadingIndicator = spinner;
            t.crossPromoAdIndicator = badge;
            t.parentContent = content;
        });
        card.SceneObject.AddComponent<Button>().OnClick.AddListener(item.OnClick);
        return item;
    }
}
