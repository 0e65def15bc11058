using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>
/// Builds the parent gate: a card over a dimmer, the words to type on the left above three entry
/// boxes, a phone-style number pad on the right (delete in its bottom-right corner) and a close
/// button on the card's corner. The dimmer swallows taps, so nothing behind the gate can be reached.
/// </summary>
public static class ParentGateView
{
    public const string Name = "Parent Gate";
    public const string Title = "Ask a grown-up";
    public const string Subtitle = "For parents: type the numbers";

    public static readonly Vector2 CardSize = new(1000, 620);
    public const float KeySize = 96;
    private const float KeyGapX = 20, KeyGapY = 16;
    private const float BoxWidth = 112, BoxHeight = 128, BoxGap = 32;

    // Columns of the pad take turns with the crayon colors; the numerals stay white on each.
    private static readonly Color[] KeyColors = { Theme.Coral, Theme.Teal, Theme.Violet };

    public static ParentGate Build(UiKit kit, SceneObject parent)
    {
        var root = kit.Group(parent, Name);
        root.SetActive(false);
        kit.Dimmer(root);

        var stage = root.CreateChild("Stage");
        // Room around the card for the close button's overhang and the window's 24 px edge.
        UiKit.Rect(stage).Place(new Vector2(0.5f, 0.5f), CardSize + new Vector2(108));
        stage.AddComponent<FitToParent>(f => f.margin = 0);

        var card = kit.Panel(stage, "Card", CardSize);
        card.SceneObject.AddComponent<PopIn>();
        var c = card.SceneObject;

        // Left column: what to type and where it shows.
        var left = c.CreateChild("Question");
        UiKit.Rect(left).Place(new Vector2(0f, 0.5f), new Vector2(512, CardSize.Y - 96), new Vector2(56, 0), new Vector2(0f, 0.5f));

        var title = kit.Text(left, "Title", () => _("Ask a grown-up"), Theme.TextTitle, Theme.Slate, bold: true);
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 24;
        title.MaxFontSize = Theme.TextTitle;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(512, 52), new Vector2(0, -56), new Vector2(0.5f, 1f));
        var subtitle = kit.Text(left, "Subtitle", () => _("For parents: type the numbers"), Theme.TextBody, Theme.SlateSoft);
        subtitle.Wrap = false;
        subtitle.BestFit = true;
        subtitle.MinFontSize = 16;
        subtitle.MaxFontSize = Theme.TextBody;
        subtitle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(512, 40), new Vector2(0, -116), new Vector2(0.5f, 1f));

        var band = kit.Box(left, "Words", Theme.CreamDeep, kit.Sprites.RoundedRect, sliced: true);
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(512, 104), new Vector2(0, -190), new Vector2(0.5f, 1f));
        var words = kit.Text(band.SceneObject, "Sequence Text", "", 48, Theme.Violet, bold: true);
        words.RectTransform.Fill(20, 8, 20, 8);
        words.Wrap = false;
        // The longest three words ("Seven, Seven, Seven") fit the band at 48 px; longer languages shrink.
        words.BestFit = true;
        words.MinFontSize = 24;
        words.MaxFontSize = 48;

        var entry = left.CreateChild("Entry");
        var rowWidth = 3 * BoxWidth + 2 * BoxGap;
        UiKit.Rect(entry).Place(new Vector2(0.5f, 1f), new Vector2(rowWidth, BoxHeight), new Vector2(0, -340), new Vector2(0.5f, 1f));
        var boxes = new Label?[3];
        for (var i = 0; i < boxes.Length; i++) boxes[i] = Box(kit, entry, i, rowWidth);

        // Right column: the pad, 1-9 in rows, then an empty corner, 0 and delete.
        var pad = c.CreateChild("Keypad");
        var padSize = new Vector2(3 * KeySize + 2 * KeyGapX, 4 * KeySize + 3 * KeyGapY);
        UiKit.Rect(pad).Place(new Vector2(1f, 0.5f), padSize, new Vector2(-56, -4), new Vector2(1f, 0.5f));
        var keys = new Button?[10];
        for (var digit = 0; digit <= 9; digit++)
        {
            var (col, row) = digit == 0 ? (1, 3) : ((digit - 1) % 3, (digit - 1) / 3);
            var key = kit.RoundButton(pad, "Key " + digit, "digit-" + digit, digit.ToString(), KeyColors[col], KeySize, () => { });
            UiKit.Rect(key.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(KeySize), KeyCentre(col, row, padSize));
            var glyph = key.SceneObject.GetComponentInChildren<Label>();
            if (glyph != null) glyph.ShadowOffset = new Vector2(0, -2.5f);
            keys[digit] = key;
        }
        var delete = kit.RoundButton(pad, "Delete Key", "backspace", "", Theme.Sunny, KeySize, () => { });
        UiKit.Rect(delete.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(KeySize), KeyCentre(2, 3, padSize));
        if (kit.Icon("backspace") == null) BackspaceMark(kit, delete.SceneObject);

        var close = kit.RoundButton(c, "Gate Close Button", "close", "×", Theme.Coral, 76, () => { });
        UiKit.Rect(close.SceneObject).Place(new Vector2(1f, 1f), new Vector2(76), new Vector2(-8, -8), new Vector2(0.5f, 0.5f));

        var gate = root.AddComponent<ParentGate>(g =>
        {
            g.sequenceText = words;
            g.numberButtons = keys;
            g.deleteButtonManager = delete;
            g.inputFields = boxes;
        });
        close.OnClick.AddListener(gate.CloseGate);
        return gate;
    }

    private static Vector2 KeyCentre(int col, int row, Vector2 padSize) =>
        new(-padSize.X / 2 + KeySize / 2 + col * (KeySize + KeyGapX), padSize.Y / 2 - KeySize / 2 - row * (KeySize + KeyGapY));

    /// <summary>One entry box: the numeral sits on the box itself, so the verdict's pulse grows both.</summary>
    private static Label Box(UiKit kit, SceneObject row, int index, float rowWidth)
    {
        var o = row.CreateChild("Box " + (index + 1));
        UiKit.Rect(o).Place(new Vector2(0.5f, 0.5f), new Vector2(BoxWidth, BoxHeight),
            new Vector2(-rowWidth / 2 + BoxWidth / 2 + index * (BoxWidth + BoxGap), 0));
        var outline = kit.Box(o, "Outline", Theme.Violet.WithAlpha(0.45f), kit.Sprites.RoundedRect, sliced: true);
        outline.RaycastTarget = false;
        outline.DrawBehindParent = true;
        outline.RectTransform.Fill();
        var fill = kit.Box(o, "Fill", Theme.Cream, kit.Sprites.RoundedRect, sliced: true);
        fill.RaycastTarget = false;
        fill.DrawBehindParent = true;
        fill.RectTransform.Fill(5, 5, 5, 5);
        var label = o.AddComponent<Label>();
        label.FontSize = 64;
        label.Bold = true;
        label.Color = Theme.Slate;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The backspace key's mark, drawn from shapes: a slab with a pointed left end and a cross on it.</summary>
    private static void BackspaceMark(UiKit kit, SceneObject key)
    {
        var mark = key.CreateChild("Mark");
        UiKit.Rect(mark).Place(new Vector2(0.5f, 0.5f), new Vector2(52, 36), new Vector2(6, 0));
        var slab = kit.Box(mark, "Slab", Theme.Slate);
        slab.RaycastTarget = false;
        slab.RectTransform.Fill();
        var tip = kit.Box(mark, "Tip", Theme.Slate);
        tip.RaycastTarget = false;
        var side = 36 / MathF.Sqrt(2);
        tip.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(side), Vector2.Zero, new Vector2(0.5f, 0.5f));
        tip.RectTransform.Rotation = 45;
        var cross = kit.Text(mark, "Cross", "×", 40, Theme.Sunny, bold: true);
        cross.RaycastTarget = false;
        cross.RectTransform.Fill(6, 0, 0, 2);
    }
}
