namespace Crayonbox.ColorByNumber;

/// <summary>
/// A file name laid out for a browser tile's caption: in lines of whole pieces of the name, broken
/// after a space, underscore, dash or dot, or where letters turn to digits or a lower-case letter to
/// a capital; what does not fit the lines is cut out of the middle with an ellipsis, so the start of
/// the name and its end (its number, its extension) stay.
/// </summary>
public static class FileNameCaption
{
    public const char Ellipsis = '…';

    public static string Format(string name, int perLine, int lines)
    {
        if (name.Length <= perLine || lines < 1) return name.Length <= perLine ? name : Middle(name, perLine);
        var pieces = Pieces(name);
        var result = new List<string>();
        var line = "";
        int used = 0;
        foreach (var piece in pieces)
        {
            // a space that ends a line takes no room
            if ((line + piece).TrimEnd().Length <= perLine) { line += piece; used += piece.Length; continue; }
            if (line.Length > 0)
            {
                if (result.Count == lines - 1) break;
                result.Add(line.TrimEnd());
                line = "";
            }
            if (piece.TrimEnd().Length > perLine) break;
            line = piece;
            used += piece.Length;
        }
        if (used == name.Length)
        {
            result.Add(line.TrimEnd());
            return string.Join("\n", result.Where(l => l.Length > 0));
        }
        // Too long for the lines: the last line ends with the name's end, the middle cut out.
        var rest = name[(used - line.Length)..];
        result.Add(Middle(rest, perLine));
        return string.Join("\n", result.Where(l => l.Length > 0));
    }

    /// <summary>The text shortened to <paramref name="max"/> letters with an ellipsis in the middle,
    /// a little more of its end kept than of its start.</summary>
    public static string Middle(string text, int max)
    {
        if (text.Length <= max) return text;
        if (max < 3) return text[..Math.Max(0, max)];
        int keep = max - 1, tail = (keep + 1) / 2, head = keep - tail;
        return text[..head] + Ellipsis + text[^tail..];
    }

    private static List<string> Pieces(string name)
    {
        var pieces = new List<string>();
        int start = 0;
        for (int i = 1; i <= name.Length; i++)
        {
            bool end = i == name.Length;
            if (!end)
            {
                char prev = name[i - 1], next = name[i];
                end = prev is ' ' or '_' or '-' or '.'
                      || (char.IsLetter(prev) && char.IsDigit(next))
                      || (char.IsLower(prev) && char.IsUpper(next))
                      || (next == '.' && i > start);
            }
            if (end) { pieces.Add(name[start..i]); start = i; }
        }
        return pieces;
    }
}
