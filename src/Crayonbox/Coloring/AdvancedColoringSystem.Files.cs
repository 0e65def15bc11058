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
        var finished = RenderTarget.Create(line?.Width ?? paint.Width, line?.Height ?? paint.Height, "finished picture");
        Gfx.Blit(paint, finished, blitMaterial);
        // The thumbnail is drawn while the canvas still holds the finished picture; the decoration page
        // owns it once handed over.
        var thumbTarget = RenderTarget.Create(ThumbnailSize, ThumbnailSize, "thumbnail");
        Gfx.Blit(finished, thumbTarget);
        yield return WaitEndOfFrame.Instance;

        var steps = Swatches.DecorationSteps.Current;
        if (steps != null && FinalStepsCanvas != null)
        {
            steps.InitializeFinalSteps(finished);
            finished = null;
        }
        FinalStepsCanvas?.SetActive(true);
        yield return WaitEndOfFrame.Instance;

        var paintPixels = paint.ReadPixels();
        Color32[] thumbPixels;
        try
        {
            thumbPixels = thumbTarget.ReadPixels();
        }
        finally
        {
            thumbTarget.Release();
            finished?.Release();
        }

        var drawingPath = DrawingPath;
        var thumbnailPath = ThumbnailPath;
        var drawingPng = ImageCodec.EncodePng(paint.Width, paint.Height, Texture.PixelsToTopDown(paintPixels, paint.Width, paint.Height));
        var thumbPng = ImageCodec.EncodePng(ThumbnailSize, ThumbnailSize, Texture.PixelsToTopDown(thumbPixels, ThumbnailSize, ThumbnailSize));
        // Each write goes to a temporary file that replaces the old one only once complete, so a
        // crash or a full disk keeps the previous drawing.
        var writeDrawing = FileIo.WriteAllBytesAsync(drawingPath, drawingPng);
        var writeThumb = FileIo.WriteAllBytesAsync(thumbnailPath, thumbPng);
        while (!writeDrawing.IsDone || !writeThumb.IsDone) yield return null;
        if (!writeDrawing.Succeeded) Log.Warning("AdvancedColoringSystem: the drawing was not written: " + writeDrawing.Error);
        if (!writeThumb.Succeeded) Log.Warning("AdvancedColoringSystem: the thumbnail was not written: " + writeThumb.Error);
        Log.Info("[Capture] Capture process complete. PNG saved at: " + drawingPath);
        Log.Info("[Capture] Thumbnail saved at: " + thumbnailPath);
        IsSaving = false;

        // No decoration steps yet: the finished picture goes straight back to the picture list.
        if (FinalStepsCanvas == null) SceneLoaderManager.instance?.LoadScene("Home", false, SceneLoaderManager.PopUpType.CrossPromo);
    }
}
