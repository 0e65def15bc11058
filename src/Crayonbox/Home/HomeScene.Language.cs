using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Home;

public static partial class HomeScene
{
    /// <summary>What the language row says the choice is: a language by its own name, or the computer's.</summary>
    private static string LanguageChoiceName(string choice) => choice == "" ? _("Like this computer") : LanguageSetting.OwnName(choice);

    /// <summary>A Settings row like the switches: the caption on the left, the language chosen on the right.</summary>
    private static Button LanguageRow(UiKit kit, SceneObject card, HomeManager home, Vector2 position)
    {
        var button = ChoiceRow(kit, card, "Language Row", () => _("Language"), () => LanguageChoiceName(LanguageSetting.Chosen(home.Game)),
            position, chipWidth: 264, captionRight: 300, valueInset: 14);
        button.OnClick.AddListener(home.AskLanguage);
        return button;
    }

    /// <summary>
    /// A Settings row like the switches, for a setting with more than two values: the caption on the
    /// left, the value chosen in a chip on the right; a press goes on to the choice.
    /// </summary>
    private static Button ChoiceRow(UiKit kit, SceneObject card, string name, Func<string> caption, Func<string> chosen, Vector2 position,
        float chipWidth, float captionRight, float valueInset)
    {
        var row = card.CreateChild(name);
        UiKit.Rect(row).Place(new Vector2(0.5f, 1), new Vector2(560, 80), position, new Vector2(0.5f, 1));
        var hit = row.AddComponent<Image>();
        hit.Sprite = kit.Sprites.RoundedRect;
        hit.Type = ImageType.Sliced;
        hit.Color = Theme.Cream;
        var label = kit.Text(row, "Caption", caption, Theme.TextBody, Theme.Slate, bold: true, align: TextAnchor.MiddleLeft);
        label.RectTransform.Fill(28, 0, captionRight, 0);
        label.BestFit = true;
        label.MinFontSize = 18;
        label.MaxFontSize = Theme.TextBody;
        var chip = kit.Box(row, "Choice", Theme.Sky, kit.Sprites.RoundedRect, sliced: true);
        chip.RaycastTarget = false;
        chip.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(chipWidth, 60), new Vector2(-18, 0), new Vector2(1, 0.5f));
        var value = kit.Text(chip.SceneObject, "Value", chosen, Theme.TextBody, Theme.InkOn(Theme.Sky), bold: true);
        value.RectTransform.Fill(valueInset, 4, valueInset, 4);
        value.Wrap = false;
        value.BestFit = true;
        value.MinFontSize = 16;
        value.MaxFontSize = Theme.TextBody;
        return row.AddComponent<Button>(b => b.PressedScale = 0.96f);
    }

    /// <summary>The languages to pick from, each named in its own words; opens over Settings once the gate is passed.</summary>
    private static SceneObject LanguagePanel(UiKit kit, SceneObject parent, HomeManager home)
    {
        var choices = LanguageSetting.Choices;
        // Two columns while the card holds them in six rows, more (and narrower buttons) past that, so
        // every language stays on the card in the smallest window.
        const int maxRows = 6;
        var columns = Math.Max(2, (choices.Count + maxRows - 1) / maxRows);
        var rows = (choices.Count + columns - 1) / columns;
        var pill = new Vector2(columns == 2 ? 290 : 230, 76);
        var size = new Vector2(80 + columns * (pill.X + 20), 150 + rows * 92 + 30);
        var (panel, card) = Modal(kit, parent, "Language Panel", size, () => home.ShowLanguagePanel(false));
        Heading(kit, card, () => _("Language"));
        var grid = card.CreateChild("Languages");
        UiKit.Rect(grid).Fill(40, 30, 40, 120);
        for (var i = 0; i < choices.Count; i++)
        {
            var choice = choices[i];
            var b = kit.PillButton(grid, "Language " + (choice == "" ? "System" : choice), () => LanguageChoiceName(choice),
                choice == "" ? Theme.Teal : Theme.Sky, pill, () => home.PickLanguage(choice));
            UiKit.Rect(b.SceneObject).Place(new Vector2((i % columns + 0.5f) / columns, 1), pill,
                new Vector2(0, -(i / columns) * 92), new Vector2(0.5f, 1));
        }
        return panel;
    }
}
