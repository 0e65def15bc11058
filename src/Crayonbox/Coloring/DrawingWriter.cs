using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;

namespace Crayonbox.Coloring;

/// <summary>
/// Writes a picture's drawing and thumbnail on a worker thread: PNG encoding and the atomic replace
/// of each file (temporary file, then rename), the drawing first so a thumbnail never shows colors
/// the drawing does not have. Saves run one after another in the order they were asked for, so an
/// older save can never land over a newer one; the engine waits for the last one before the app ends.
/// </summary>
public static class DrawingWriter
{
    private static readonly object Gate = new();
    private static Task _last = Task.CompletedTask;

    /// <summary>One save: done once both files were written or failed.</summary>
    public sealed class Save
    {
        private volatile bool _done;
        public bool IsDone => _done;
        public string? DrawingError { get; internal set; }
        public string? ThumbnailError { get; internal set; }
        internal void Finish() => _done = true;
    }

    /// <summary>
    /// Queues a save. Pixels are bottom-up rows, as read back from the GPU; the caller hands them
    /// over and must not touch them again.
    /// </summary>
    public static Save Write(string drawingPath, Color32[] drawing, int width, int height,
        string thumbnailPath, Color32[] thumbnail, int thumbSize)
    {
        var save = new Save();
        lock (Gate)
        {
            _last = FileIo.TrackWrite(_last.ContinueWith(_ =>
            {
                try
                {
                    save.DrawingError = TryWrite(drawingPath, drawing, width, height);
                    save.ThumbnailError = save.DrawingError == null
                        ? TryWrite(thumbnailPath, thumbnail, thumbSize, thumbSize)
                        : "not written, since its drawing was not";
                    lock (Gate)
                    {
                        if (save.DrawingError == null) Unwritten.Remove(drawingPath);
                        else Unwritten[drawingPath] = new UnwrittenDrawing(drawing, width, height);
                    }
                    if (save.DrawingError != null) WorkSaves.Failed(What, drawingPath, save.DrawingError);
                    else if (save.ThumbnailError != null) Log.Warning($"AdvancedColoringSystem: the thumbnail was not written: {save.ThumbnailError} ({thumbnailPath})");
                    else WorkSaves.Kept(What);
                }
                finally { save.Finish(); }
            }, TaskScheduler.Default));
        }
        return save;
    }

    /// <summary>What the grown-ups are told could not be kept.</summary>
    public const string What = "the drawing";

    /// <summary>Pixels (bottom-up rows) of a drawing whose last save failed.</summary>
    public sealed record UnwrittenDrawing(Color32[] Pixels, int Width, int Height);

    private static readonly Dictionary<string, UnwrittenDrawing> Unwritten = new();

    /// <summary>True once every queued save has ended.</summary>
    public static bool IsIdle
    {
        get { lock (Gate) return _last.IsCompleted; }
    }

    /// <summary>The drawing at <paramref name="drawingPath"/> whose last save failed, if any; it is the caller's to save again.</summary>
    public static UnwrittenDrawing? TakeUnwritten(string drawingPath)
    {
        lock (Gate) return Unwritten.Remove(drawingPath, out var d) ? d : null;
    }

    /// <summary>Blocks until every queued save has ended (tests, and leaving the app).</summary>
    public static bool WaitForAll(TimeSpan timeout)
    {
        Task last;
        lock (Gate) last = _last;
        return last.Wait(timeout);
    }

    private static string? TryWrite(string path, Color32[] pixels, int width, int height)
    {
        try
        {
            var png = ImageCodec.EncodePng(width, height, pixels);
            return FileIo.TryWriteAtomic(path, png, out var error) ? null : error;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }
}
