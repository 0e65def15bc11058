using Crayonbox.Engine.Storage;

namespace Crayonbox.Engine.Os;

/// <summary>
/// The desktop's gallery: an album is a folder inside the user's Pictures folder. The Pictures folder
/// is the one given (a setting, or the CRAYONBOX_PICTURES_DIR environment variable), else the
/// desktop's own (xdg-user-dir PICTURES, then the PICTURES line of user-dirs.dirs), else ~/Pictures.
/// A save writes a temporary file beside the target and moves it into place only under a name not
/// yet taken, so an earlier picture is never replaced and a half-written one is never seen.
/// </summary>
public sealed class DesktopGallerySaver : IGallerySaver
{
    public const string PicturesEnvironmentVariable = "CRAYONBOX_PICTURES_DIR";

    /// <summary>Numbered names tried after the plain one before giving up.</summary>
    public const int MaxNumbered = 9999;

    private readonly string? _picturesFolder;
    private readonly IProcessRunner _runner;
    private readonly Func<string, string?> _environment;

    /// <param name="picturesFolder">Where albums go; null asks the desktop.</param>
    public DesktopGallerySaver(string? picturesFolder = null, IProcessRunner? runner = null, Func<string, string?>? environment = null)
    {
        _picturesFolder = string.IsNullOrWhiteSpace(picturesFolder) ? null : picturesFolder;
        _runner = runner ?? new SystemProcessRunner();
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The user's Pictures folder as this saver finds it (it need not exist yet).</summary>
    public string PicturesFolder => _picturesFolder ?? FindPicturesFolder(_runner, _environment);

    public GallerySaveResult Save(string sourcePath, string album, string fileName)
    {
        if (!File.Exists(sourcePath)) return GallerySaveResult.Failed($"there is no picture at {sourcePath}");
        if (!IsPlainName(album) || !IsPlainName(fileName)) return GallerySaveResult.Failed($"\"{album}/{fileName}\" is not a plain album and file name");

        var folder = Path.Combine(PicturesFolder, album);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return GallerySaveResult.Failed($"the album folder {folder} could not be made: {e.Message}");
        }

        var ext = Path.GetExtension(sourcePath);
        var temp = Path.Combine(folder, TempName(fileName));
        try
        {
            File.Copy(sourcePath, temp);
            for (var n = 0; n <= MaxNumbered; n++)
            {
                var target = Path.Combine(folder, NumberedName(fileName, n) + ext);
                if (File.Exists(target)) continue;
                try
                {
                    File.Move(temp, target, overwrite: false);
                    return GallerySaveResult.Saved(target);
                }
                catch (IOException) when (File.Exists(target))
                {
                    // Another save took the name between the check and the move; try the next one.
                }
            }
            return GallerySaveResult.Failed($"every name from {fileName}{ext} to {NumberedName(fileName, MaxNumbered)}{ext} is taken in {folder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return GallerySaveResult.Failed($"the picture could not be written to {folder}: {e.Message}");
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The plain name first, then "name (2)", "name (3)", … as file managers number copies.</summary>
    public static string NumberedName(string fileName, int n) => n == 0 ? fileName : $"{fileName} ({n + 1})";

    /// <summary>The hidden name a copy has until it is moved into place: ".&lt;file name&gt;-&lt;8 hex&gt;.tmp".</summary>
    public static string TempName(string fileName) => "." + fileName + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    /// <summary>True for names <see cref="TempName"/> gives, and for nothing a user would name a file.</summary>
    public static bool IsTempFileName(string name)
    {
        const int tail = 1 + 8 + 4; // "-<8 hex>.tmp"
        if (name.Length < 2 + tail || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var dash = name.Length - tail;
        if (name[dash] != '-') return false;
        for (var i = dash + 1; i < dash + 9; i++)
            if (!char.IsAsciiDigit(name[i]) && name[i] is < 'a' or > 'f') return false;
        return true;
    }

    public string? AlbumFolder(string album) => IsPlainName(album) ? Path.Combine(PicturesFolder, album) : null;

    /// <summary>
    /// A copy stopped between its first byte and its move (the app was killed) stays hidden in the
    /// album for ever: those older than <see cref="StaleTempFiles.MinimumAge"/> and held by no writer go.
    /// </summary>
    public int RemoveLeftovers(string album)
    {
        if (!IsPlainName(album)) return 0;
        return StaleTempFiles.RemoveIn(Path.Combine(PicturesFolder, album), IsTempFileName);
    }

    // An album or file name is one plain path segment: nothing that climbs out of the Pictures folder.
    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>The Pictures folder of this desktop: environment override, xdg-user-dir, user-dirs.dirs, ~/Pictures.</summary>
    public static string FindPicturesFolder(IProcessRunner runner, Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var given = environment(PicturesEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(given)) return given;

        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            var asked = runner.Run("xdg-user-dir", ["PICTURES"], TimeSpan.FromSeconds(2));
            var found = asked.Succeeded ? asked.StdOut.Trim() : "";
            // xdg-user-dir answers the home folder itself when no Pictures folder is set up.
            if (IsUsable(found, home)) return found;

            var config = environment("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
            var fromFile = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
            if (IsUsable(fromFile, home)) return fromFile!;
        }
        else if (Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } mine)
        {
            return mine;
        }
        return Path.Combine(home, "Pictures");
    }

    private static bool IsUsable(string? folder, string home) =>
        !string.IsNullOrWhiteSpace(folder) && Path.IsPathRooted(folder)
        && Path.TrimEndingDirectorySeparator(folder) != Path.TrimEndingDirectorySeparator(home);

    /// <summary>The PICTURES entry of a user-dirs.dirs file ("$HOME/…" or an absolute path), or null.</summary>
    public static string? ReadUserDirs(string file, string home)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            return Path.IsPathRooted(value) ? value : null;
        }
        return null;
    }
}
