using System.Collections;
using System.Text;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.ColorByNumber;

// Saving: a few seconds after the child stops painting (and at least every few more while the
// painting goes on), on leaving, and when the picture closes by any other road. The pixels are read
// back on the main thread; encoding and writing run on a worker, one save after another. A save the
// disk refuses is told to the grown-ups, and the picture is kept in memory until a later save gets
// it onto the disk, so coming back to it in the same run shows what was painted.
public sealed partial class ColorByNumberManager
{
    /// <summary>What the grown-ups are told could not be kept.</summary>
    public const string SaveWhat = "the color-by-number picture";

    /// <summary>Seconds after the last fill before the picture is saved.</summary>
    public float autosaveDelay = 3f;

    /// <summary>Longest a fill waits for a save while the child keeps painting.</summary>
    public float autosaveMaxWait = 10f;

    private readonly AutosaveRule _autosave = new();
    private FrameTask? _autosaveTimer;
    private Save? _lastSave;

    /// <summary>Something painted (or set right at start) is not on its way to the disk yet.</summary>
    public bool HasUnsavedChanges => _autosave.HasChanges;

    /// <summary>The last save queued (autosave, leaving or closing); null before the first.</summary>
    public Save? LastSave => _lastSave;

    /// <summary>What a save needs, taken on the main thread.</summary>
    internal sealed record SaveJob(string Key, string? ProgressPath, string CanvasPath, string ThumbnailPath, int[] Ids,
        Color32[] Paint, Color32[] Line, Color32[]? Special, int Width, int Height);

    internal sealed record SaveOutcome(string? ProgressError, string? CanvasError, string? ThumbnailError, byte[]? CanvasPng)
    {
        /// <summary>The work itself did not reach the disk (a missing thumbnail is made again next time).</summary>
        public string? WorkError => CanvasError ?? ProgressError;
    }

    /// <summary>One queued save; done once its files were written or failed.</summary>
    public sealed class Save
    {
        private volatile bool _done;
        public bool IsDone => _done;
        /// <summary>Why the painted picture or its progress was not written; null when both were.</summary>
        public string? Error { get; internal set; }
        internal void Finish() => _done = true;
    }

    /// <summary>A picture whose last save failed: its filled regions and its canvas, encoded.</summary>
    internal sealed record UnwrittenWork(int[] Ids, byte[] CanvasPng);

    private static readonly object WriteGate = new();
    private static Task _writes = Task.CompletedTask;
    // By progress path, which holds the data folder: apps started one after another in a process never share one.
    private static readonly Dictionary<string, UnwrittenWork> Unwritten = new();

    private static UnwrittenWork? FindUnwritten(string key)
    {
        lock (WriteGate) return Unwritten.GetValueOrDefault(key);
    }

    private static void ForgetUnwritten(string key)
    {
        lock (WriteGate) Unwritten.Remove(key);
    }

    /// <summary>Queues a save behind the ones before it, so an older save never lands over a newer one.</summary>
    private static Save Queue(SaveJob job)
    {
        var save = new Save();
        lock (WriteGate)
        {
            _writes = FileIo.TrackWrite(_writes.ContinueWith(_ =>
            {
                try
                {
                    SaveOutcome outcome;
                    try { outcome = WriteSavedFiles(job); }
                    catch (Exception e) { outcome = new SaveOutcome(e.Message, e.Message, e.Message, null); }
                    save.Error = outcome.WorkError;
                    Report(job, outcome);
                }
                finally { save.Finish(); }
            }, TaskScheduler.Default));
        }
        return save;
    }

    /// <summary>Blocks until every queued save has ended; false when the time ran out first.</summary>
    public static bool WaitForSaves(TimeSpan timeout)
    {
        Task last;
        lock (WriteGate) last = _writes;
        return last.Wait(timeout);
    }

