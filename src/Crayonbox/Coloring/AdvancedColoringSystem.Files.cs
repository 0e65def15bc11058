using System.Collections;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Coloring;

public sealed partial class AdvancedColoringSystem
{
    public const int ThumbnailSize = 300;

    public static string DrawingPath => StaticInfo.DrawingFileNameTemplate + ".png";
    public static string ThumbnailPath => StaticInfo.ThumbnailFileName + ".png";

    /// <summary>The replay log beside the drawing.</summary>
    public static string ReplayPath => StaticInfo.DrawingFileNameTemplate + ".replay";

    /// <summary>True while the drawing and thumbnail are being captured and written.</summary>
    public bool IsSaving { get; private set; }

    /// <summary>
    /// The longest side of a saved drawing the app reads. It writes drawings at the line art's size
    /// (at most 1024 today; earlier versions used the window's), so anything larger is not one of
    /// ours and is refused from its header, before a pixel is decoded.
    /// </summary>
    public const int MaxSavedDrawingSide = 4096;

    /// <summary>
    /// Fills the paint layer from the picture's saved drawing, or white when there is none usable. A
    /// drawing whose last save failed comes back from memory; a damaged or unreadable one is kept aside as
    /// "&lt;file&gt;.corrupt" with its thumbnail, so the tile shows the line art again.
    /// </summary>
    private IEnumerator LoadSavedDrawingOrDefaultAsync()
    {
        var path = DrawingPath;
        // A save of this picture may still be on its way (the child left and came straight back).
        while (!DrawingWriter.IsIdle) yield return null;
        if (DrawingWriter.TakeUnwritten(path) is { } unwritten)
        {
            var kept = Texture.Create(unwritten.Width, unwritten.Height, unwritten.Pixels);
            try { Gfx.Blit(kept, activeRenderTexture!); }
            finally { kept.Release(); }
            Log.Warning("AdvancedColoringSystem: " + path + " was not saved last time; the picture opens as it was left and is saved again");
            // Its log stayed in memory with it, and goes on from there when it fits the page.
            var layerNow = activeRenderTexture!;
            if (unwritten.LogBody != null && unwritten.Width == layerNow.Width && unwritten.Height == layerNow.Height
                && PaintLog.TryParseBody(unwritten.LogBody, unwritten.Width, unwritten.Height, out _, out _))
                Recorder.Continue(unwritten.Width, unwritten.Height, unwritten.LogBody);
            else Recorder.Suspend(layerNow.Width, layerNow.Height, "the drawing was not saved last time");
            MarkChanged();
            yield break;
        }
        var layer = activeRenderTexture!;

        // Only the read and the decode run on the worker: they fill the results and raise the flag.
        byte[]? bytes = null;
        var readFailure = FileReadFailure.None;
        string? readError = null;
        DecodedImage? image = null;
        string? decodeError = null;
        PaintLog? log = null;
        var logError = "";
        var done = false;
        var logPath = ReplayPath;
        Task.Run(() =>
        {
            try
            {
                if (!FileIo.TryReadAllBytes(path, ReadLimits.Picture, out var read, out readFailure, out readError)) return;
                bytes = read;
                if (bytes.Length > 0 && !ImageCodec.TryDecode(bytes, MaxSavedDrawingSide, out image, out decodeError)) image = null;
                if (image != null) log = ReadLog(logPath, image, layer.Width, layer.Height, out logError);
            }
            catch (Exception ex) { Log.Error("Error reading saved drawing file: " + ex.Message); }
            finally { Volatile.Write(ref done, true); }
        });
        while (!Volatile.Read(ref done)) yield return null;

        if (readFailure == FileReadFailure.Missing)
        {
            FillWhite();
            Recorder.StartBlank(layer.Width, layer.Height);
            yield break;
        }
        if (readFailure != FileReadFailure.None)
        {
            // Unreadable is not nothing: it goes aside before the first save could write over it, and
            // its thumbnail with it. A folder is left where it is (no save can replace it either).
            Log.Warning("AdvancedColoringSystem: the saved drawing cannot be read: " + readError);
            if (KeepAside(path)) KeepAside(ThumbnailPath);
            FillWhite();
            Recorder.StartBlank(layer.Width, layer.Height);
            yield break;
        }

        if (bytes is { Length: > 0 })
        {
            if (image != null)
            {
                var saved = Texture.FromImage(image);
                try { Gfx.Blit(saved, activeRenderTexture!); }
                finally { saved.Release(); }
                if (log != null) Recorder.Continue(layer.Width, layer.Height, _logBody);
                else
                {
                    // The drawing stays as saved; it has no replay until its page is cleared.
                    Log.Warning("AdvancedColoringSystem: " + logPath + " is not used (" + logError + "); the picture has no replay");
                    Recorder.Suspend(layer.Width, layer.Height, logError);
                }
                yield break;
            }
            Log.Warning("AdvancedColoringSystem: the saved drawing cannot be used: " + decodeError);
            Log.Warning("Failed to load image data from: " + path);
            KeepAside(path);
            KeepAside(ThumbnailPath);
            FillWhite();
            Recorder.StartBlank(layer.Width, layer.Height);
            yield break;
        }
        Log.Warning("Failed to read file data from: " + path);
        FillWhite();
        Recorder.StartBlank(layer.Width, layer.Height);
    }

