using System.Globalization;
using System.Text;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>
/// What the child's saved pictures and films are called in the Pictures folder: the picture's name and
/// when it was made, "Cat 2027-01-03 10.15", "Cat 2027-01-03 10.15 (film)", in the family's language,
/// and safe on every file system a family may copy it to (no characters Windows or a memory stick
/// refuses, no trailing dot or space, no device names, not too long).
/// </summary>
public static class ArtworkNames
{
    /// <summary>Characters of the picture's name kept at most; with the date and a numbered suffix the name stays well under 255 bytes.</summary>
    public const int MaxNameLength = 60;

    private static readonly string[] Reserved =
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>The name of a saved picture (without extension).</summary>
    public static string Picture(string displayName, DateTime when) => Safe(displayName) + " " + Stamp(when);

    /// <summary>The name of a saved film of the picture.</summary>
    public static string Film(string displayName, DateTime when) =>
        Safe(displayName) + " " + Stamp(when) + " (" + Clean(_p("file name", "film"), MaxNameLength).Trim(' ', '.') + ")";

    private static string Stamp(DateTime when) => when.ToString("yyyy-MM-dd HH.mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// A picture's name as a person reads it, from its resource name: "CrystalBall" → "Crystal Ball",
    /// "Mandala01" → "Mandala 01", "butterfly" → "Butterfly"; translated where the catalog has it.
    /// </summary>
    public static string DisplayName(string resourceName)
    {
        var words = new StringBuilder();
        var name = Path.GetFileName(resourceName ?? "");
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c is '_' or '-') { words.Append(' '); continue; }
            if (i > 0 && words.Length > 0 && words[^1] != ' ')
            {
                var before = name[i - 1];
                var newWord = (char.IsUpper(c) && char.IsLower(before)) || (char.IsDigit(c) && char.IsLetter(before));
                if (newWord) words.Append(' ');
            }
            words.Append(words.Length == 0 || words[^1] == ' ' ? char.ToUpperInvariant(c) : c);
        }
        var plain = string.Join(' ', words.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return plain.Length == 0 ? _("Picture") : _(plain);
    }

    /// <summary>
    /// A name every file system takes: the characters Windows refuses and control characters become
    /// spaces, runs of spaces one, no dot or space at either end, a device name ("CON", "nul.txt") gets
    /// a mark after it, at most <see cref="MaxNameLength"/> characters (never a half character) before
    /// the date; nothing left is "Picture".
    /// </summary>
    public static string Safe(string name)
    {
        var text = Clean(name, MaxNameLength).Trim(' ', '.');
        if (text.Length == 0) text = Clean(_("Picture"), MaxNameLength).Trim(' ', '.');
        if (text.Length == 0) text = "Picture";
        var stem = text.Split('.')[0].TrimEnd(' ');
        if (Reserved.Contains(stem, StringComparer.OrdinalIgnoreCase)) text = stem + "_" + text[stem.Length..];
        return text;
    }

    // Refused and control characters and every kind of white space become one space; cut to a length.
    private static string Clean(string name, int max)
    {
        var b = new StringBuilder((name ?? "").Length);
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            var bad = rune.Value < 32 || rune.Value == 127 || (rune.Value is >= 0x80 and < 0xA0)
                      || rune.Value is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|'
                      // Invisible marks that turn text round or hide a break; the joiners inside emoji stay.
                      || rune.Value is 0x200B or 0xFEFF or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069)
                      || Rune.GetUnicodeCategory(rune) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
            if (bad || Rune.IsWhiteSpace(rune))
            {
                if (b.Length > 0 && b[^1] != ' ') b.Append(' ');
                continue;
            }
            b.Append(rune.ToString());
        }
        return Cut(b.ToString(), max);
    }

    // Cuts at a whole text element (a letter with its accents, an emoji with its joiners).
    private static string Cut(string s, int max)
    {
        if (s.Length <= max) return s;
        var e = StringInfo.GetTextElementEnumerator(s);
        var end = 0;
        while (e.MoveNext() && e.ElementIndex + ((string)e.Current).Length <= max) end = e.ElementIndex + ((string)e.Current).Length;
        return s[..end];
    }
}
