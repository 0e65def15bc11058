using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Gallery;

/// <summary>
/// What only grown-ups do with a work, each behind the parent gate: print it, share it, open its
/// folder, or put it in the desktop's wastebasket (after asking once more), from where it can still
/// be taken back.
/// </summary>
public sealed partial class GalleryManager
{
    public SharePanel? sharePanel;
    public SceneObject? confirmPanel;
    /// <summary>Tells how a grown-up action went, under the work.</summary>
    public Label? viewerNote;

    public const string ShareSubject = "Check out my latest artwork!";

    private BackgroundWork<TrashResult>? _trashing;

    /// <summary>The last move to the wastebasket's outcome (null before the first).</summary>
    public TrashResult? LastTrash { get; private set; }

    public bool IsTrashing => _trashing is { IsDone: false };

    private Work? Shown => IsViewing && Viewing >= 0 && Viewing < Works.Count ? Works[Viewing] : null;

    /// <summary>Runs the action once a grown-up has passed the gate (at once where there is no gate).</summary>
    private static void BehindGate(Action action)
    {
        Play(SoundType.OnClick);
        var gate = SceneLoaderManager.instance?.parentGate;
        if (gate != null) gate.Show(action, null);
        else action();
    }

    public void PrintWork() => BehindGate(() =>
    {
        if (Shown is not { } work) return;
        var panel = SceneLoaderManager.instance?.printPanel;
        if (panel == null)
        {
            Log.Warning("Gallery: no print card; nothing printed");
            return;
        }
        var path = work.Path;
        panel.Print(System.IO.Path.GetFileNameWithoutExtension(path), () =>
        {
            var bytes = File.ReadAllBytes(path);
            return ImageCodec.TryDecode(bytes, out var image, out var error) ? image : throw new InvalidDataException(error);
        });
    });

    public void ShareWork() => BehindGate(() =>
    {
        if (Shown is not { } work || sharePanel == null) return;
        sharePanel.Open(work.Path, ShareSubject, "I made this with " + Engine.Storage.AppPaths.ProductName + "!",
            (result, target) => Log.Info($"Gallery: share of {work.Path} ended with {result}, using {target}"));
    });

    public void ShowInFolder() => BehindGate(() =>
    {
        if (Shown is not { } work) return;
        var result = Game.Share.Share(ShareTarget.Folder, work.Path, "", "");
        Log.Info($"Gallery: show in folder of {work.Path}: {result.Message}");
        if (!result.Success) Note(_("The folder could not be opened."));
    });

    /// <summary>Asks once more before the work goes to the wastebasket.</summary>
    public void AskDelete() => BehindGate(() =>
    {
        if (Shown is not { CanRemove: true }) return;
        if (Game.Trash.UnavailableReason is { } reason)
        {
            Log.Info("Gallery: " + reason);
            Note(_("Moving pictures to the wastebasket does not work on this computer yet."));
            return;
        }
        ShowConfirm(true);
    });

    public void ShowConfirm(bool show)
    {
        if (confirmPanel == null || confirmPanel.ActiveSelf == show) return;
        confirmPanel.SetActive(show);
        Game.RequestFrame();
    }

    /// <summary>The second yes: the file goes to the wastebasket on a worker, and off the wall once it is there.</summary>
    public void ConfirmDelete()
    {
        ShowConfirm(false);
        if (Shown is not { CanRemove: true } work || IsTrashing) return;
        Play(SoundType.OnClick);
        var trash = Game.Trash;
        _trashing = BackgroundWork<TrashResult>.Run(() => trash.MoveToTrash(work.Path));
        StartTask(WaitForTrash(work), "move to the wastebasket");
    }

    private System.Collections.IEnumerator WaitForTrash(Work work)
    {
        while (_trashing is { IsDone: false }) yield return null;
        var result = _trashing?.Result ?? TrashResult.Failed(_trashing?.Error ?? "the move did not finish");
        _trashing = null;
        LastTrash = result;
        if (!result.Success)
        {
            Log.Warning("Gallery: " + result.Error);
            Note(_("The picture could not be moved to the wastebasket."));
            yield break;
        }
        Log.Info($"Gallery: moved {work.Path} to the wastebasket as {result.TrashedPath}");
        var index = _works?.IndexOf(work) ?? -1;
        if (index >= 0) Forget(index);
        Note(_("The picture is in the wastebasket."));
    }

    private void Note(string text)
    {
        if (viewerNote == null) return;
        viewerNote.Text = text;
        viewerNote.SceneObject.SetActive(true);
        Game.RequestDrawnFrame();
    }
}
