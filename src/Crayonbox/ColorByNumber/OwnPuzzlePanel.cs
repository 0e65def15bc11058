using System.Numerics;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// "Make my own" on the color-by-number list: behind the parent gate, the parent picks how many
/// colors, then a picture (the desktop's file chooser, the app's own folder browser where there is
/// none, or a picture dropped on the window), and
/// watches it become a puzzle with a progress bar and a Cancel button. The new puzzle comes first on
/// the list; a picture that cannot be one gets a plain message and changes nothing.
/// </summary>
public sealed class OwnPuzzlePanel : Component
{
    public SceneObject? panel;
    public Label? message;
    public SceneObject? progressBar;
    public RectTransform? progressFill;
    public SceneObject? colorChoice;
    public Button? cancelButton;
    public Button? okButton;
    public CBNImageManager? list;
    /// <summary>The app's own folder browser, for a desktop without a file chooser.</summary>
    public PictureBrowser? browser;

    private PuzzleOptions _options = new();
    private BackgroundWork<string?>? _choosing;
    private OwnPuzzleJob? _job;
    private string? _droppedPath;

    public bool IsBusy => _job != null || _choosing != null;
    public bool IsOpen => panel?.ActiveSelf == true;
    public OwnPuzzleJob? Job => _job;

    protected override void Start() => Hide();

    // Leaving the list stops a puzzle being made: nothing is written for it.
    protected override void OnDestroy() => _job?.Cancel();

    /// <summary>The "Make my own" button.</summary>
    public void OnMakeMyOwn()
    {
        if (IsBusy) return;
        _droppedPath = null;
        BehindGate(AskColors);
    }

    /// <summary>How many colors, asked before the picture.</summary>
    public void AskColors()
    {
        Show(_droppedPath == null ? _("How many colors should the puzzle have?") : _("Make this picture a puzzle. How many colors?"),
            colors: true, progress: false, cancel: true, ok: false);
    }

    public void ChooseColors(int colors)
    {
        _options = new PuzzleOptions { Colors = colors };
        if (_droppedPath != null)
        {
            StartFrom(_droppedPath);
            return;
        }
        var chooser = Game.FileChooser;
        if (!chooser.IsAvailable)
        {
            Browse();
            return;
        }
        Show(_("Choose a picture in the window that opened."), colors: false, progress: false, cancel: false, ok: false);
        _choosing = BackgroundWork<string?>.RunOnOwnThread(() => chooser.ChoosePicture(_("Choose a picture for a puzzle"), _("Pictures")));
    }

    private long _hiddenOnFrame = -1;

    /// <summary>Escape closes the panel (and nothing else in the same frame).</summary>
    public bool HoldsEscape => IsOpen || _hiddenOnFrame == Game.FrameCount || browser is { HoldsEscape: true };

    /// <summary>No desktop chooser: the app's own browser, opening in the Pictures folder.</summary>
    private void Browse()
    {
        if (browser == null)
        {
            Show(_("Drop a PNG or JPEG picture on this window to make it a puzzle."), colors: false, progress: false, cancel: false, ok: true);
            return;
        }
        Hide();
        browser.Open(StartFrom);
    }

    protected override void Update()
    {
        if (IsOpen && _choosing == null && Game.Input.GetKeyDown(Engine.Input.Key.Escape)
            && SceneLoaderManager.instance is not { HoldsEscape: true })
            Cancel();
        if (_choosing is { IsDone: true } choosing)
        {
            _choosing = null;
            if (choosing.Result is { } path) StartFrom(path);
            else Hide();
        }
        if (_job is { } job)
        {
            if (progressFill != null) progressFill.AnchorMax = new Vector2(Math.Clamp(job.Progress, 0.02f, 1f), 1);
            // The worker moves the bar; keep drawing while it does.
            Game.RequestFrame();
            if (job.IsDone) Finish(job);
        }
        else if (!IsBusy && Game.Input.DroppedFiles.Count > 0 && SceneLoaderManager.instance?.parentGate is not { IsShown: true })
        {
            var picture = Game.Input.DroppedFiles.FirstOrDefault(IsPictureFile);
            if (picture == null) Log.Info("OwnPuzzlePanel: only PNG and JPEG pictures can become puzzles; the dropped files are left alone");
            else if (browser is { IsOpen: true })
            {
                // the grown-up already passed the gate and chose the colors
                browser.Close();
                StartFrom(picture);
            }
            else
            {
                _droppedPath = picture;
                BehindGate(AskColors);
            }
        }
    }

    public static bool IsPictureFile(string path) => OwnPuzzlePanelFiles.IsPicture(path);

    /// <summary>Starts making the puzzle on a worker thread.</summary>
    public void StartFrom(string path)
    {
        _droppedPath = null;
        _job = OwnPuzzleJob.FromFile(path, _options, Game.RequestFrame);
        Show(_("Making your puzzle…"), colors: false, progress: true, cancel: true, ok: false);
        if (progressFill != null) progressFill.AnchorMax = new Vector2(0.02f, 1);
    }

    /// <summary>The Cancel button: stops the making, or closes the panel.</summary>
    public void Cancel()
    {
        if (_job is { } job)
        {
            job.Cancel();
            if (message != null) message.Text = _("Stopping…");
            return;
        }
        _droppedPath = null;
        Hide();
    }

    private void Finish(OwnPuzzleJob job)
    {
        _job = null;
        StartTask(GiveBackMemory(), "memory after making");
        if (job.Name != null)
        {
            Hide();
            list?.ReloadList();
            return;
        }
        if (job.IsCancelled) Hide();
        else Show(job.Problem ?? _("The puzzle could not be made."), colors: false, progress: false, cancel: false, ok: true);
    }

    /// <summary>
    /// The maker's buffers (the decoded photo alone is 48 MB for 12 megapixels) are garbage once it is
    /// done, but an app that sleeps allocates nothing, so no collection would come to free them. Once
    /// the list has its tiles again, one compacting collection hands the memory back.
    /// </summary>
    private System.Collections.IEnumerator GiveBackMemory()
    {
        yield return new WaitUntil(() => list == null || list.IsListLoaded);
        yield return null;
        Game.TrimMemory();
    }

    public void Hide()
    {
        if (IsOpen) _hiddenOnFrame = Game.FrameCount;
        panel?.SetActive(false);
    }

    private void Show(string text, bool colors, bool progress, bool cancel, bool ok)
    {
        panel?.SetActive(true);
        if (message != null) message.Text = text;
        colorChoice?.SetActive(colors);
        progressBar?.SetActive(progress);
        cancelButton?.SceneObject.SetActive(cancel);
        okButton?.SceneObject.SetActive(ok);
        Game.RequestFrame();
    }

    private static void BehindGate(Action then)
    {
        if (SceneLoaderManager.instance?.parentGate is not { } gate)
        {
            Log.Warning("OwnPuzzlePanel: no parent gate; making a puzzle stays closed");
            return;
        }
        gate.Show(then, null);
    }

    /// <summary>A tile's delete button: removes the child's own puzzle once a grown-up agrees.</summary>
    public void DeleteBehindGate(string imageName)
    {
        if (!CBNImageManager.IsOwnPicture(imageName)) return;
        BehindGate(() =>
        {
            if (OwnPuzzles.Delete(imageName[..^1])) list?.ReloadList();
        });
    }
}
