using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// Removes the temp files that atomic writes leave behind when the process is killed between writing
/// and renaming. Only names of <see cref="FileIo"/>'s own temp pattern are touched, only below the
/// folders it is given, never through a link or into a hidden folder, so a user's own files (even one
/// named like "notes.tmp") are never removed. A temp file is left alone while it may still belong to a
/// writer: another copy of the app saving right now holds its temp file locked, and one written in the
/// last few seconds may be between its last byte and its rename.
/// </summary>
public static class StaleTempFiles
{
    /// <summary>A temp file younger than this is taken to be still in use.</summary>
    public static readonly TimeSpan MinimumAge = TimeSpan.FromSeconds(30);

    /// <summary>How deep below a folder the app's own subfolders go.</summary>
    public const int MaxDepth = 3;

    private static readonly EnumerationOptions OneLevel = new()
    {
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
        // Temp files are dot files, which count as hidden here.
        AttributesToSkip = FileAttributes.None,
    };

    /// <summary>Removes the stale temp files below <paramref name="folder"/>; returns how many went.</summary>
    public static int Remove(string folder) => Remove(folder, MinimumAge, DateTime.UtcNow);

    internal static int Remove(string folder, TimeSpan minimumAge, DateTime nowUtc) =>
        Remove(folder, FileIo.IsTempFileName, MaxDepth, minimumAge, nowUtc);

    /// <summary>
    /// Removes the stale files directly in <paramref name="folder"/> whose names <paramref name="isLeftover"/>
    /// takes for the app's own unfinished ones (a folder the app writes into but does not own, or a
    /// file of its own that lives only while it is handed on); the same age and writer rules hold.
    /// </summary>
    public static int RemoveIn(string folder, Func<string, bool> isLeftover) =>
        Remove(folder, isLeftover, 1, MinimumAge, DateTime.UtcNow);

    internal static int Remove(string folder, Func<string, bool> isLeftover, int depth, TimeSpan minimumAge, DateTime nowUtc)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        var recent = 0;
        Sweep(folder, isLeftover, depth, minimumAge, nowUtc, ref removed, ref recent);
        if (removed > 0) Log.Info($"Removed {removed} unfinished temporary file{(removed == 1 ? "" : "s")} from {folder}");
        if (recent > 0) Log.Info($"Left {recent} recent temporary file{(recent == 1 ? "" : "s")} in {folder}: another copy of the app may be saving");
        return removed;
    }

    private static void Sweep(string folder, Func<string, bool> isLeftover, int depth, TimeSpan minimumAge, DateTime nowUtc, ref int removed, ref int recent)
    {
        IEnumerable<FileSystemInfo> entries;
        try { entries = new DirectoryInfo(folder).EnumerateFileSystemInfos("*", OneLevel).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for temporary files in {folder}: {e.Message}");
            return;
        }
        foreach (var entry in entries)
        {
            if (entry.LinkTarget != null) continue;
            if (entry is DirectoryInfo sub)
            {
                if (depth > 1 && !sub.Name.StartsWith('.')) Sweep(sub.FullName, isLeftover, depth - 1, minimumAge, nowUtc, ref removed, ref recent);
                continue;
            }
            if (!isLeftover(entry.Name)) continue;
            if (nowUtc - entry.LastWriteTimeUtc < minimumAge || IsHeldByAWriter(entry.FullName))
            {
                recent++;
                continue;
            }
            try
            {
                File.Delete(entry.FullName);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the temporary file {entry.FullName}: {e.Message}");
            }
        }
    }

    // A writer keeps its temp file open without sharing; opening it the same way fails while it does.
    private static bool IsHeldByAWriter(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (FileNotFoundException) { return true; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