    private byte[] _logBody = [];

    /// <summary>
    /// The saved log, when it ends on the drawing just decoded at the paint layer's size; otherwise
    /// null and why (worker thread). A save stopped between the drawing and its log left the log
    /// that ends on the new drawing waiting beside the old one: that one is taken then.
    /// </summary>
    private PaintLog? ReadLog(string logPath, DecodedImage drawing, int width, int height, out string error)
    {
        if (drawing.Width != width || drawing.Height != height)
        {
            error = $"the drawing is {drawing.Width}x{drawing.Height}, the page {width}x{height}";
            return null;
        }
        var check = PaintLog.CheckOf(drawing.Rgba);
        var log = ReadLogFile(logPath, check, width, height, out error);
        if (log == null && ReadLogFile(DrawingWriter.NextLogPath(logPath), check, width, height, out _) is { } waiting)
        {
            Log.Info("AdvancedColoringSystem: the replay of the last save is taken from " + DrawingWriter.NextLogPath(logPath));
            return waiting;
        }
        return log;
    }

    private PaintLog? ReadLogFile(string path, byte[] drawingCheck, int width, int height, out string error)
    {
        if (!FileIo.TryReadAllBytes(path, ReadLimits.WorkRecord, out var file, out var failure, out var readError))
        {
            error = failure == FileReadFailure.Missing ? "missing" : "unreadable: " + readError;
            return null;
        }
        if (!PaintLog.TryRead(file, width, height, drawingCheck, out var log, out error)) return null;
        _logBody = file[PaintLog.HeaderLength..];
        return log;
    }

    /// <summary>Moves a damaged file out of the way as "&lt;file&gt;.corrupt", for a later look; true when it moved.</summary>
    private static bool KeepAside(string path)
    {
        // A link (even one to nothing, or to itself) moves as the link; a folder is not a file to move.
        if (!File.Exists(path) && new FileInfo(path).LinkTarget == null) return false;
        var aside = path + ".corrupt";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning("AdvancedColoringSystem: kept the damaged file as " + aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AdvancedColoringSystem: could not move the damaged file " + path + " aside: " + e.Message);
            return false;
        }
    }

    /// <summary>Seconds after the last change to the picture before it is saved while the child works.</summary>
    public float autosaveDelay = 3f;

    /// <summary>
    /// Longest a change waits for a save while the picture keeps changing (a child who never pauses,
    /// or holds one long stroke): the work is saved at least this often.
    /// </summary>
    public float autosaveMaxWait = 10f;

    private readonly AutosaveRule _autosave = new();
    private DrawingWriter.Save? _lastSave;

    /// <summary>The paint layer has changes that are not on their way to the disk yet.</summary>
    public bool HasUnsavedChanges => _autosave.HasChanges;

