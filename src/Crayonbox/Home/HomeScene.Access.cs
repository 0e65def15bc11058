/*
 * Builds the accessibility part of Settings: a modal panel with a column of switches, a scanning
 * pace row, and the button that opens it. AccessibilitySection makes the panel first, because the
 * close button, the switches and the opening button all refer to its AccessibilityPanel component,
 * and finally hands that component to HomeManager. PaceRow makes the pace row, whose value text
 * comes from AccessibilityPanel.PaceText.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Home;

public static partial class HomeScene
{
    /// <summary>The Accessibility button at the top of Settings, and the panel it opens over Settings.</summary>
    private static void AccessibilitySection(UiKit kit, SceneObject settingsCard, SceneObject parent, HomeManager home)
    {
        var (panel, card) = Modal(kit, parent, "Accessibility Panel", new Vector2(700, 690), null);
        var access = panel.AddComponent<AccessibilityPanel>();
        var close = kit.RoundButton(card, "Close Button", "close", "×", Theme.Coral, 72, () => access.Show(false));
        UiKit.Rect(close.SceneObject).Place(new Vector2(1, 1), new Vector2(72), new Vector2(-12, -12), new Vector2(1, 1));
        Heading(kit, card, () => _("Accessibility"));
        (string Key, string Name, Func<string> Caption)[] rows =
        {
            (AccessSettings.BigPointerKey, "Big Pointer Toggle", () => _("Big pointer")),
            (AccessSettings.CalmMotionKey, "Calm Motion Toggle", () => _("Calm motion")),
            (AccessSettings.StickyClicksKey, "Sticky Clicks Toggle", () => _("Sticky clicks")),
            (AccessSettings.ScanningKey, "Scanning Toggle", () => _("Scanning (Space presses)")),
            (AccessSettings.ColorPatternsKey, "Color Patterns Toggle", () => _("Patterns on colors")),
        };
        // Offsets run downwards in steps of 86: the first four switches land at -112, -198, -284
        // and -370, the pace row at -456, and the patterns switch at -542.
        var y = -112f;
        foreach (var (key, name, caption) in rows)
        {
            access.switches[key] = Switch(kit, card, name, caption, new Vector2(0, y));
            y -= 86;
            if (key == AccessSettings.ScanningKey)
            {
                access.paceRow = PaceRow(kit, card, home, new Vector2(0, y));
                // The path must match the child names inside the row that ChoiceRow makes; a
                // missing child makes this line throw.
                access.paceValue = access.paceRow.SceneObject.Find("Choice/Value")!.GetComponent<Label>();
                y -= 86;
            }
        }
        var open = kit.PillButton(settingsCard, "Accessibility Button", () => _("Accessibility"), Theme.Violet, new Vector2(190, 60), access.Ask);
        UiKit.Rect(open.SceneObject).Place(new Vector2(0, 1), new Vector2(190, 60), new Vector2(18, -18), new Vector2(0, 1));
        // HomeManager.Update calls Back on this panel when Escape is pressed, before it looks at
        // the settings panel beneath.
        home.accessibilityPanel = access;
    }

    /// <summary>A row like the language one: the scanning pace on the right, the next pace on each press.</summary>
    private static Button PaceRow(UiKit kit, SceneObject card, HomeManager home, Vector2 position) =>
        ChoiceRow(kit, card, "Scan Pace Row", () => _("Scanning pace"), () => AccessibilityPanel.PaceText(home.Game), position,
            chipWidth: 150, captionRight: 200, valueInset: 10);
}
