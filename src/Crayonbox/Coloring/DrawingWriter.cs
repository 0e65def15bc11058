using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;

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
                    save.ThumbnailError = TryWrite(thumbnailPath, thumbnail, thumbSize, thumbSize);
                }
                finally { save.Finish(); }
            }, TaskScheduler.Default));
        }
        return save;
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
            var png = ImageCodec.EncodePng(width, height, Texture.PixelsToTopDown(pixels, width, height));
            return FileIo.TryWriteAtomic(path, png, out var error) ? null : error;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }
}