    /// <summary>The last save that was queued (autosave, leaving, or done); null before the first.</summary>
    public DrawingWriter.Save? LastSave => _lastSave;

    /// <summary>Every change of the paint layer comes through here: it is what makes a save due.</summary>
    private void MarkChanged()
    {
        _autosave.Changed(Game.Clock.UnscaledTime);
        if (_autosaveTimer is not { IsDone: false }) _autosaveTimer = StartTask(AutosaveTimer(), "autosave");
    }

    private FrameTask? _autosaveTimer;

    private AutosaveRule Autosave
    {
        get
        {
            _autosave.Delay = autosaveDelay;
            _autosave.MaxWait = autosaveMaxWait;
            return _autosave;
        }
    }

    /// <summary>
    /// Sleeps until the autosave is due, so an idle app wakes for it (the save itself runs in
    /// Update); while a finger is down it sleeps until the longest wait is up, and while the last save
    /// is still being written it looks again each frame.
    /// </summary>
    private IEnumerator AutosaveTimer()
    {
        while (_autosave.HasChanges)
        {
            var now = Game.Clock.UnscaledTime;
            var left = coloringCanvas is { IsSelected: true } ? Autosave.SecondsUntilOverdue(now) : Autosave.SecondsUntilDue(now);
            if (left > 0) yield return new WaitSecondsUnscaled((float)Math.Min(left, autosaveDelay));
            else yield return null;
        }
    }

    /// <summary>
    /// Saves a few seconds after the last change once no finger is on the picture, and at the latest
    /// <see cref="autosaveMaxWait"/> after the first unsaved change, finger or not (the paint layer and
    /// the log are whole between frames, so a stroke can be taken half-way), so a crash or a power cut
    /// loses at most those seconds. Reading the pixels back is the only part on this thread.
    /// </summary>
    private void UpdateAutosave()
    {
        if (!_autosave.HasChanges || IsSaving || _lastSave is { IsDone: false }) return;
        var now = Game.Clock.UnscaledTime;
        var due = coloringCanvas is { IsSelected: true } ? Autosave.IsOverdue(now) : Autosave.IsDue(now);
        if (due) SaveDrawing();
    }

    private DrawingWriter.Save? _checkedSave;

    /// <summary>
    /// A save that failed leaves the work due again: the next autosave (a little later, not every
    /// frame) or way out tries again. The sign and the log line come from the writer.
    /// </summary>
    private void NoteFailedSave()
    {
        if (_lastSave is not { IsDone: true } save || ReferenceEquals(save, _checkedSave)) return;
        _checkedSave = save;
        if (save.DrawingError == null) return;
        MarkChanged();
        // The grown-ups' sign comes up in the next frame, idle app or not.
        Game.RequestFrame();
    }

    /// <summary>Looks at a queued save once it has ended (an idle app wakes for it).</summary>
    private IEnumerator WatchSave(DrawingWriter.Save save)
    {
        yield return new WaitUntil(() => save.IsDone);
        NoteFailedSave();
    }

    /// <summary>Leaving the scene (home, Escape, any scene change) or the app keeps what was painted.</summary>
    private void SaveIfChanged()
    {
        if (_autosave.HasChanges) SaveDrawing();
    }

    /// <summary>Reads the paint layer and the finished picture's thumbnail back and queues both for writing.</summary>
    public DrawingWriter.Save? SaveDrawing()
    {
        if (activeRenderTexture == null) return null;
        var (paint, thumb) = CaptureDrawing();
        _autosave.Taken();
        _lastSave = DrawingWriter.Write(DrawingPath, paint, activeRenderTexture.Width, activeRenderTexture.Height, ThumbnailPath, thumb, ThumbnailSize,
            ReplayPath, Recorder.Snapshot());
        StartTask(WatchSave(_lastSave), "watch save");
        return _lastSave;
    }