    /// <summary>
    /// Encodes and writes the three files, on a worker. The canvas goes first and the progress that
    /// names it second, so the progress never points at a canvas that is not there; the thumbnail the
    /// list shows comes last.
    /// </summary>
    internal static SaveOutcome WriteSavedFiles(SaveJob job)
    {
        int w = job.Width, h = job.Height;
        var canvasPng = ImageCodec.EncodePng(w, h, job.Paint);
        FileIo.TryWriteAtomic(job.CanvasPath, canvasPng, out var canvasError);
        string? progressError = "no save path";
        if (job.ProgressPath != null)
            FileIo.TryWriteAtomic(job.ProgressPath, Encoding.UTF8.GetBytes(ProgressJson(job.Ids, Hash(canvasPng))), out progressError);
        var picture = CbnArtwork.Compose(job.Paint, job.Line, job.Special, w, h);
        var thumb = CbnArtwork.Thumbnail(picture, w, h);
        var size = CbnArtwork.ThumbnailSize;
        FileIo.TryWriteAtomic(job.ThumbnailPath, ImageCodec.EncodePng(size, size, thumb), out var thumbError);
        return new SaveOutcome(progressError, canvasError, thumbError, canvasPng);
    }

    /// <summary>Logs how a save went, keeps a refused one in memory and has the grown-ups told; on the writer's thread.</summary>
    private static void Report(SaveJob job, SaveOutcome outcome)
    {
        if (job.ProgressPath == null) Log.Warning("Cannot save progress: savePath is null");
        else if (outcome.ProgressError != null) Log.Error("Failed to save progress: " + outcome.ProgressError);
        else Log.Info(string.Format("Progress saved successfully: {0} regions completed", job.Ids.Length));
        if (outcome.CanvasError != null) Log.Error("Failed to save the painted picture: " + outcome.CanvasError);
        if (outcome.ThumbnailError != null) Log.Error("Failed to save the picture's thumbnail: " + outcome.ThumbnailError);
        if (outcome.WorkError is { } error)
        {
            lock (WriteGate)
                if (outcome.CanvasPng != null) Unwritten[job.Key] = new UnwrittenWork(job.Ids, outcome.CanvasPng);
            WorkSaves.Failed(SaveWhat, outcome.CanvasError != null ? job.CanvasPath : job.ProgressPath ?? job.CanvasPath, error);
        }
        else
        {
            ForgetUnwritten(job.Key);
            WorkSaves.Kept(SaveWhat);
        }
    }

    /// <summary>Every fill comes through here: it is what makes a save due.</summary>
    private void MarkChanged()
    {
        _autosave.Delay = autosaveDelay;
        _autosave.MaxWait = autosaveMaxWait;
        _autosave.Changed(Game.Clock.UnscaledTime);
        if (_autosaveTimer is not { IsDone: false }) _autosaveTimer = StartTask(AutosaveTimer(), "autosave");
    }

    /// <summary>
    /// Sleeps until a save is due, so an idle app wakes for it; while the last save is still being
    /// written it looks again each frame.
    /// </summary>
    private IEnumerator AutosaveTimer()
    {
        while (_autosave.HasChanges && !_leaving)
        {
            var left = _autosave.SecondsUntilDue(Game.Clock.UnscaledTime);
            if (left > 0) yield return new WaitSecondsUnscaled((float)left);
            else if (!IsReady || IsSaving || _lastSave is { IsDone: false }) yield return null;
            else StartSave();
        }
    }

    /// <summary>Reads the canvas back and queues it for writing; null when there is no canvas.</summary>
    private Save? StartSave()
    {
        var job = TakeSaveJob();
        if (job == null) return null;
        _autosave.Taken();
        var save = _lastSave = Queue(job);
        StartTask(WatchSave(save), "watch save");
        return save;
    }

    /// <summary>A save the disk refused leaves the picture due again: the next autosave or way out tries again.</summary>
    private IEnumerator WatchSave(Save save)
    {
        yield return new WaitUntil(() => save.IsDone);
        if (save.Error != null && !_leaving) MarkChanged();
        // The grown-ups' sign comes up in the next frame, idle app or not.
        Game.RequestFrame();
    }

