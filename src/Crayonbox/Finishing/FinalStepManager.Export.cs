using System.Collections;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Finishing;

public sealed partial class FinalStepManager
{
    public const string Album = StaticInfo.ArtworkAlbum;
    public const string GalleryFileName = "FinalDrawing";
    public static string ShareSubject => _("Check out my latest artwork!");

    public static string ShareText => _("I created this masterpiece using {app}. What do you think?", ("app", AppPaths.ProductName));

    /// <summary>The share targets, shown once a grown-up has passed the gate.</summary>
    public SharePanel? sharePanel;

    /// <summary>"Watch again" on the work.</summary>
    public WorkReplay? workReplay;

    /// <summary>Tells where the picture was saved, or why it was not.</summary>
    public Label? saveStatus;

    private FrameTask? _saving;

    /// <summary>True while a save to the Pictures folder is under way.</summary>
    public bool IsSavingToGallery => _saving is { IsDone: false };

    /// <summary>The last save's outcome (null before the first).</summary>
    public GallerySaveResult? LastSave { get; private set; }

    public void OnClickStepCompleted()
    {
        Play(SoundType.OnClick);
        ShowFinalPage(currentStep == 3);
    }

    private void ShowFinalPage(bool show)
    {
        // The line starts with why there is no print button, where the computer cannot print.
        if (saveStatus != null && show) saveStatus.Words = () => Game.Printing.UnavailableReason ?? "";
        if (show) RefreshVideoButton();
        FinalStepPage?.SetActive(show);
        if (show) decorationRows?.Unload();
        if (show) workReplay?.Prepare(AdvancedColoringSystem.Instance?.ReplayLog());
    }

    public void SaveFinalImage()
    {
        Play(SoundType.OnClick);
        if (IsSavingToGallery) return;
        // A save that is over before its first frame ends inside StartTask: the task tells, not the field.
        _saving = StartTask(SaveToGallery(FinalWorkPath), "save to gallery");
    }

    private IEnumerator SaveToGallery(string path)
    {
        // The final-work file is what goes to the gallery: a capture that could not write it tries again now.
        if (LastFinalWorkError != null) yield return WriteFinalWork();
        var gallery = Game.Gallery;
        var save = BackgroundWork<GallerySaveResult>.RunOnOwnThread(() => gallery.Save(path, Album, GalleryFileName));
        while (!save.IsDone) yield return null;
        var result = save.Result ?? GallerySaveResult.Failed(save.Error ?? "the save did not finish");
        LastSave = result;
        if (!result.Success) Log.Warning("FinalStepManager: " + result.Error);
        OnImageSaveCompleted(result.Success, result.SavedPath);
    }

    private void OnImageSaveCompleted(bool success, string savedPath)
    {
        if (!success)
        {
            Log.Warning("Image save failed.");
            if (saveStatus != null) saveStatus.Words = () => _("The picture could not be saved. {why}", ("why", Capitalised(LastSave?.Error ?? "")));
            return;
        }
        Log.Info("Image successfully saved to: " + savedPath);
        if (saveStatus != null) saveStatus.Words = () => _("Saved to {path}", ("path", savedPath));
        SceneLoaderManager.instance?.ShowSuccessPanel();
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..] + (s.EndsWith('.') ? "" : ".");

    /// <summary>Sharing reaches outside the app, so a grown-up opens the share targets.</summary>
    public void ShareFinalImage()
    {
        Play(SoundType.OnClick);
        if (sharePanel == null) return;
        var gate = SceneLoaderManager.instance?.parentGate;
        if (gate != null) gate.Show(OpenSharePanel, null);
        else OpenSharePanel();
    }

    private void OpenSharePanel() => sharePanel?.Open(FinalWorkPath, ShareSubject, ShareText, OnShareCompleted);

    private static void OnShareCompleted(string result, string target) =>
        Log.Info(string.Format("Share completed with result: {0}, using app: {1}", result, target));

    /// <summary>Printing reaches outside the app too: past the gate, the finished work goes to the printer.</summary>
    public void PrintFinalWork()
    {
        Play(SoundType.OnClick);
        var panel = SceneLoaderManager.instance?.printPanel;
        if (panel == null)
        {
            Log.Warning("FinalStepManager: no print card; nothing printed");
            return;
        }
        var gate = SceneLoaderManager.instance?.parentGate;
        if (gate != null) gate.Show(() => PrintWork(panel), null);
        else PrintWork(panel);
    }

    private void PrintWork(PrintPanel panel)
    {
        // Pixels still held here mean the final-work file was not written: print what is on the page.
        var title = StaticInfo.FileName;
        if (finalWorkTexture is { HasCpuPixels: true } held)
        {
            var pixels = held.GetPixels32();
            int w = held.Width, h = held.Height;
            panel.Print(title, () => new DecodedImage(w, h, Texture.PixelsToTopDown(pixels, w, h)));
            return;
        }
        var path = FinalWorkPath;
        panel.Print(title, () =>
        {
            var bytes = File.ReadAllBytes(path);
            return ImageCodec.TryDecode(bytes, out var image, out var error) ? image : throw new InvalidDataException(error);
        });
    }

    /// <summary>
    /// The final page's home button: to Home's own page. The canvas's top-bar home leads back to the
    /// picture list; from here the picture is finished, so the child goes to the activities.
    /// </summary>
    public void GoHome()
    {
        if (SceneLoaderManager.instance is not { } loader) return;
        // A load already under way refuses this one, and then Home is not what comes next.
        if (loader.PendingScene == null) StaticInfo.HomePageNext = true;
        loader.LoadScene(SceneNames.Home, true, SceneLoaderManager.PopUpType.CrossPromo);
    }

    public void ReturnToDrawScene()
    {
        Log.Info("Returning to draw scene...");
        Play(SoundType.OnClick);
        _capture?.Stop();
        StopVideoNow();
        DestroyAllSticker();
        sharePanel?.Close();
        FinalStepPage?.SetActive(false);
        ValidateStepsPage?.SetActive(false);
        FinalStepCanvas?.SetActive(false);
        ReleaseFinalWork();
        // The canvas makes a new finished picture at the next done; this one is given back now.
        if (_finishedPicture != null)
        {
            if (displayValidateStepsPage != null && ReferenceEquals(displayValidateStepsPage.Texture, _finishedPicture)) displayValidateStepsPage.Texture = null;
            if (stickerSelect?.GetComponent<RawImage>() is { } area && ReferenceEquals(area.Texture, _finishedPicture)) area.Texture = null;
            _finishedPicture.Release();
            _finishedPicture = null;
        }
    }
}