    private (Color32[] Paint, Color32[] Thumbnail) CaptureDrawing()
    {
        var paint = activeRenderTexture!;
        var line = baseLineTexture;
        var finished = RenderTarget.Create(line?.Width ?? paint.Width, line?.Height ?? paint.Height, "finished picture");
        var thumbTarget = RenderTarget.Create(ThumbnailSize, ThumbnailSize, "thumbnail");
        try
        {
            Gfx.Blit(paint, finished, blitMaterial);
            Gfx.Blit(finished, thumbTarget);
            return (paint.ReadPixels(), thumbTarget.ReadPixels());
        }
        finally
        {
            thumbTarget.Release();
            finished.Release();
        }
    }

    protected override void OnApplicationQuit() => SaveIfChanged();

    /// <summary>The button that ends coloring: saves the drawing and its thumbnail, then moves on.</summary>
    public void NextSteps()
    {
        if (IsSaving || activeRenderTexture == null) return;
        Play(SoundType.OnStepComplete);
        StartTask(CaptureMyWorkCoroutine(), nameof(CaptureMyWorkCoroutine));
    }

    private IEnumerator CaptureMyWorkCoroutine()
    {
        IsSaving = true;
        var view = coloringCanvas?.SceneObject.GetComponent<RectTransform>();
        view?.TweenAnchoredPosition(Vector2.Zero, 0.1f);

        var paint = activeRenderTexture!;
        var line = baseLineTexture;
        RenderTarget? finished = RenderTarget.Create(line?.Width ?? paint.Width, line?.Height ?? paint.Height, "finished picture");
        Gfx.Blit(paint, finished, blitMaterial);
        // The thumbnail is drawn while the canvas still holds the finished picture; the decoration page
        // owns it once handed over.
        var thumbTarget = RenderTarget.Create(ThumbnailSize, ThumbnailSize, "thumbnail");
        Gfx.Blit(finished, thumbTarget);
        yield return WaitEndOfFrame.Instance;

        // The hand-over to the decoration steps.
        var steps = Swatches.DecorationSteps.Current;
        if (steps != null && FinalStepsCanvas != null)
        {
            steps.InitializeFinalSteps(finished);
            finished = null;
        }
        FinalStepsCanvas?.SetActive(true);
        if (FinalStepsCanvas != null) ReleaseFillMask();
        yield return WaitEndOfFrame.Instance;

        DrawingWriter.Save save;
        try
        {
            var paintPixels = paint.ReadPixels();
            var thumbPixels = thumbTarget.ReadPixels();
            _autosave.Taken();
            save = _lastSave = DrawingWriter.Write(DrawingPath, paintPixels, paint.Width, paint.Height, ThumbnailPath, thumbPixels, ThumbnailSize,
                ReplayPath, Recorder.Snapshot());
        }
        finally
        {
            thumbTarget.Release();
            finished?.Release();
        }
        var drawingPath = DrawingPath;
        var thumbnailPath = ThumbnailPath;
        // The writer works on its own thread meanwhile, and the trim below gives back what packing leaves.
        if (FinalStepsCanvas != null) yield return PackUndoHistory();
        while (!save.IsDone) yield return null;
        // The page opened with its rows still empty: they are filled now that the undo history is
        // packed and the drawing written, not on top of either, a dozen frames after the page came up.
        if (FinalStepsCanvas != null) steps?.FillRows();
        // The read-back pixels, the encoder's and the swatch decoders' buffers are garbage now; the
        // decoration page has nothing to animate yet, so this is the moment to give them back.
        Game.TrimMemory();
        NoteFailedSave();
        IsSaving = false;
        // A drawing that was not written is no success: it stays open here (the writer told why).
        if (save.DrawingError != null) yield break;
        Log.Info("[Capture] Capture process complete. PNG saved at: " + drawingPath);
        if (save.ThumbnailError == null) Log.Info("[Capture] Thumbnail saved at: " + thumbnailPath);

        // No decoration steps yet: the finished picture goes straight back to the picture list.
        if (FinalStepsCanvas == null) SceneLoaderManager.instance?.LoadScene(SceneNames.Home, false, SceneLoaderManager.PopUpType.CrossPromo);
    }
}
