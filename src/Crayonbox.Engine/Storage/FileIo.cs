using System.Text;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// Whole-file reads and writes. Every write replaces the file atomically: the bytes go to a temp file
/// in the same folder, are flushed to the disk, and the temp file is renamed over the target. A crash
/// or a full disk therefore leaves either the old file or the new one, never half of each, and a
/// failed write removes its temp file. The asynchronous forms run on the thread pool and only touch
/// the byte arrays they are given: the caller must not change an array it handed to a write until
/// the operation is done.
/// </summary>
public static partial class FileIo
{
    private static readonly object PendingGate = new();
    private static readonly HashSet<Task> Pending = new();

    /// <summary>
    /// Counts a write running on a worker thread, so <see cref="WaitForPendingWrites"/> can let it
    /// finish before the process ends. Returns the task.
    /// </summary>
    public static Task TrackWrite(Task write)
    {
        lock (PendingGate) Pending.Add(write);
        write.ContinueWith(t => { lock (PendingGate) Pending.Remove(t); }, TaskContinuationOptions.ExecuteSynchronously);
        return write;
    }

    /// <summary>Blocks until every tracked write has ended; false when the time ran out first.</summary>
    public static bool WaitForPendingWrites(TimeSpan timeout)
    {
        Task[] now;
        lock (PendingGate) now = Pending.ToArray();
        if (now.Length == 0) return true;
        try { return Task.WaitAll(now, timeout); }
        catch (AggregateException) { return true; } // a failed write has ended too; it reported itself
    }

    public static FileOperation WriteAllBytesAsync(string path, byte[] bytes)
    {
        if (string.IsNullOrWhiteSpace(path)) return FileOperation.Failed(path ?? "", "no file path given");
        if (bytes == null) return FileOperation.Failed(path, $"nothing to write to {path}");
        return FileOperation.Run(path, () => { WriteAtomic(path, bytes); return null; }, isWrite: true);
    }

    public static FileOperation WriteAllTextAsync(string path, string text)
    {
        if (text == null) return FileOperation.Failed(path ?? "", $"nothing to write to {path}");
        return WriteAllBytesAsync(path, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Replaces (or creates) the file with <paramref name="bytes"/>, making its folder if needed.
    /// Throws the file system's exception when the write fails; the old file is then untouched.
    /// </summary>
    public static void WriteAtomic(string path, byte[] bytes) => WriteAtomic(path, bytes, beforeFlush: null);

    /// <param name="beforeFlush">Runs after the bytes went to the temp file; tests use it to fail mid-write.</param>
    internal static void WriteAtomic(string path, byte[] bytes, Action<FileStream>? beforeFlush)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("no file path given", nameof(path));
        var full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException($"cannot write {full}: a folder has that name");
        var folder = System.IO.Path.GetDirectoryName(full) ?? throw new IOException($"cannot write {full}: no folder");
        Directory.CreateDirectory(folder);

        var temp = System.IO.Path.Combine(folder, TempName(System.IO.Path.GetFileName(full)));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                stream.Write(bytes, 0, bytes.Length);
                beforeFlush?.Invoke(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDeleteQuietly(temp);
            throw;
        }
    }

    // Hidden and unique, so two writers of the same file never share a temp file and a folder listing
    // never shows a half-written picture. The target's name is cut short so that a target whose name
    // is near the file system's limit still gets a temp name that fits.
    public static string TempName(string fileName)
    {
        var stem = fileName.Length > 64 ? fileName[..64] : fileName;
        return $".{stem}.{Guid.NewGuid():N}.tmp";
    }

    /// <summary>
    /// True for the names <see cref="WriteAtomic(string, byte[])"/> gives its temp files: a dot, the
    /// target's name, a dot, 32 lower-case hex digits, ".tmp". Nothing else is ever taken for one.
    /// </summary>
    public static bool IsTempFileName(string fileName)
    {
        const int tail = 1 + 32 + 4; // ".<32 hex>.tmp"
        if (fileName.Length < 2 + tail || fileName[0] != '.' || !fileName.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var dot = fileName.Length - tail;
        if (fileName[dot] != '.') return false;
        for (var i = dot + 1; i < dot + 33; i++)
            if (!char.IsAsciiHexDigitLower(fileName[i]) && !char.IsAsciiDigit(fileName[i])) return false;
        return true;
    }

    public static void WriteAtomic(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAtomic(path, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Like <see cref="WriteAtomic(string, byte[])"/> but reports a failure instead of throwing.</summary>
    public static bool TryWriteAtomic(string path, byte[] bytes, out string? error)
    {
        try
        {
            WriteAtomic(path, bytes);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = Describe(e, path);
            return false;
        }
    }

    /// <summary>Creates the folder and its parents if missing; throws when that is impossible.</summary>
    public static string EnsureFolder(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Makes the folder if it is missing and proves a file can be written in it. False, with the
    /// reason in <paramref name="problem"/>, when it cannot be used: something that is not a folder has
    /// its name or a parent's, it cannot be made, or writing in it is refused.
    /// </summary>
    public static bool TryPrepareFolder(string path, out string? problem)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            if (File.Exists(full)) { problem = "a file has its name"; return false; }
            Directory.CreateDirectory(full);
            // The probe has a temp file's name, so one left by a kill is swept like any other.
            var probe = System.IO.Path.Combine(full, TempName("write-check"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e is UnauthorizedAccessException ? "writing there is not allowed"
                : FileAbove(path) is { } file ? $"{file} is a file, not a folder"
                : e.Message.TrimEnd('.');
            return false;
        }
    }

    // The nearest folder above that is in fact a file, which stops the folder from being made.
    private static string? FileAbove(string path)
    {
        try
        {
            for (var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)); dir != null; dir = System.IO.Path.GetDirectoryName(dir))
                if (File.Exists(dir)) return dir;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        return null;
    }

    public static bool Exists(string path) => File.Exists(path);

    public static bool FolderExists(string path) => Directory.Exists(path);

    /// <summary>Deletes the file. True when it is gone afterwards (a missing file counts); a failure is logged.</summary>
    public static bool Delete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not delete {path}: {Describe(e, path)}");
            return false;
        }
    }

    internal static string Describe(Exception e, string path) => e switch
    {
        FileNotFoundException => $"file not found: {path}",
        DirectoryNotFoundException => $"folder not found for {path}",
        UnauthorizedAccessException => $"access denied: {path}",
        _ => e.Message,
    };

    private static void TryDeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