    /// <summary>
    /// Start-up found the saved files not in step with what the picture shows (a picture kept in memory
    /// after a refused save, progress read off the canvas, a thumbnail set aside): they are written again.
    /// </summary>
    private void SaveAgainIfOwed()
    {
        var thumbnailMissing = completedRegionsCount > 0 && !File.Exists(ThumbnailPath(LineName));
        if (!_fromMemory && !_regionsFromCanvas && !thumbnailMissing) return;
        Log.Info("The saved files of " + LineName + " are written again to match the picture");
        MarkChanged();
    }

    /// <summary>The back button and Escape: saves what is not saved yet, then back to the picture list.</summary>
    public void BackToList()
    {
        if (_leaving) return;
        CBNGameSound.Play(CBNGameSound.SoundType.ButtonClose);
        if (IsReady && (HasUnsavedChanges || _lastSave is { IsDone: false }))
        {
            _leaving = true;
            StartTask(SaveMyProgressWorkCoroutine(), "save progress");
            Log.Info("saving & returning to home ");
            return;
        }
        Log.Info(hasUserMadeProgress ? "Everything painted is saved - returning to home" : "No progress made - returning to home without saving");
        GoToList();
    }

    public void ReturnToHome() => BackToList();

    private void GoToList()
    {
        if (SceneLoaderManager.instance is { } loader) loader.LoadScene(SceneNames.ColorByNumberList, false, SceneLoaderManager.PopUpType.CrossPromo);
        else Game.Scenes.LoadSceneAsync(SceneNames.ColorByNumberList);
    }

    /// <summary>Takes the canvas as it is now, writes the files on a worker while the frames go on, then leaves.</summary>
    public IEnumerator SaveMyProgressWorkCoroutine()
    {
        IsSaving = true;
        SceneLoaderManager.instance?.ShowLoading();
        // The canvas is read back in a frame of its own: the button's frame stays light. Nothing can
        // be painted in between, the loading panel covers the picture.
        yield return null;
        if (HasUnsavedChanges) StartSave();
        // The list shows the thumbnail, so it waits for the last save, an autosave under way included.
        while (_lastSave is { IsDone: false }) yield return null;
        IsSaving = false;
        GoToList();
    }

    /// <summary>
    /// The window closed or the scene went away by another road than the back button: what was
    /// painted is written before the canvas goes, waited for on this thread since nothing comes after.
    /// </summary>
    private void SaveBeforeGoing()
    {
        if (HasUnsavedChanges && IsReady)
        {
            Log.Info("saving before the picture closes");
            StartSave();
        }
        if (!WaitForSaves(TimeSpan.FromSeconds(10))) Log.Error("Failed to save progress: the save did not finish in time");
    }

    protected override void OnApplicationQuit() => SaveBeforeGoing();

    private string SaveKey => progressSavePath ?? CanvasPicturePath(LineName);

    private SaveJob? TakeSaveJob()
    {
        if (mainRenderTexture == null || lineArtTexture == null)
        {
            Log.Error("Failed to save progress: the picture has no canvas");
            return null;
        }
        var ids = colorRegions.Where(r => r.isColored).Select(r => r.id).ToArray();
        var name = LineName;
        var path = string.IsNullOrEmpty(progressSavePath) ? null : progressSavePath;
        return new SaveJob(SaveKey, path, CanvasPicturePath(name), ThumbnailPath(name), ids, mainRenderTexture.ReadPixels(),
            lineArtTexture.GetPixels32(), SpecialPixels(), lineArtTexture.Width, lineArtTexture.Height);
    }

    /// <summary>Reset: saves on their way land before the files are deleted, and nothing is owed any more.</summary>
    private void DropSaves()
    {
        if (!WaitForSaves(TimeSpan.FromSeconds(10))) Log.Error("Error deleting progress files: a save did not finish in time");
        _autosave.Taken();
        ForgetUnwritten(SaveKey);
    }
}
