/*
 * Starts a picture again and exports the painting as it stands. A reset runs from the question
 * through the parent gate, when the picture is finished, to ResetAllProgress, which clears
 * regions, counters, textures, saves and files before rebuilding masks and buttons. Gallery saving
 * and sharing both run BuildTextureToSaveOrShare, which writes one PNG on a worker and passes its
 * path to the given follow-up routine. They share _exporting and the same export path, so only one
 * export may run at a time.
 */
using System.Collections;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber;

// Starting the picture again (behind a question, since it throws the painting away; a finished picture
// also behind the parent gate, so one stray tap never wipes the child's work) and the finished
// picture saved to the Pictures folder or shared. The picture handed on is composed afresh each time,
// so it always shows the painting as it is now.
public sealed partial class ColorByNumberManager
{
    public const string GalleryFileName = "FinalCBNDrawing";
    public static string ShareSubject => _("Check out my latest Color By Number artwork!");

    public static string ShareText => _("I created this masterpiece using {app}. What do you think?", ("app", AppPaths.ProductName));

    /// <summary>The export picture handed to the gallery and the share targets.</summary>
    public static string ExportPath(string lineArtName) => Path.Combine(StaticInfo.RootPath, lineArtName + "_Cach.png");

    /// <summary>The "start again?" question; its yes button runs the reset.</summary>
    public SceneObject? resetConfirmPanel;
    public SharePanel? sharePanel;

    /// <summary>
    /// Stays set after the export ends; IsExporting asks the task whether it is done, so nothing
    /// has to clear this.
    /// </summary>
    private FrameTask? _exporting;

    /// <summary>True while the export picture is being made or handed on.</summary>
    public bool IsExporting => _exporting is { IsDone: false };

    /// <summary>The last gallery save's outcome (null before the first).</summary>
    public GallerySaveResult? LastGallerySave { get; private set; }

    /// <summary>
    /// Without a question panel the request goes straight on to ResetOnceAllowed, where a finished
    /// picture still meets the gate if there is one.
    /// </summary>
    public void AskToReset()
    {
        CBNGameSound.Play(CBNGameSound.SoundType.ButtonClick);
        resetConfirmPanel?.SetActive(true);
        if (resetConfirmPanel == null) ResetOnceAllowed();
    }

    public void CancelReset()
    {
        CBNGameSound.Play(CBNGameSound.SoundType.ButtonClose);
        resetConfirmPanel?.SetActive(false);
    }

    public void ConfirmReset()
    {
        resetConfirmPanel?.SetActive(false);
        ResetOnceAllowed();
    }

    /// <summary>
    /// A half-painted picture starts again on the child's yes; a finished one only once a grown-up
    /// passes the gate, and closing the gate keeps the picture as it is.
    /// </summary>
    private void ResetOnceAllowed()
    {
        // Passing the gate runs the reset, and the null means closing it runs nothing. With no
        // gate in the scene, a finished picture resets directly.
        var gate = SceneLoaderManager.instance?.parentGate;
        if (IsComplete && gate != null)
        {
            gate.Show(ResetAllProgress, null);
            return;
        }
        ResetAllProgress();
    }

    /// <summary>
    /// The order matters: the counters pick currentColorIndex, which the mask and button steps then
    /// use. An exception in one step is logged and skips the steps after it; what was already
    /// cleared stays cleared.
    /// </summary>
    public void ResetAllProgress()
    {
        CBNGameSound.Play(CBNGameSound.SoundType.ButtonClick);
        Log.Info("Starting full progress reset...");
        try
        {
            hasUserMadeProgress = false;
            ResetAllRegionStates();
            ResetTrackingCounters();
            ClearVisualProgress();
            // Saves are written on a worker, so they are dropped before the files are deleted; a
            // write landing afterwards would bring the old painting back.
            DropSaves();
            DeleteProgressFiles();
            ReinitializeColoringSystem();
            ResetUIState();
            ResetBannersToOriginal();
            Log.Info("Progress reset completed successfully");
        }
        catch (Exception ex)
        {
            Log.Error("Failed to reset progress: " + ex.Message);
        }
    }

