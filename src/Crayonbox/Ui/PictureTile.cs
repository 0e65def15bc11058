using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Ui;

/// <summary>The parts of a picture tile that its controller component is wired to.</summary>
public readonly record struct PictureTileParts(SceneObject Root, SceneObject Content, Image Card, RawImage Picture, SceneObject Loading, SceneObject Badge);

/// <summary>
/// The picture tiles of the app's lists: a white card holding a picture that fades in, a spinner until
/// it arrives, and a "More fun!" badge for tiles that promote another app; laid out in a grid that
/// grows downwards from the top of a scroll view.
/// </summary>
public static class PictureTile
{
    public static PictureTileParts Build(UiKit kit, SceneObject parent, Vector2 size)
    {
        var o = parent.CreateChild("Tile");
        UiKit.Rect(o).SizeDelta = size;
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
        var spinner = Spinning(kit, card.SceneObject, 64);
        var badge = kit.Box(card.SceneObject, "More Games Badge", Theme.Violet, kit.Sprites.RoundedRect, sliced: true);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(150, 44), new Vector2(0, -10), new Vector2(0.5f, 0));
        kit.Text(badge.SceneObject, "Text", () => _("More fun!"), Theme.TextSmall, Theme.White, bold: true);
        badge.SceneObject.SetActive(false);
        return new PictureTileParts(o, content, card, raw, spinner, badge.SceneObject);
    }

    /// <summary>A turning ring shown while something loads.</summary>
    public static SceneObject Spinning(UiKit kit, SceneObject parent, float size)
    {
        var spinner = kit.Box(parent, "Loading", Theme.CreamDeep, kit.Sprites.Ring);
        spinner.RaycastTarget = false;
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.3f;
        spinner.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size));
        spinner.SceneObject.AddComponent<Spinner>();
        return spinner.SceneObject;
    }

    /// <summary>A grid of tiles across the top of its parent, growing downwards as a scroll view's content.</summary>
    public static GridLayout TopGrid(SceneObject o, Vector2 cell, Vector2 spacing, Vector4 padding)
    {
        var rt = UiKit.Rect(o);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 100);
        var grid = o.AddComponent<GridLayout>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Padding = padding;
        return grid;
    }
}
