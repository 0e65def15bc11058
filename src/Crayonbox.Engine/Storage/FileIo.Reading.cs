using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Crayonbox.Engine.Storage;

// The reads. Every file the app did not just make may be anything: a folder, a named pipe, a device,
// a file of a gigabyte. Each read checks what it is and how big before it reads a byte.
public static partial class FileIo
{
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
    private static byte[]? ReadBounded(SafeFileHandle handle, string path, long size, long maxBytes, out FileReadFailure failure, out string? error)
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
    private static long ReadInto(SafeFileHandle handle, byte[] buffer, long from)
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
}
