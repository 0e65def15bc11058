using System.Text.RegularExpressions;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Shell;

[Collection("App")]
public sealed class CatalogFontTests
{
    /// <summary>Every translation in every shipped catalog, by language, with the source files that ask for it.</summary>
    private static IEnumerable<(string Language, string Text, string Where)> Translations()
    {
        foreach (var language in LanguageSetting.Available.Where(l => l != "en"))
        {
            string? current = null;
            var where = "";
            var po = Path.Combine(LanguageSetting.LocaleFolder, language, "LC_MESSAGES", "crayonbox.po");
            foreach (var raw in File.ReadAllLines(po).Append(""))
            {
                var line = raw.Trim();
                var m = Regex.Match(line, "^msgstr(?:\\[\\d+\\])?\\s+\"(.*)\"$");
                if (m.Success) { if (current != null) yield return (language, current, where); current = Regex.Unescape(m.Groups[1].Value); }
                else if (current != null && line.StartsWith('"')) current += Regex.Unescape(line[1..^1]);
                else
                {
                    if (current != null) { yield return (language, current, where); current = null; where = ""; }
                    if (line.StartsWith("#:")) where += line[2..];
                }
            }
        }
    }

    /// <summary>
    /// The daily reminders start with a pictograph ("🎨"): the desktop's notification draws them, in its
    /// own colour font, and the app's faces never do.
    /// </summary>
    private static bool DrawnByTheDesktop(char c, string where) =>
        where.Length > 0 && where.Split(" ", StringSplitOptions.RemoveEmptyEntries).All(w => w.Contains("Shell/NotificationManager.cs"))
        && (char.IsSurrogate(c) || c is >= '\u2600' and <= '\u27BF' || c == '\uFE0F' || c == '\u200D');

    [Fact]
    public void Every_character_of_every_catalog_and_language_name_has_a_glyph_in_the_apps_faces()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var languages = new HashSet<string>();
            var missing = new SortedSet<string>();
            // The Settings list names each language in its own words, whatever the language shown.
            var ownNames = LanguageSetting.Choices.Where(c => c != "").Select(c => (c, LanguageSetting.OwnName(c), ""));
            foreach (var (language, text, where) in Translations().Concat(ownNames))
            {
                languages.Add(language);
                foreach (var c in text.Where(c => c >= 0x20 && !DrawnByTheDesktop(c, where)))
                    foreach (var (weight, face) in new[] { ("regular", d.Game.Ui.DefaultFont), ("bold", d.Game.Ui.DefaultBoldFont) })
                        if (face?.FaceFor(c) == null) missing.Add($"{language} ({weight}): '{c}' U+{(int)c:X4}");
            }
            // The Chinese catalog is the one the Latin, Cyrillic and Greek faces leave bare.
            Assert.Contains("zh_CN", languages);
            Assert.True(missing.Count == 0, "no face has:\n" + string.Join("\n", missing.Take(40)));
        });
    }
}
