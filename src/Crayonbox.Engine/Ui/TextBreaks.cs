namespace Crayonbox.Engine.Ui;

/// <summary>
/// Where a line may break other than at a space: Chinese (and Japanese) is written without spaces, so
/// a line may end after any of its characters, except that a closing mark ("。", "，", "）") never
/// starts a line and an opening one ("（", "“") never ends one.
/// </summary>
public static class TextBreaks
{
    private const string NoBreakBefore = "、。，．：；！？）］｝〉》」』】〕〗〙・…‥ー々ゝゞ”’)]},.:;!?%";
    private const string NoBreakAfter = "（［｛〈《「『【〔〖〘“‘([{";

    /// <summary>True when the characters are written without spaces between them, as Chinese is.</summary>
    public static bool IsUnspaced(char c) =>
        c is >= '\u2E80' and <= '\u9FFF'    // radicals, CJK punctuation, kana, ideographs
            or >= '\uF900' and <= '\uFAFF'  // compatibility ideographs
            or >= '\uFF00' and <= '\uFF60'; // full-width forms

    /// <summary>True when a line may end between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool Between(char before, char after) =>
        (IsUnspaced(before) || IsUnspaced(after))
        && before != ' ' && after != ' '
        && NoBreakBefore.IndexOf(after) < 0 && NoBreakAfter.IndexOf(before) < 0;
}
