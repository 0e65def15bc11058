using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// Moves the files of one folder into another so that stopping at any instant (power cut, kill)
/// loses nothing and leaves no half-written file under a real name; the next run finishes the job.
/// Each file is copied to a hidden partial name beside its new place, flushed, renamed onto its real
/// name (atomic within a folder), and only then deleted from the old place. A copy rather than a
/// rename keeps this true when the two folders are on different file systems.
/// </summary>
public static class FolderMove
{
    private const string PartialPrefix = ".moving-";

    /// <summary>
    /// Moves every file under <paramref name="from"/> (subfolders kept) into <paramref name="to"/> and
    /// removes the old folders once empty. A file already at its new place is kept: the old copy goes
    /// when the two are the same (a move interrupted after its rename); when they differ the new one
    /// is the newer work and the old one is left where it is, with a warning. Temp files of interrupted
    /// writes are not moved. Returns how many files moved; failures are logged, never thrown.
    /// </summary>
    /// <param name="step">Called after each step of each file; tests throw from it to stop the move there.</param>
    public static int MoveFiles(string from, string to, Action<string>? step = null)
    {
        if (!Directory.Exists(from)) return 0;
        var moved = 0;
        string[] files;
        try { files = Directory.GetFiles(from, "*", SearchOption.AllDirectories); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list {from} to move it to {to}: {e.Message}");
            return 0;
        }
        foreach (var source in files)
        {
            var name = Path.GetFileName(source);
            if (IsTemp(name)) continue;
            var target = Path.Combine(to, Path.GetRelativePath(from, source));
            try
            {
                if (MoveOne(source, target, step)) moved++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not move {source} to {target}: {e.Message}; it stays where it is");
            }
        }
        RemoveEmptyFolders(from);
        return moved;
    }

    private static bool MoveOne(string source, string target, Action<string>? step)
    {
        var folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        if (File.Exists(target))
        {
            if (SameBytes(source, target))
            {
                File.Delete(source);
                step?.Invoke("delete " + source);
            }
            else
            {
                Log.Warning($"{target} already exists and differs from {source}; keeping both");
            }
            return false;
        }
        var partial = Path.Combine(folder, PartialPrefix + Path.GetFileName(target));
        // A partial left by an interrupted run is incomplete by definition; start it again.
        File.Copy(source, partial, overwrite: true);
        using (var s = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite)) s.Flush(flushToDisk: true);
        step?.Invoke("copy " + source);
        File.Move(partial, target, overwrite: false);
        step?.Invoke("rename " + source);
        File.Delete(source);
        step?.Invoke("delete " + source);
        return true;
    }

    private static bool IsTemp(string name) =>
        name.StartsWith(PartialPrefix, StringComparison.Ordinal) || (name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal));

    private static bool SameBytes(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        if (fa.Length != fb.Length) return false;
        return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    private static void RemoveEmptyFolders(string folder)
    {
        try
        {
            foreach (var sub in Directory.GetDirectories(folder)) RemoveEmptyFolders(sub);
            if (Directory.GetFileSystemEntries(folder).Length == 0) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot go yet is harmless; the next start tries again.
        }
    }
}
