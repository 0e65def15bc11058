using System.Globalization;
using System.Text;

namespace Crayonbox.Engine.Os;

/// <summary>
/// The home trash of freedesktop.org desktops ($XDG_DATA_HOME/Trash, else ~/.local/share/Trash): the
/// file goes to "files/" and a "info/&lt;name&gt;.trashinfo" beside it says where it came from and when,
/// so the desktop's file manager can show it and put it back. The info file is written first and
/// claims the name (a rename that never replaces), so two moves of files with one name never share an
/// entry; when the file then cannot be moved, the claim is taken back.
/// </summary>
public sealed class FreedesktopTrash : ITrash
{
    private readonly string? _folder;
    private readonly Func<string, string?> _environment;
    private readonly Func<DateTime> _now;

    public FreedesktopTrash(string? trashFolder = null, Func<string, string?>? environment = null, Func<DateTime>? now = null)
    {
        _folder = trashFolder;
        _environment = environment ?? Environment.GetEnvironmentVariable;
        _now = now ?? (() => DateTime.Now);
    }

    public string? UnavailableReason => null;

    /// <summary>The trash folder this desktop uses (it need not exist yet).</summary>
    public string Folder
    {
        get
        {
            if (_folder != null) return _folder;
            var data = _environment("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
                data = Path.Combine(_environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(data, "Trash");
        }
    }

    public TrashResult MoveToTrash(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (!File.Exists(full)) return TrashResult.Failed($"{full} is not there");
            var files = Path.Combine(Folder, "files");
            var info = Path.Combine(Folder, "info");
            Directory.CreateDirectory(files);
            Directory.CreateDirectory(info);
            var text = InfoText(full, _now());
            var name = Path.GetFileName(full);
            for (var n = 1; n < 10000; n++)
            {
                var candidate = n == 1 ? name : $"{Path.GetFileNameWithoutExtension(name)}.{n}{Path.GetExtension(name)}";
                var infoPath = Path.Combine(info, candidate + ".trashinfo");
                var target = Path.Combine(files, candidate);
                if (File.Exists(infoPath) || File.Exists(target) || Directory.Exists(target)) continue;
                if (!Claim(infoPath, text)) continue;
                try
                {
                    File.Move(full, target, overwrite: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    try { File.Delete(infoPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                    return TrashResult.Failed($"{full} could not be moved to the trash: {e.Message}");
                }
                return TrashResult.Moved(target);
            }
            return TrashResult.Failed($"the trash holds too many files named {name}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return TrashResult.Failed($"{path} could not be moved to the trash: {e.Message}");
        }
    }

    /// <summary>Writes the info file whole under a temporary name, then renames it into place unless that name is taken.</summary>
    private static bool Claim(string infoPath, string text)
    {
        var temp = Path.Combine(Path.GetDirectoryName(infoPath)!, "." + Path.GetFileName(infoPath) + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            s.Write(Encoding.UTF8.GetBytes(text));
            s.Flush(true);
        }
        try
        {
            File.Move(temp, infoPath, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(infoPath))
        {
            File.Delete(temp);
            return false;
        }
    }

    /// <summary>The info file's text: the original path, percent-encoded as a URL path, and the local time of deletion.</summary>
    public static string InfoText(string fullPath, DateTime when) =>
        "[Trash Info]\nPath=" + EscapePath(fullPath) + "\nDeletionDate=" + when.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture) + "\n";

    /// <summary>Percent-encodes every byte of the UTF-8 path except the unreserved characters and the slashes.</summary>
    public static string EscapePath(string path)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(path))
        {
            var c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.' or '~')) sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
