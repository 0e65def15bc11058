using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Text;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;

namespace Crayonbox.Tests.TestSupport;

/// <summary>Reads the words on screen: which ones bypass the catalog, and which ones run past their box.</summary>
internal static class ScreenWords
{
    /// <summary>A language is named in its own words, whatever the language shown.</summary>
    public static readonly HashSet<string> OwnNames =
        LanguageSetting.Choices.Where(c => c != "").Append(Words.Pseudo).Select(LanguageSetting.OwnName).ToHashSet();

    /// <summary>Labels on the screens (hidden ones too) whose letters do not all come from the catalog.</summary>
    public static List<string> Bare(GameDriver d, IEnumerable<Label> labels, Func<Label, bool>? notWords = null)
    {
        var bare = new List<string>();
        foreach (var label in labels)
        {
            var text = label.Text;
            if (text.Length == 0 || OwnNames.Contains(text)) continue;
            // The app's name is drawn as a logo, the same in every language.
            if (Ancestors(label.SceneObject).Any(o => o.Name == "Logo")) continue;
            if (notWords?.Invoke(label) == true) continue;
            if (Unmarked(text).Any(char.IsLetter)) bare.Add($"{Where(label.SceneObject)}: \"{text}\"");
        }
        return bare;
    }

    /// <summary>Every label in the loaded scenes, hidden ones too.</summary>
    public static List<Label> AllLabels(GameDriver d) => d.Game.Scenes.FindAll<Label>(includeInactive: true);

    /// <summary>Every label shown whose laid-out text runs past its rectangle.</summary>
    public static List<string> Overflowing(GameDriver d)
    {
        var cut = new List<string>();
        foreach (var label in d.Game.Scenes.FindAll<Label>())
        {
            // Words only: a drawn mark (the delete key's cross) is the same in every language.
            if (!label.Text.Any(char.IsLetter) || label.Color.A == 0) continue;
            var size = label.PreferredSize;
            var rect = label.RectTransform.Rect;
            if (size.X > rect.Width + 0.5f || size.Y > rect.Height + 0.5f)
                cut.Add($"{Where(label.SceneObject)}: \"{label.Text}\" needs {size.X:0}x{size.Y:0}, has {rect.Width:0}x{rect.Height:0}");
            // A word split over two lines reads as two words.
            if (label.SplitsWord) cut.Add($"{Where(label.SceneObject)}: \"{label.Text}\" is split inside a word at {label.ResolvedFontSize:0} in {rect.Width:0}x{rect.Height:0}");
        }
        return cut;
    }

    public static IEnumerable<SceneObject> Ancestors(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) yield return p;
    }

    public static string Where(SceneObject o) => string.Join("/", Ancestors(o).Reverse().Select(a => a.Name));

    /// <summary>The text left once rich-text tags and every marked message (nested ones too) are taken out.</summary>
    public static string Unmarked(string text)
    {
        var sb = new System.Text.StringBuilder();
        var depth = 0;
        var inTag = false;
        foreach (var c in text)
        {
            if (c == Words.PseudoOpen) { depth++; continue; }
            if (c == Words.PseudoClose) { depth = Math.Max(0, depth - 1); continue; }
            if (c == '<') inTag = true;
            if (!inTag && depth == 0) sb.Append(c);
            if (c == '>') inTag = false;
        }
        return sb.ToString();
    }
}
