using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Shell;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber.Making;

/// <summary>
/// The puzzles made from the child's own pictures, in the data folder (never among the shipped
/// resources): one folder per puzzle holding its region data, line art and special art. A puzzle
/// is written into a hidden folder and renamed into place last, so a full disk or a crash leaves
/// nothing half-written on the list.
/// </summary>
public static class OwnPuzzles
{
    public const string FolderName = "My Puzzles";
    /// <summary>Names of own puzzles start so; no shipped picture does.</summary>
    public const string NamePrefix = "My_";

    public static string Root => Path.Combine(StaticInfo.RootPath, FolderName);

    /// <summary>Writes one new file of a puzzle being made, through to the disk.</summary>
    public static void WriteFile(string path, byte[] bytes)
    {
        using var s = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        s.Write(bytes);
        s.Flush(flushToDisk: true);
    }

    public static bool IsOwn(string name) => name.StartsWith(NamePrefix, StringComparison.Ordinal) && IsSafeName(name);

    public static string Folder(string name) => Path.Combine(Root, name);
    public static string DataFile(string name) => Path.Combine(Folder(name), name + "_Data.json");
    public static string LineArtFile(string name) => Path.Combine(Folder(name), name + "L.png");
    public static string SpecialArtFile(string name) => Path.Combine(Folder(name), name + "S.png");

    /// <summary>The own puzzles, newest first (names carry the time they were made).</summary>
    public static List<string> List()
    {
        if (!Directory.Exists(Root)) return new List<string>();
        try
        {
            return Directory.GetDirectories(Root).Select(Path.GetFileName).OfType<string>()
                .Where(n => IsOwn(n) && File.Exists(DataFile(n)) && File.Exists(LineArtFile(n)))
                .OrderByDescending(n => n, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("OwnPuzzles: the folder " + Root + " could not be read: " + e.Message);
            return new List<string>();
        }
    }

    /// <summary>Encodes and writes the puzzle; returns its name, or null with a message for the parent.</summary>
    public static string? Save(MadePuzzle puzzle, DateTime now, out string? problem, Action<string, byte[]>? writeFile = null)
    {
        var write = writeFile ?? WriteFile;
        var name = NamePrefix + now.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 2; Directory.Exists(Folder(name)); i++)
            name = NamePrefix + now.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "_" + i;
        var temp = Path.Combine(Root, "." + name + "." + Guid.NewGuid().ToString("N") + ".making");
        try
        {
            Directory.CreateDirectory(temp);
            write(Path.Combine(temp, name + "_Data.json"), System.Text.Encoding.UTF8.GetBytes(puzzle.RegionDataJson));
            write(Path.Combine(temp, name + "L.png"), ImageCodec.EncodePng(puzzle.LineArt.Width, puzzle.LineArt.Height, puzzle.LineArt.Rgba));
            write(Path.Combine(temp, name + "S.png"), ImageCodec.EncodePng(puzzle.SpecialArt.Width, puzzle.SpecialArt.Height, puzzle.SpecialArt.Rgba));
            Directory.Move(temp, Folder(name));
            problem = null;
            Log.Info($"OwnPuzzles: made {name} with {puzzle.ColorCount} colors and {puzzle.RegionCount} regions");
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Error("OwnPuzzles: the puzzle could not be written: " + e.Message);
            problem = _("The puzzle could not be saved: {why}", ("why", e.Message));
            return null;
        }
    }

    /// <summary>Removes a puzzle with its saved progress and thumbnail.</summary>
    public static bool Delete(string name)
    {
        if (!IsOwn(name) || !Directory.Exists(Folder(name))) return false;
        // Out of the list first, in one step; the files go after.
        var gone = Path.Combine(Root, "." + name + "." + Guid.NewGuid().ToString("N") + ".deleting");
        try { Directory.Move(Folder(name), gone); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("OwnPuzzles: " + name + " could not be removed: " + e.Message);
            return false;
        }
        TryDelete(gone);
        // its saved progress, painted canvas and list thumbnail go with it
        foreach (var f in new[] { ColorByNumberManager.ThumbnailPath(name + "L"), ColorByNumberManager.CanvasPicturePath(name + "L"), ColorByNumberManager.ProgressPath(name) })
            try { if (File.Exists(f)) File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("OwnPuzzles: could not remove " + f + ": " + e.Message); }
        Log.Info("OwnPuzzles: removed " + name);
        return true;
    }

    /// <summary>Clears what an interrupted write or delete left behind (a minute old at least, so
    /// never a puzzle being written right now).</summary>
    public static void RemoveLeftovers()
    {
        if (!Directory.Exists(Root)) return;
        try
        {
            foreach (var d in Directory.GetDirectories(Root))
            {
                var n = Path.GetFileName(d);
                if (n.StartsWith('.') && (n.EndsWith(".making", StringComparison.Ordinal) || n.EndsWith(".deleting", StringComparison.Ordinal))
                    && DateTime.UtcNow - Directory.GetLastWriteTimeUtc(d) > TimeSpan.FromMinutes(1))
                    TryDelete(d);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("OwnPuzzles: leftovers in " + Root + " could not be listed: " + e.Message);
        }
    }

    private static bool IsSafeName(string name) =>
        name.Length < 80 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("OwnPuzzles: could not remove " + folder + ": " + e.Message);
        }
    }
}
