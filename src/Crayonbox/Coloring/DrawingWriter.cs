using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Coloring;

/// <summary>
/// Writes a picture's drawing, thumbnail and replay log on a worker thread: PNG encoding and the
/// atomic replace of each file (temporary file, then rename), the drawing before its thumbnail so a
/// thumbnail never shows colors the drawing does not have. The drawing and its log are one unit: the
/// new log, carrying the digest of the drawing it ends on, is put in place as "&lt;log&gt;.next" before
/// the drawing is replaced, and moved over the old log only after, so whenever the process stops
/// one of the two ends on the drawing on disk. Saves run one after another in the order they were
/// asked for, so an older save can never land over a newer one; the engine waits for the last one
/// before the app ends.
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
        public string? LogError { get; internal set; }
        internal void Finish() => _done = true;
    }

    /// <summary>
    /// Queues a save. Pixels are bottom-up rows, as read back from the GPU; the caller hands them
    /// over and must not touch them again. With a log path, the log body waits as its next log
    /// while the drawing and thumbnail are written, then takes the log's name; without a body, a log
    /// left there from before is removed once the drawing is written, since it no longer ends on it.
    /// </summary>
    public static Save Write(string drawingPath, Color32[] drawing, int width, int height,
        string thumbnailPath, Color32[] thumbnail, int thumbSize, string? logPath = null, byte[]? logBody = null)
    {
        var save = new Save();
        lock (Gate)
        {
            _last = FileIo.TrackWrite(_last.ContinueWith(_ =>
            {
                try
                {
                    byte[]? png = null;
                    try { png = ImageCodec.EncodePng(width, height, drawing); }
                    catch (Exception ex) { save.DrawingError = ex.Message; }
                    // The new log waits beside the old one until the drawing it ends on is in place.
                    var logWaiting = false;
                    if (logPath != null && logBody != null && png != null)
                    {
                        save.LogError = TryWriteLog(NextLogPath(logPath), logBody, drawing, width, height);
                        logWaiting = save.LogError == null;
                    }
                    if (png != null) save.DrawingError = FileIo.TryWriteAtomic(drawingPath, png, out var drawingError) ? null : drawingError;
                    save.ThumbnailError = save.DrawingError == null
                        ? TryWrite(thumbnailPath, thumbnail, thumbSize, thumbSize)
                        : "not written, since its drawing was not";
                    if (logPath != null)
                    {
                        if (save.DrawingError != null)
                        {
                            // The old drawing stays, and its log with it.
                            if (logWaiting) FileIo.Delete(NextLogPath(logPath));
                            save.LogError = "not written, since its drawing was not";
                        }
                        else if (logWaiting) save.LogError = TryPromoteLog(logPath);
                        else if (logBody == null) save.LogError = TryRemoveLogs(logPath);
                        if (save.DrawingError == null && save.LogError != null)
                            Log.Warning($"AdvancedColoringSystem: the replay log was not written: {save.LogError} ({logPath})");
                    }
                    lock (Gate)
                    {
                        if (save.DrawingError == null) Unwritten.Remove(drawingPath);
                        else Unwritten[drawingPath] = new UnwrittenDrawing(drawing, width, height, logBody);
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

    /// <summary>Pixels (bottom-up rows) of a drawing whose last save failed, with its replay log's body (null for none).</summary>
    public sealed record UnwrittenDrawing(Color32[] Pixels, int Width, int Height, byte[]? LogBody = null);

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

    /// <summary>
    /// Where a save puts its new log until the drawing it ends on is written; a reader whose log does
    /// not end on the drawing looks here too.
    /// </summary>
    public static string NextLogPath(string logPath) => logPath + ".next";

    private static string? TryWriteLog(string path, byte[] body, Color32[] drawing, int width, int height)
    {
        try
        {
            var file = PaintLog.ToFile(width, height, body, PaintLog.CheckOfBottomUp(drawing, width, height));
            return FileIo.TryWriteAtomic(path, file, out var error) ? null : error;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    // The drawing is in place: its log takes the old one's name.
    private static string? TryPromoteLog(string logPath)
    {
        try
        {
            File.Move(NextLogPath(logPath), logPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // A drawing without a usable log: a log left from before no longer ends on it.
    private static string? TryRemoveLogs(string logPath)
    {
        var gone = FileIo.Delete(NextLogPath(logPath)) & FileIo.Delete(logPath);
        return gone ? null : "the old log could not be removed";
    }
}
