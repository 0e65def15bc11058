/*
 * Lays out the share panel as a dimmed group with a card on it, then hands the finished controls
 * to a SharePanel component and returns that. One table drives the target buttons, so their order
 * on the card and in the component's list is the same. The buttons are made with empty click
 * handlers; SharePanel receives them as references, each paired with its target. The panel comes
 * back hidden, so the caller has to activate it.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>Builds the share panel that the decoration page and color by number both show.</summary>
public static class SharePanelView
{
    /// <summary>The share panel: the targets this desktop has, each a big button, and a close button.</summary>
    public static SharePanel Build(UiKit kit, SceneObject canvas)
    {
        var o = kit.Group(canvas, "Share Panel");
        kit.Dimmer(o);
        var card = kit.Panel(o, "Share Card", new Vector2(620, 560));
        card.SceneObject.AddComponent<FitToParent>();
        var heading = kit.Text(card.SceneObject, "Share Title", () => _("Share the picture"), Theme.TextTitle, Theme.Slate, bold: true);
        heading.ShrinksTo(Theme.TextBody);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 60), new Vector2(0, -28), new Vector2(0.5f, 1));
        var entries = new (ShareTarget Target, Func<string> Caption, Color Color)[]
        {
            (ShareTarget.ImageViewer, () => _("Open the picture"), Theme.Sky),
            (ShareTarget.Folder, () => _("Show in its folder"), Theme.Teal),
            (ShareTarget.Clipboard, () => _("Copy the picture"), Theme.Violet),
            (ShareTarget.Email, () => _("Send by e-mail"), Theme.Coral),
        };
        var targets = new List<(ShareTarget, Button)>();
        for (var i = 0; i < entries.Length; i++)
        {
            var (target, caption, color) = entries[i];
            var b = kit.PillButton(card.SceneObject, target + " Target", caption, color, new Vector2(480, 76), () => { });
            // Rows are 76 high and start 92 apart, leaving 16 between them. The fourth (i = 3)
            // starts at -110 - 276 = -386 and ends 462 below the card's top, clear of the status
            // line, which begins at 498. A fifth would reach 554 and cover it, so another entry
            // needs a taller card.
            UiKit.Rect(b.SceneObject).Place(new Vector2(0.5f, 1), new Vector2(480, 76), new Vector2(0, -110 - i * 92), new Vector2(0.5f, 1));
            targets.Add((target, b));
        }
        var status = kit.Text(card.SceneObject, "Share Status", "", Theme.TextSmall, Theme.SlateSoft);
        status.ShrinksTo(14);
        status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 40), new Vector2(0, 22), new Vector2(0.5f, 0));
        status.RaycastTarget = false;
        var close = kit.RoundButton(card.SceneObject, "Close Share Button", "close", "X", Theme.Coral, 72, () => { });
        // The positive offset from the top right corner makes the button stick out 20 past the
        // card on both sides.
        UiKit.Rect(close.SceneObject).Place(new Vector2(1, 1), new Vector2(72), new Vector2(20, 20), new Vector2(1, 1));
        var panel = o.AddComponent<SharePanel>(p =>
        {
            p.targets = targets;
            p.closeButton = close;
            p.status = status;
        });
        o.SetActive(false);
        return panel;
    }
}
