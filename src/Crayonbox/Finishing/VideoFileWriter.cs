using System.Collections.Concurrent;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Finishing;

/// <summary>
/// Encodes an animated picture on a thread of its own while the main thread reads the frames back.
/// Frames (bottom-up rows, as read from the GPU) are handed over one by one; at most a few wait at a
/// time, so memory stays small however long the film. The file is written to a hidden temporary file
/// beside the target and moved into place only when complete; a cancel or a failure leaves nothing.
/// A still given at the start is the file's plain image, what a viewer that does not play the film shows.
/// </summary>
public sealed class VideoFileWriter
{
    /// <summary>Frames that may wait for the encoder before the reader has to hold back.</summary>
    public const int QueueLength = 4;

    private readonly BlockingCollection<Color32[]> _frames = new(QueueLength);
    private readonly CancellationTokenSource _cancel = new();
    private readonly BackgroundWork<string?> _work;
    private readonly int _width, _height, _frameCount;
    private readonly Color32[]? _still;
    private readonly bool _opaque;
    private int _encoded;

    public string Path { get; }

    /// <param name="delayMs">How long each frame is shown, by its index.</param>
    /// <param name="still">The plain image (bottom-up rows, like the frames), apart from the film; null to let the first frame be it.</param>
    /// <param name="opaque">Every picture is opaque: the file leaves alpha out.</param>
    public VideoFileWriter(string path, int width, int height, int frameCount, Func<int, int> delayMs, Color32[]? still = null, bool opaque = false)
    {
        Path = path;
        (_width, _height, _frameCount, _still, _opaque) = (width, height, frameCount, still, opaque);
        _work = BackgroundWork<string?>.RunOnOwnThread(() => Encode(delayMs));
    }

    /// <summary>Frames encoded so far.</summary>
    public int Encoded => Volatile.Read(ref _encoded);

    public int FrameCount => _frameCount;

    /// <summary>True while another frame can be handed over without waiting.</summary>
    public bool CanTake => !_frames.IsAddingCompleted && _frames.Count < QueueLength;

    /// <summary>True once the file is in place, or the writing failed or was cancelled.</summary>
    public bool IsDone => _work.IsDone;

    /// <summary>Why the file was not written (null while running and once written).</summary>
    public string? Error => _work.IsDone ? _work.Error ?? _work.Result : null;

    public bool WasCancelled => _cancel.IsCancellationRequested;

    /// <summary>Hands the next frame over; false when the queue is full or the writer has stopped.</summary>
    public bool TryAdd(Color32[] bottomUp)
    {
        if (_frames.IsAddingCompleted || IsDone) return false;
        try { return _frames.TryAdd(bottomUp); }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Says no more frames come; the file is finished once the queue is empty.</summary>
    public void CompleteAdding()
    {
        try { _frames.CompleteAdding(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Stops the writing; nothing is left behind.</summary>
    public void Cancel()
    {
        _cancel.Cancel();
        CompleteAdding();
    }

    private string? Encode(Func<int, int> delayMs)
    {
        var full = System.IO.Path.GetFullPath(Path);
        var folder = System.IO.Path.GetDirectoryName(full)!;
        var temp = System.IO.Path.Combine(folder, FileIo.TempName(System.IO.Path.GetFileName(full)));
        try
        {
            if (Directory.Exists(full)) return $"cannot write {full}: a folder has that name";
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 256 * 1024))
            {
                var still = _still == null ? null : Texture.PixelsToTopDown(_still, _width, _height);
                var writer = new AnimatedPngWriter(file, _width, _height, _frameCount, still: still, opaque: _opaque);
                foreach (var frame in _frames.GetConsumingEnumerable(_cancel.Token))
                {
                    if (writer.FramesWritten == _frameCount) break;
                    writer.AddFrame(Texture.PixelsToTopDown(frame, _width, _height), delayMs(writer.FramesWritten));
                    Interlocked.Increment(ref _encoded);
                }
                _cancel.Token.ThrowIfCancellationRequested();
                if (writer.FramesWritten != _frameCount) return $"only {writer.FramesWritten} of {_frameCount} frames were made";
                writer.Finish();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (OperationCanceledException)
        {
            return "the video was stopped";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot write {full}: {e.Message}";
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            // A reader still handing frames over is told there is no one left to take them.
            _frames.CompleteAdding();
        }
    }
}
