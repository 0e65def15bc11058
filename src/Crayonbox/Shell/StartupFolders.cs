using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Checked once as the app starts, before anything reads or writes: every folder the app keeps files
/// in is made if missing and proved writable. A folder that cannot be used (a file in its place, a
/// read-only disk, a parent that cannot be made) is logged and listed, and the app runs on without
/// keeping what would go there; the loader tells the grown-ups once. The usable folders then lose the
/// temp files of saves that a kill interrupted.
/// </summary>
public static class StartupFolders
{
    private static readonly List<FolderProblem> _problems = new();

    /// <summary>Ends once the last start has looked through the gallery's album for unfinished copies.</summary>
    public static Task LeftoversRemoved { get; private set; } = Task.CompletedTask;

    /// <summary>What the last check found unusable; empty when every folder works.</summary>
    public static IReadOnlyList<FolderProblem> Problems => _problems;

    public static IReadOnlyList<FolderProblem> Check()
    {
        _problems.Clear();
        var usable = new List<string>();
        foreach (var (name, path) in AppPaths.WritableFolders)
        {
            if (usable.Contains(path) || _problems.Any(p => p.Folder == path)) continue;
            if (FileIo.TryPrepareFolder(path, out var problem)) usable.Add(path);
            else Report(name, path, problem!);
        }
        // Before anything else touches the folders, so work moved from an older place leaves no
        // temp files behind to hold its old folders.
        foreach (var root in usable) StaleTempFiles.Remove(root);
        // The child's work goes in subfolders, any of which can be broken on its own.
        foreach (var path in new[] { StaticInfo.DrawingHistoryFolder, StaticInfo.ThumbnailFolder, StaticInfo.FinalWorkFolder })
        {
            if (!usable.Any(root => IsBelow(path, root))) continue;
            if (!FileIo.TryPrepareFolder(path, out var problem)) Report("folder", path, problem!);
        }
        return _problems;
    }

    /// <summary>
    /// What a kill left outside the temp files: a film still waiting in the final-work folder for the
    /// gallery to copy it (now), and unfinished copies in the gallery's album (on a worker, since
    /// finding the Pictures folder may ask the desktop; <see cref="LeftoversRemoved"/> ends with it).
    /// </summary>
    public static void RemoveLeftovers(IGallerySaver? gallery)
    {
        var finalWork = StaticInfo.FinalWorkFolder;
        if (!_problems.Any(p => p.Folder == finalWork))
            StaleTempFiles.RemoveIn(finalWork, name => name.EndsWith(StaticInfo.FinalWorkVideoEnding, StringComparison.Ordinal));
        if (gallery == null)
        {
            LeftoversRemoved = Task.CompletedTask;
            return;
        }
        // Tracked like a write, so a run that ends at once still finishes it.
        LeftoversRemoved = FileIo.TrackWrite(Task.Run(() =>
        {
            try { gallery.RemoveLeftovers(StaticInfo.ArtworkAlbum); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.Warning($"Could not look for unfinished copies in the \"{StaticInfo.ArtworkAlbum}\" album: {e.Message}");
            }
        }));
    }

    private static void Report(string name, string path, string problem)
    {
        _problems.Add(new FolderProblem(path, problem));
        Log.Warning($"Cannot use the {name} {path}: {problem}; nothing will be saved there this run");
    }

    private static bool IsBelow(string path, string root)
    {
        var rel = Path.GetRelativePath(root, path);
        return rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }
}
