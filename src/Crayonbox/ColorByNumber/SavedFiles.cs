using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// Reads of the files color by number keeps for the child (progress, painted canvas, thumbnail), which
/// anything may have replaced: only a plain file, never a link (to a device, or nowhere), and never more
/// bytes than such a file can have, so a damaged one costs a log line, not a hang or the memory. What
/// cannot be used is moved aside as "&lt;file&gt;.corrupt" before anything is written in its place.
/// </summary>
public static class SavedFiles
{
    /// <summary>Largest progress file read: ten bytes an id leaves room for far more regions than a picture has.</summary>
    public const long ProgressMaxBytes = 1L << 20;

    /// <summary>Largest canvas file read: a 1024 × 1024 RGBA picture stored without any compression is 4 MiB.</summary>
    public const long CanvasMaxBytes = 64L << 20;

    /// <summary>Largest thumbnail file read (the app writes 300 × 300 pictures, well under 1 MiB).</summary>
    public const long ThumbnailMaxBytes = 4L << 20;

    /// <summary>True when there is anything at the path, a link to nowhere included.</summary>
    public static bool IsThere(string path)
    {
        try { return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>Reads a plain file of at most <paramref name="maxBytes"/>; false with the reason otherwise.</summary>
    public static bool TryRead(string path, long maxBytes, out byte[] bytes, out string? error)
    {
        bytes = Array.Empty<byte>();
        try
        {
            var link = new FileInfo(path).LinkTarget;
            if (link != null) { error = $"{path} is a link to {link}, not a file"; return false; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"{path} cannot be read: {e.Message}";
            return false;
        }
        // The type (never a pipe or a device) and the size are checked before a byte is read.
        return FileIo.TryReadAllBytes(path, maxBytes, out bytes, out _, out error);
    }

    /// <summary>Moves what is at the path (a file, a link, a folder) aside as "&lt;path&gt;.corrupt"; true when it went.</summary>
    public static bool KeepAside(string path, string prefix = "")
    {
        var aside = path + ".corrupt";
        // Another reader may have moved it aside already (two loads of one tile): what it kept must
        // not be cleared to make room for nothing.
        if (!IsThere(path)) return false;
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            {
                if (Directory.Exists(aside)) Directory.Delete(aside, true);
                else if (File.Exists(aside)) File.Delete(aside);
                Directory.Move(path, aside);
            }
            else
            {
                if (Directory.Exists(aside) && new FileInfo(aside).LinkTarget == null) Directory.Delete(aside, true);
                File.Move(path, aside, overwrite: true);
            }
            Log.Warning(prefix + "kept the damaged file as " + aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning(prefix + "could not move the damaged file " + path + " aside: " + e.Message);
            return false;
        }
    }
}
