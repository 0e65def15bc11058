namespace Crayonbox.CrossPromo;

/// <summary>
/// Picture file names come from the server and become file names in a cache folder. Only a plain name
/// inside that folder is accepted: no path separator, no "..", no drive or absolute path, no control
/// character. In a request URL the name travels as one escaped path segment.
/// </summary>
public static class PromoFileNames
{
    public const int MaxLength = 200;

    /// <summary>The file's path inside <paramref name="folder"/>, or false and the reason the name is refused.</summary>
    public static bool TryResolve(string folder, string? name, out string path, out string reason)
    {
        path = "";
        reason = Check(name);
        if (reason.Length > 0) return false;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name!));
        // Belt and braces: whatever the name, the file must sit directly in the folder.
        if (!string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
        {
            reason = "it leaves the pictures folder";
            return false;
        }
        path = full;
        return true;
    }

    /// <summary>Empty when the name is a plain file name; otherwise why it is not.</summary>
    public static string Check(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "it is empty";
        if (name.Length > MaxLength) return "it is too long";
        foreach (var c in name)
        {
            if (char.IsControl(c)) return "it holds a control character";
            if (c is '/' or '\\') return "it holds a path separator";
            if (c == ':') return "it names a drive or stream";
        }
        if (name.Contains("..", StringComparison.Ordinal)) return "it holds \"..\"";
        if (Path.IsPathRooted(name)) return "it is an absolute path";
        return "";
    }

    /// <summary>The name as one path segment of a URL.</summary>
    public static string UrlSegment(string name) => Uri.EscapeDataString(name);

    /// <summary>The name with control characters shown as "?", for log lines.</summary>
    public static string Printable(string? s) => new((s ?? "").Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