    public void ResetAllRegionStates()
    {
        for (var i = 0; i < colorRegions.Count; i++)
        {
            // The flag has to be cleared first: with separate text objects, ShowRegionNumber shows
            // a label only while its region is unpainted.
            colorRegions[i].isColored = false;
            ShowRegionNumber(i);
        }
        Log.Info(string.Format("Reset {0} regions to uncolored state", colorRegions.Count));
    }

    public void ResetTrackingCounters()
    {
        completedRegionsCount = 0;
        // The keys are copied to a list so the loop does not walk the dictionary it is writing to.
        foreach (var c in colorIndexToColoredCount.Keys.ToList()) colorIndexToColoredCount[c] = 0;
        currentColorIndex = GetNextAvailableColorIndex();
        // -1 means no color was offered; the lowest index is taken instead, so colors 2, 5 and 7
        // give 2. A picture without colors keeps -1, and the mask step then generates nothing.
        if (currentColorIndex == -1 && colorIndexToTotalCount.Count > 0) currentColorIndex = colorIndexToTotalCount.Keys.Min();
        selectedIndex = currentColorIndex;
        Log.Info(string.Format("Reset tracking counters, current color index: {0}", currentColorIndex));
    }

    public void ResetUIState()
    {
        UpdateFillAmountDisplay();
        foreach (var button in spawnedColorButtons)
        {
            button.Interactable = true;
            if (button.TargetGraphic?.RectTransform is { } face)
            {
                // A tween still running on the face would move it again after the position is set,
                // so it is stopped first.
                Game.Tweens.KillTarget(face);
                face.AnchoredPosition = Vector2.Zero;
            }
            button.SceneObject.SetActive(true);
        }
        // Forced only after the loop, so the row is laid out with the buttons that were just made
        // active again.
        numbersButtonParent?.Content.SceneObject.GetComponent<HorizontalLayout>()?.Layout(force: true);
        AnimateButtonSelection(currentColorIndex);
        // Scrolls the strip back to its horizontal start and leaves the vertical position as it
        // is.
        if (numbersButtonParent != null)
            numbersButtonParent.TweenNormalizedPosition(new Vector2(0, numbersButtonParent.NormalizedPosition.Y), 0.2f);
        ResetZoom();
        coloringCanvas?.enableDragTranslate(true);
        coloringCanvas?.enablePinchScale(true);
        Log.Info("UI state reset completed");
    }

    public void ClearVisualProgress()
    {
        // The running fill is stopped before the textures are cleared, so it cannot go on
        // animating over the blank canvas.
        _fillTween?.Kill();
        _fillTween = null;
        // Cleared to full transparency, since the canvas holds only paint; the line art is a
        // separate texture and is not touched.
        if (mainRenderTexture != null) ClearRenderTexture(mainRenderTexture, new Color(0, 0, 0, 0));
        if (bgRenderTexture != null) ClearRenderTexture(bgRenderTexture, new Color(0, 0, 0, 0));
        if (TemporaryRenderTexture != null) ClearRenderTexture(TemporaryRenderTexture, new Color(0, 0, 0, 0));
        outlineFillBlend?.SetTexture("_From", mainRenderTexture);
        outlineFillBlend?.SetFloat("_FillAmount", 3);
        // Released and set to null together, so no later code reaches a released texture through
        // this field.
        progressTexture?.Release();
        progressTexture = null;
        Log.Info("Visual progress cleared");
    }

