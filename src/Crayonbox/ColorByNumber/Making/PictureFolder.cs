using Crayonbox.Engine.Core;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber.Making;

/// <summary>One thing the picture browser shows: a folder to go into, or a picture to pick.</summary>
public sealed record PictureFolderEntry(string Name, string FullPath, bool IsFolder, long Length);

/// <summary>What one folder holds for the picture browser, or why it could not be read.</summary>
public sealed class PictureFolderListing
{
    public required string Folder { get; init; }
    /// <summary>Folders first, then pictures, each by name.</summary>
    public required IReadOnlyList<PictureFolderEntry> Entries { get; init; }
    /// <summary>A line for the parent when the folder could not be read; the entries are empty then.</summary>
    public string? Problem { get; init; }
    /// <summary>The folder held more than the limit; only that many are listed.</summary>
    public bool Truncated { get; init; }
}

/// <summary>
/// Reads a folder for the picture browser: its folders and its PNG and JPEG files, hidden ones left
/// out. Plain file system work, run on a worker thread: a folder of thousands of photos must not hold
/// up a frame.
/// </summary>
public static class PictureFolder
{
    public const int DefaultLimit = 10000;

    public static PictureFolderListing Read(string folder, int limit = DefaultLimit)
    {
        var entries = new List<PictureFolderEntry>();
        var truncated = false;
        try
        {
            var dir = new DirectoryInfo(folder);
            // Hidden files stay out; links are followed as the desktop's own chooser does.
            var options = new EnumerationOptions { IgnoreInaccessible = true, RecurseSubdirectories = false, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
            foreach (var info in dir.EnumerateFileSystemInfos("*", options))
            {
                if (info.Name.StartsWith('.')) continue;
                var isFolder = info is DirectoryInfo;
                if (!isFolder && !OwnPuzzlePanelFiles.IsPicture(info.Name)) continue;
                if (entries.Count == limit)
                {
                    truncated = true;
                    break;
                }
                entries.Add(new PictureFolderEntry(info.Name, info.FullName, isFolder, isFolder ? 0 : SafeLength(info)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            Log.Warning($"PictureFolder: {folder} could not be read: {e.Message}");
            return new PictureFolderListing { Folder = folder, Entries = [], Problem = _("This folder could not be opened.") };
        }
        entries.Sort(static (a, b) => a.IsFolder != b.IsFolder ? (a.IsFolder ? -1 : 1) : NaturalCompare(a.Name, b.Name));
        return new PictureFolderListing { Folder = folder, Entries = entries, Truncated = truncated };
    }

    private static long SafeLength(FileSystemInfo info)
    {
        try { return ((FileInfo)info).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Names by their letters, ignoring case, with runs of digits by value: "photo 2" before "photo 10".</summary>
    public static int NaturalCompare(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (si < a.Length && a[si] == '0') si++;
                while (sj < b.Length && b[sj] == '0') sj++;
                int ei = si, ej = sj;
                while (ei < a.Length && char.IsAsciiDigit(a[ei])) ei++;
                while (ej < b.Length && char.IsAsciiDigit(b[ej])) ej++;
                if (ei - si != ej - sj) return (ei - si).CompareTo(ej - sj);
                var c = string.CompareOrdinal(a, si, b, sj, ei - si);
                if (c != 0) return c;
                i = ei;
                j = ej;
                continue;
            }
            var x = char.ToLowerInvariant(a[i]).CompareTo(char.ToLowerInvariant(b[j]));
            if (x != 0) return x;
            i++;
            j++;
        }
        var rest = (a.Length - i).CompareTo(b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(a, b);
    }
}
