using System.Text;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// One whole-file read or write running on the thread pool. A frame task polls <see cref="IsDone"/>;
/// the results are set before it turns true and never change afterwards. A failure never throws: it
/// completes with <see cref="Succeeded"/> false and a readable <see cref="Error"/>.
/// </summary>
public sealed class FileOperation : IAsyncOperation
{
    private readonly Task _task;
    private volatile bool _done;
    private string? _text;
    private bool _textDecoded;

    private FileOperation(string path, Func<FileOperation, Task> start)
    {
        Path = path;
        _task = start(this);
    }

    /// <summary>The path as the caller gave it.</summary>
    public string Path { get; }
    public bool IsDone => _done;
    public bool Succeeded { get; private set; }
    public string? Error { get; private set; }

    /// <summary>For a checked read that failed, why; <see cref="FileReadFailure.None"/> otherwise.</summary>
    public FileReadFailure Failure { get; private set; }

    /// <summary>The file's contents after a successful read; null for writes and failures.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The contents as UTF-8 text (a leading byte-order mark dropped); null when nothing was read.</summary>
    public string? Text
    {
        get
        {
            if (!_done) return null;
            if (!_textDecoded)
            {
                _text = Bytes == null ? null : DecodeText(Bytes);
                _textDecoded = true;
            }
            return _text;
        }
    }

    /// <summary>Blocks until the operation ends or the time runs out. For tools and tests; frame code polls instead.</summary>
    public bool Wait(TimeSpan timeout) => _task.Wait(timeout) && _done;

    internal static FileOperation Run(string path, Func<byte[]?> work, bool decodeText = false, bool isWrite = false) =>
        new(path, op => Track(isWrite, Task.Run(() =>
        {
            try
            {
                var bytes = work();
                if (decodeText && bytes != null) { op._text = DecodeText(bytes); op._textDecoded = true; }
                op.Complete(true, null, bytes);
            }
            catch (Exception e)
            {
                op.Complete(false, FileIo.Describe(e, path), null);
            }
        })));

    internal static FileOperation RunRead(string path, long maxBytes, bool decodeText) =>
        new(path, op => Task.Run(() =>
        {
            if (!FileIo.TryReadAllBytes(path, maxBytes, out var bytes, out var failure, out var error))
            {
                op.Failure = failure;
                op.Complete(false, error, null);
                return;
            }
            if (decodeText)
            {
                try { op._text = DecodeTextStrict(bytes); op._textDecoded = true; }
                catch (DecoderFallbackException)
                {
                    op.Failure = FileReadFailure.Unreadable;
                    op.Complete(false, $"{path} is not UTF-8 text", null);
                    return;
                }
            }
            op.Complete(true, null, bytes);
        }));

    private static Task Track(bool isWrite, Task task) => isWrite ? FileIo.TrackWrite(task) : task;

    internal static FileOperation Failed(string path, string error, FileReadFailure failure = FileReadFailure.Unreadable) =>
        new(path, op => { op.Failure = failure; op.Complete(false, error, null); return Task.CompletedTask; });

    private void Complete(bool succeeded, string? error, byte[]? bytes)
    {
        Succeeded = succeeded;
        Error = error;
        Bytes = bytes;
        _done = true; // volatile write: everything above is visible to whoever sees IsDone
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Like <see cref="DecodeText"/> but throws <see cref="DecoderFallbackException"/> on bytes that are not UTF-8.</summary>
    internal static string DecodeTextStrict(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return StrictUtf8.GetString(span);
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() =>
        !_done ? $"{Path}: running" : Succeeded ? $"{Path}: done" : $"{Path}: failed ({Error})";
}