    /// <summary>The thumbnail goes first, the progress last: a reset cut short leaves a picture that still opens as saved.</summary>
    public void DeleteProgressFiles()
    {
        var name = LineName;
        var files = new List<(string path, string what)>
        {
            (ThumbnailPath(name), "Deleted thumbnail: "),
            (CanvasPicturePath(name), "Deleted cached image: "),
            (ExportPath(name), "Deleted exported picture: "),
        };
        // Added last because the list is deleted in order, which keeps the progress file until the
        // others have been tried.
        if (!string.IsNullOrEmpty(progressSavePath)) files.Add((progressSavePath, "Deleted progress file: "));
        foreach (var (path, what) in files)
        {
            // The try sits inside the loop so that one file that cannot be deleted does not keep
            // the rest from being tried. A missing file is normal, for instance when the picture
            // was never exported.
            try
            {
                if (!File.Exists(path)) continue;
                File.Delete(path);
                Log.Info(what + path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("Error deleting progress files: " + ex.Message);
            }
        }
    }

    public void ReinitializeColoringSystem()
    {
        // The old masks go first, then only the current color's are generated here.
        CleanupMaskTextures();
        if (currentColorIndex >= 0)
        {
            GenerateColorMasks(currentColorIndex);
            Log.Info(string.Format("Regenerated masks for color index {0}", currentColorIndex));
        }
        Log.Info("Coloring system reinitialized");
    }

    public void SaveToGallery()
    {
        CBNGameSound.Play(CBNGameSound.SoundType.ButtonClick);
        if (IsExporting) return;
        _exporting = StartTask(BuildTextureToSaveOrShare(SaveFileToGallery), "save to gallery");
    }

    public void ShareMyAre()
    {
        CBNGameSound.Play(CBNGameSound.SoundType.ButtonClick);
        if (IsExporting || sharePanel == null) return;
        // Sharing reaches outside the app: a grown-up opens the targets.
        var gate = SceneLoaderManager.instance?.parentGate;
        if (gate != null) gate.Show(StartShare, null);
        else StartShare();
    }

    private void StartShare()
    {
        // Checked again because the gate may have been open for a while, and a gallery save may
        // have started in the meantime.
        if (IsExporting) return;
        _exporting = StartTask(BuildTextureToSaveOrShare(path => OpenShare(path)), "share");
    }

    /// <summary>
    /// Ends as soon as the panel has been opened and does not wait for the child's choice; the
    /// callback only logs the outcome. It is an iterator because the export expects a follow-up
    /// routine of that shape.
    /// </summary>
    private IEnumerator OpenShare(string path)
    {
        sharePanel?.Open(path, ShareSubject, ShareText, (result, app) =>
            Log.Info(string.Format("Share completed with result: {0}, using app: {1}", result, app)));
        yield break;
    }

    /// <summary>Composes the picture as it is now on a worker, writes it to the export path, then hands it on.</summary>
    public IEnumerator BuildTextureToSaveOrShare(Func<string, IEnumerator> fallBack)
    {
        if (mainRenderTexture == null || lineArtTexture == null)
        {
            Log.Error("The picture cannot be exported: it has no canvas");
            yield break;
        }
        var path = ExportPath(LineName);
        // The pixels are read out before the worker starts, so the worker composes from arrays and
        // does not touch the textures. Strokes made after this point are not in the export.
        var paint = mainRenderTexture.ReadPixels();
        var line = lineArtTexture.GetPixels32();
        var special = SpecialPixels();
        int w = lineArtTexture.Width, h = lineArtTexture.Height;
        var work = BackgroundWork<string?>.Run(() =>
        {
            var picture = CbnArtwork.Compose(paint, line, special, w, h);
            FileIo.TryWriteAtomic(path, ImageCodec.EncodePng(w, h, picture), out var error);
            return error;
        });
        while (!work.IsDone) yield return null;
        // Error covers a worker that failed, Result a file that could not be written; both null
        // means the picture is at the path. The follow-up routine runs only then.
        var failure = work.Error ?? work.Result;
        if (failure != null)
        {
            Log.Error("The picture could not be made ready to save or share: " + failure);
            OnImageSaveCompleted(false, "");
            yield break;
        }
        yield return fallBack(path);
    }

    private IEnumerator SaveFileToGallery(string path)
    {
        var gallery = Game.Gallery;
        var save = BackgroundWork<GallerySaveResult>.RunOnOwnThread(() => gallery.Save(path, StaticInfo.ArtworkAlbum, GalleryFileName));
        while (!save.IsDone) yield return null;
        // A save that threw leaves no result, so a failed one is built from its error and
        // LastGallerySave is set either way.
        var result = save.Result ?? GallerySaveResult.Failed(save.Error ?? "the save did not finish");
        LastGallerySave = result;
        if (!result.Success) Log.Warning("The picture was not saved: " + result.Error);
        OnImageSaveCompleted(result.Success, result.SavedPath);
    }

    /// <summary>
    /// Reached after a gallery save and also when the export itself fails, sharing included.
    /// Failure is only logged; the success panel appears only after a gallery save that worked.
    /// </summary>
    public void OnImageSaveCompleted(bool success, string savedPath)
    {
        if (!success)
        {
            Log.Warning("Image save failed.");
            return;
        }
        Log.Info("Image successfully saved to: " + savedPath);
        SceneLoaderManager.instance?.ShowSuccessPanel();
    }
}
