using System.Security.Cryptography;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;

namespace Crayonbox.Gallery;

/// <summary>
/// Finds the child's works where the app keeps them: the finished pictures in the data folder, what
/// was saved to the "My Artwork" album (pictures and films), and the finished color-by-number
/// pictures. Works are told apart by reading the files, not by their names, so every name the app
/// ever saved under is found: a PNG is a picture, a PNG with an animation control is a film. The
/// album holds copies of the data folder's pictures, so a file with the same bytes as another is
/// shown once. Reads files only, so it runs on a worker.
/// </summary>
public static class GalleryWorks
{
    /// <summary>How much of a file's head is read to tell a picture from a film (the animation control comes right after the header).</summary>
    public const int HeadBytes = 4096;

    public static List<Work> Find(string? albumFolder, ResourceStore resources)
    {
        var found = new List<Work>();
        // The album first: where both hold one work, the album's copy is the one a grown-up knows.
        if (albumFolder != null) AddFolder(found, albumFolder);
        AddFolder(found, StaticInfo.FinalWorkFolder);
        foreach (var (path, saved) in FinishedPictures.List(resources))
        {
            try
            {
                var info = new FileInfo(path);
                if (info.Exists) found.Add(new Work(info.FullName, saved, info.Length, WorkKind.Puzzle));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Gallery: skipped {path}: {e.Message}"); }
        }
        var works = WithoutCopies(found);
        works.Sort((a, b) =>
        {
            var byTime = b.SavedUtc.CompareTo(a.SavedUtc);
            return byTime != 0 ? byTime : string.CompareOrdinal(a.Path, b.Path);
        });
        return works;
    }

    private static void AddFolder(List<Work> found, string folder)
    {
        FileInfo[] files;
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return;
            files = dir.GetFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Gallery: the folder {folder} could not be read: {e.Message}");
            return;
        }
        foreach (var file in files)
        {
            // Hidden files are unfinished copies; a ".corrupt" copy was set aside on purpose.
            if (file.Name.StartsWith('.') || !file.Extension.Equals(".png", StringComparison.OrdinalIgnoreCase)) continue;
            if (Classify(file, out var kind, out var problem)) found.Add(new Work(file.FullName, file.LastWriteTimeUtc, file.Length, kind));
            else Log.Warning($"Gallery: skipped {file.FullName}: {problem}");
        }
    }

    /// <summary>Reads the head of a file: a plain file holding a PNG picture or film; false with the reason otherwise.</summary>
    public static bool Classify(FileInfo file, out WorkKind kind, out string? problem)
    {
        kind = WorkKind.Picture;
        try
        {
            if (file.LinkTarget != null) { problem = "it is a link, not a file"; return false; }
            if (file.Length > ReadLimits.Picture) { problem = $"it is {file.Length} bytes, more than a picture can be"; return false; }
            var head = new byte[Math.Min(HeadBytes, file.Length)];
            using (var s = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                var got = 0;
                while (got < head.Length)
                {
                    var n = s.Read(head, got, head.Length - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got < head.Length) Array.Resize(ref head, got);
            }
            if (!ImageCodec.TryReadSize(head, out var format, out _, out _, out var error) || format != "PNG")
            {
                problem = "it is not a PNG picture" + (error != null ? $" ({error})" : "");
                return false;
            }
            kind = AnimatedPng.IsAnimated(head) ? WorkKind.Film : WorkKind.Picture;
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Keeps the first of files with the same bytes; only files of the same length are compared.</summary>
    private static List<Work> WithoutCopies(List<Work> works)
    {
        var kept = new List<Work>();
        foreach (var group in works.GroupBy(w => (w.Length, w.Kind == WorkKind.Puzzle)))
        {
            if (group.Count() == 1) { kept.Add(group.First()); continue; }
            var seen = new HashSet<string>();
            foreach (var w in group)
            {
                var hash = HashOf(w.Path);
                if (hash == null || seen.Add(hash)) kept.Add(w);
            }
        }
        return kept;
    }

    private static string? HashOf(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Convert.ToHexString(SHA256.HashData(s));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
