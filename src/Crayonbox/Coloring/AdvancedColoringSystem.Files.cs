using System.Collections;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;

namespace Crayonbox.Coloring;

public sealed partial class AdvancedColoringSystem
{
    public const int ThumbnailSize = 300;

    public static string DrawingPath => StaticInfo.DrawingFileNameTemplate + ".png";
    public static string ThumbnailPath => StaticInfo.ThumbnailFileName + ".png";

    /// <summary>True while the drawing and thumbnail are being captured and written.</summary>
    public bool IsSaving { get; private set; }

    /// <summary>Fills the paint layer from the picture's saved drawing, or white when there is none usable.</summary>
    private IEnumerator LoadSavedDrawingOrDefaultAsync()
    {
        var path = DrawingPath;
        if (!File.Exists(path))
        {
            FillWhite();
            yield break;
        }

        // Only the read runs on the worker: it fills a byte array and raises the flag, nothing else.
        byte[]? bytes = null;
        var done = false;
        Task.Run(() =>
        {
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception ex) { Log.Error("Error reading saved drawing file: " + ex.Message); }
            finally { Volatile.Write(ref done, true); }
        });
        while (!Volatile.Read(ref done)) yield return null;

        if (bytes is { Length: > 0 })
        {
            if (ImageCodec.TryDecode(bytes, out var image, out _))
            {
                var saved = Texture.FromImage(image);
                try { Gfx.Blit(saved, activeRenderTexture!); }
                finally { saved.Release(); }
                yield break;
            }
            Log.Warning("Failed to load image data from: " + path);
            FillWhite();
            yield break;
        }
        Log.Warning("Failed to read file data from: " + path);
        FillWhite();
    }

    /// <summary>Seconds after the last change to the picture before it is saved while the child works.</summary>
    public float autosaveDelay = 3f;

    private bool _unsaved;
    private double _lastChangeTime;
    private DrawingWriter.Save? _lastSave;

    /// <summary>The paint layer has changes that are not on their way to the disk yet.</summary>
    public bool HasUnsavedChanges => _unsaved;

    /// <summary>The last save that was queued (autosave, leaving, or done); null before the first.</summary>
    public DrawingWriter.Save? LastSave => _lastSave;

    /// <summary>Every change of the paint layer comes through here: it is what makes a save due.</summary>
    private void MarkChanged()
    {
        _unsaved = true;
        _lastChangeTime = Game.Clock.UnscaledTime;
        if (_autosaveTimer is not { IsDone: false }) _autosaveTimer = StartTask(AutosaveTimer(), "autosave");
    }

    private FrameTask? _autosaveTimer;

    /// <summary>
    /// Sleeps until the autosave is due, so an idle app wakes for it (the save itself runs in
    /// Update); while a finger is still down or the last save is still being written it looks again
    /// each frame.
    /// </summary>
    private IEnumerator AutosaveTimer()
    {
        while (_unsaved)
        {
            var left = autosaveDelay - (Game.Clock.UnscaledTime - _lastChangeTime);
            if (left > 0) yield return new WaitSecondsUnscaled((float)left);
            else yield return null;
        }
    }

    /// <summary>
    /// Saves a few seconds after the last change, once no finger is on the picture, so a crash or a
    /// power cut loses at most those seconds. Reading the pixels back is the only part on this thread.
    /// </summary>
    private void UpdateAutosave()
    {
        if (!_unsaved || IsSaving || _lastSave is { IsDone: false }) return;
        if (coloringCanvas is { IsSelected: true }) return;
        if (Game.Clock.UnscaledTime - _lastChangeTime < autosaveDelay) return;
        SaveDrawing();
    }

    /// <summary>Leaving the scene (home, Escape, any scene change) or the app keeps what was painted.</summary>
    private void SaveIfChanged()
    {
        if (_unsaved) SaveDrawing();
    }

    /// <summary>Reads the paint layer and the finished picture's thumbnail back and queues both for writing.</summary>
    public DrawingWriter.Save? SaveDrawing()
    {
        if (activeRenderTexture == null) return null;
        var (paint, thumb) = CaptureDrawing();
        _unsaved = false;
        _lastSave = DrawingWriter.Write(DrawingPath, paint, activeRenderTexture.Width, activeRenderTexture.Height, ThumbnailPath, thumb, ThumbnailSize);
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
        yield return WaitEndOfFrame.Instance;

        DrawingWriter.Save save;
        try
        {
            var paintPixels = paint.ReadPixels();
            var thumbPixels = thumbTarget.ReadPixels();
            _unsaved = false;
            save = _lastSave = DrawingWriter.Write(DrawingPath, paintPixels, paint.Width, paint.Height, ThumbnailPath, thumbPixels, ThumbnailSize);
        }
        finally
        {
            thumbTarget.Release();
            finished?.Release();
        }
        var drawingPath = DrawingPath;
        var thumbnailPath = ThumbnailPath;
        while (!save.IsDone) yield return null;
        if (save.DrawingError != null) Log.Warning("AdvancedColoringSystem: the drawing was not written: " + save.DrawingError);
        if (save.ThumbnailError != null) Log.Warning("AdvancedColoringSystem: the thumbnail was not written: " + save.ThumbnailError);
        Log.Info("[Capture] Capture process complete. PNG saved at: " + drawingPath);
        Log.Info("[Capture] Thumbnail saved at: " + thumbnailPath);
        IsSaving = false;

        // No decoration steps yet: the finished picture goes straight back to the picture list.
        if (FinalStepsCanvas == null) SceneLoaderManager.instance?.LoadScene("Home", false, SceneLoaderManager.PopUpType.CrossPromo);
    }
}
