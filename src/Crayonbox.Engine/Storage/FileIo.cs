using System.Text;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// Whole-file reads and writes. Every write replaces the file atomically: the bytes go to a temp file
/// in the same folder, are flushed to the disk, and the temp file is renamed over the target. A crash
/// or a full disk therefore leaves either the old file or the new one, never half of each, and a
/// failed write removes its temp file. The asynchronous forms run on the thread pool and only touch
/// the byte arrays they are given: the caller must not change an array it handed to a write until
/// the operation is done.
/// </summary>
public static class FileIo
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

    /// <summary>
    /// Reads a whole file of any size on a worker thread; only a regular file is read, so a named pipe
    /// or a device never holds the worker. Prefer the form with a limit for a file from outside.
    /// </summary>
    public static FileOperation ReadAllBytesAsync(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return FileOperation.Failed(path ?? "", "no file path given");
        return FileOperation.Run(path, () => ReadAnySize(path));
    }

    /// <summary>Reads a UTF-8 text file of any size; the result is in <see cref="FileOperation.Text"/>.</summary>
    public static FileOperation ReadAllTextAsync(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return FileOperation.Failed(path ?? "", "no file path given");
        return FileOperation.Run(path, () => ReadAnySize(path), decodeText: true);
    }

    // The unlimited reads keep their old errors (a missing file throws FileNotFoundException) but go
    // through the same type check.
    private static byte[] ReadAnySize(string path)
    {
        if (TryReadAllBytes(path, Array.MaxLength, out var bytes, out var failure, out var error)) return bytes;
        throw failure == FileReadFailure.Missing ? new FileNotFoundException(error, path) : new IOException(error);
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

    /// <summary>
    /// Reads a file the app did not just make, safely: only a regular file (a symbolic link is followed
    /// to one), never a folder, named pipe, device or socket, and only when it holds at most
    /// <paramref name="maxBytes"/> bytes, checked before anything is read. Never blocks on a named
    /// pipe. False with the reason in <paramref name="error"/> and its kind in <paramref name="failure"/>;
    /// the caller logs it and falls back.
    /// </summary>
    public static bool TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out FileReadFailure failure, out string? error)
    {
        bytes = Array.Empty<byte>();
        if (string.IsNullOrWhiteSpace(path))
        {
            failure = FileReadFailure.Missing;
            error = "no file path given";
            return false;
        }
        try
        {
            var result = UnixFileOpen.IsSupported ? ReadUnix(path, maxBytes, out failure, out error) : ReadPortable(path, maxBytes, out failure, out error);
            if (result == null) return false;
            bytes = result;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e is FileNotFoundException or DirectoryNotFoundException ? FileReadFailure.Missing : FileReadFailure.Unreadable;
            error = Describe(e, path);
            return false;
        }
    }

    /// <summary>The checked read without the kind of failure.</summary>
    public static bool TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string? error) =>
        TryReadAllBytes(path, maxBytes, out bytes, out _, out error);

    /// <summary>
    /// The checked read of a UTF-8 text file (a leading byte-order mark dropped). Bytes that are not
    /// UTF-8 fail the read as <see cref="FileReadFailure.Unreadable"/>, so damage never reaches a parser
    /// as replacement characters.
    /// </summary>
    public static bool TryReadAllText(string path, long maxBytes, out string text, out FileReadFailure failure, out string? error)
    {
        text = "";
        if (!TryReadAllBytes(path, maxBytes, out var bytes, out failure, out error)) return false;
        try
        {
            text = FileOperation.DecodeTextStrict(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            failure = FileReadFailure.Unreadable;
            error = $"{path} is not UTF-8 text";
            return false;
        }
    }

    /// <summary>The checked read (<see cref="TryReadAllBytes(string, long, out byte[], out FileReadFailure, out string?)"/>) on a worker thread.</summary>
    public static FileOperation ReadAllBytesAsync(string path, long maxBytes)
    {
        if (string.IsNullOrWhiteSpace(path)) return FileOperation.Failed(path ?? "", "no file path given", FileReadFailure.Missing);
        return FileOperation.RunRead(path, maxBytes, decodeText: false);
    }

    /// <summary>The checked read of a UTF-8 text file on a worker thread; the result is in <see cref="FileOperation.Text"/>.</summary>
    public static FileOperation ReadAllTextAsync(string path, long maxBytes)
    {
        if (string.IsNullOrWhiteSpace(path)) return FileOperation.Failed(path ?? "", "no file path given", FileReadFailure.Missing);
        return FileOperation.RunRead(path, maxBytes, decodeText: true);
    }

    private static byte[]? ReadUnix(string path, long maxBytes, out FileReadFailure failure, out string? error)
    {
        using var handle = UnixFileOpen.Open(path, out var openError, out var message);
        if (handle == null)
        {
            failure = openError == UnixFileOpen.OpenError.Missing ? FileReadFailure.Missing : FileReadFailure.Unreadable;
            error = openError switch
            {
                UnixFileOpen.OpenError.Missing => $"file not found: {path}",
                UnixFileOpen.OpenError.Denied => $"access denied: {path}",
                _ => $"{path} cannot be opened: {message}",
            };
            return null;
        }
        if (!UnixFileOpen.TryDescribe(handle, out var kind, out var size))
        {
            failure = FileReadFailure.Unreadable;
            error = $"cannot tell what {path} is";
            return null;
        }
        if (kind != UnixFileOpen.Kind.Regular)
        {
            failure = FileReadFailure.NotAFile;
            error = $"{path} is {KindName(kind)}, not a file";
            return null;
        }
        return ReadBounded(handle, path, size, maxBytes, out failure, out error);
    }

    // Where there are no named pipes in the file system (Windows), the attributes tell folders and
    // devices apart, and the read is bounded all the same.
    private static byte[]? ReadPortable(string path, long maxBytes, out FileReadFailure failure, out string? error)
    {
        var info = new FileInfo(path);
        if (Directory.Exists(path) || (info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0))
        {
            failure = FileReadFailure.NotAFile;
            error = $"{path} is a folder or a device, not a file";
            return null;
        }
        if (!info.Exists)
        {
            failure = FileReadFailure.Missing;
            error = $"file not found: {path}";
            return null;
        }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadBounded(handle, path, info.Length, maxBytes, out failure, out error);
    }

    // Reads to the end but never past the limit, so a file that grows while it is read is refused too.
    private static byte[]? ReadBounded(Microsoft.Win32.SafeHandles.SafeFileHandle handle, string path, long size, long maxBytes, out FileReadFailure failure, out string? error)
    {
        if (size > maxBytes)
        {
            failure = FileReadFailure.TooLarge;
            error = $"{path} is too large: {size} bytes, at most {maxBytes} are read for a file of its kind";
            return null;
        }
        // The common case reads straight into an array of the size the file gave, with no copy; a
        // file that is longer than it said (one that grew, or one of the system's that says 0) goes on
        // in steps, never past the limit.
        var buffer = new byte[Math.Max(size, 0)];
        var filled = ReadInto(handle, buffer, 0);
        if (filled < buffer.Length)
        {
            Array.Resize(ref buffer, (int)filled);
        }
        else
        {
            Span<byte> probe = stackalloc byte[1];
            if (RandomAccess.Read(handle, probe, filled) > 0)
            {
                var cap = Math.Min(maxBytes, Array.MaxLength);
                if (filled + 1 > cap)
                {
                    failure = FileReadFailure.TooLarge;
                    error = $"{path} is too large: it grew past {maxBytes} bytes while it was read";
                    return null;
                }
                var grown = new byte[(int)Math.Min(cap, Math.Max(filled * 2, 4096))];
                buffer.CopyTo(grown, 0);
                grown[filled++] = probe[0];
                buffer = grown;
                while (true)
                {
                    filled += ReadInto(handle, buffer, filled);
                    if (filled < buffer.Length) break;
                    if (RandomAccess.Read(handle, probe, filled) == 0) break;
                    if (buffer.Length >= cap)
                    {
                        failure = FileReadFailure.TooLarge;
                        error = $"{path} is too large: it grew past {maxBytes} bytes while it was read";
                        return null;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(cap, buffer.Length * 2L));
                    buffer[filled++] = probe[0];
                }
                Array.Resize(ref buffer, (int)filled);
            }
        }
        failure = FileReadFailure.None;
        error = null;
        return buffer;
    }

    // Fills the array from the file position that matches its offset; fewer bytes at the end of the file.
    private static long ReadInto(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] buffer, long from)
    {
        var filled = from;
        while (filled < buffer.Length)
        {
            var n = RandomAccess.Read(handle, buffer.AsSpan((int)filled), filled);
            if (n == 0) break;
            filled += n;
        }
        return filled - from;
    }

    private static string KindName(UnixFileOpen.Kind kind) => kind switch
    {
        UnixFileOpen.Kind.Folder => "a folder",
        UnixFileOpen.Kind.Pipe => "a named pipe",
        UnixFileOpen.Kind.Device => "a device",
        UnixFileOpen.Kind.Socket => "a socket",
        _ => "something special",
    };

    /// <summary>Reads a whole file of any size; like the checked read, only a regular file is read.</summary>
    public static bool TryReadAllBytes(string path, out byte[] bytes, out string? error) =>
        TryReadAllBytes(path, Array.MaxLength, out bytes, out _, out error);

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
