using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>
/// Prints a picture for the grown-ups and tells them how it went on a card: the job's number once the
/// printer has it, the print system's own words when it refused, or that this computer has no printer.
/// The picture is read and the page sent on a worker, so the app keeps running while the print system
/// thinks. One lives in the first scene beside the parent gate, so every scene reaches it.
/// </summary>
public sealed class PrintPanel : Component
{
    public static string WorkingTitle => _("Getting the page ready…");
    public static string QueuedTitle => _("Sent to the printer!");
    public static string FailedTitle => _("The picture could not be printed");
    public static string NoPrinterTitle => _("No printer was found on this computer.");

    public Label? titleText;
    public Label? detailText;
    public SceneObject? busyIndicator;
    public Button? okButton;

    private FrameTask? _printing;
    private long _hiddenOnFrame = -1;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>True from the moment a print starts until the print system has answered.</summary>
    public bool IsBusy => _printing is { IsDone: false };

    /// <summary>While shown, and on the frame it closes, Escape belongs to the card.</summary>
    public bool HoldsEscape => IsShown || _hiddenOnFrame == Game.FrameCount;

    /// <summary>The last print's answer (null before the first).</summary>
    public PrintOutcome? LastOutcome { get; private set; }

    /// <summary>
    /// Prints the picture <paramref name="load"/> gives (run on a worker; it may throw when the picture
    /// cannot be read) under <paramref name="title"/>. Ignored while another print is on its way.
    /// </summary>
    public void Print(string title, Func<DecodedImage> load)
    {
        if (IsBusy) return;
        Show(WorkingTitle, "", busy: true);
        var printing = Game.Printing;
        Log.Info("Printing \"" + title + "\"");
        _printing = StartTask(PrintOnWorker(() =>
        {
            DecodedImage picture;
            try { picture = load(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return PrintOutcome.Failed(_("The picture could not be read: {why}", ("why", e.Message)));
            }
            return printing.Print(picture, title);
        }), "print");
    }

    private IEnumerator PrintOnWorker(Func<PrintOutcome> work)
    {
        var job = BackgroundWork<PrintOutcome>.RunOnOwnThread(work);
        while (!job.IsDone) yield return null;
        var outcome = job.Result ?? PrintOutcome.Failed(job.Error ?? N_("The print did not finish."));
        LastOutcome = outcome;
        Show(TitleOf(outcome), DetailOf(outcome), busy: false);
        if (outcome.IsQueued) SoundEffectManager.Instance?.Play(SoundType.OnStepComplete);
    }

    public static string TitleOf(PrintOutcome o) => o.IsQueued ? QueuedTitle : o.IsUnavailable ? NoPrinterTitle : FailedTitle;

    public static string DetailOf(PrintOutcome o)
    {
        if (o.IsQueued)
        {
            (string, object?)[] values = [("job", o.JobId), ("printer", o.Printer), ("paper", o.Paper?.Name)];
            if (o.Paper != null)
                return o.JobId.Length > 0 ? _("Print job {job} is waiting at {printer} on {paper} paper.", values) : _("The page is waiting at {printer} on {paper} paper.", values);
            return o.JobId.Length > 0 ? _("Print job {job} is waiting at {printer}.", values) : _("The page is waiting at {printer}.", values);
        }
        // The print service's own words where the catalog has them (it names its reasons in English for the log).
        if (o.IsUnavailable) return _("{why} Set up a printer on this computer, then try again.", ("why", _(o.Detail)));
        return o.Detail.Length > 0 ? _(o.Detail) : _("The print system gave no reason.");
    }

    private void Show(string title, string detail, bool busy)
    {
        if (titleText != null) titleText.Text = title;
        if (detailText != null) detailText.Text = detail;
        busyIndicator?.SetActive(busy);
        okButton?.SceneObject.SetActive(!busy);
        SceneObject.SetActive(true);
        Game.RequestFrame();
    }

    /// <summary>Closes the card; while a print is on its way the card stays, so its answer is seen.</summary>
    public void Close()
    {
        if (IsBusy || !IsShown) return;
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        _hiddenOnFrame = Game.FrameCount;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Game.Input.GetKeyDown(Engine.Input.Key.Escape)) Close();
    }
}
