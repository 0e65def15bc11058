using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>
/// The desktop's share sheet for the finished picture: open it in the image viewer, show it in its
/// folder, copy it, or start an e-mail. The panel reports how the share ended and the target chosen;
/// closing it without a choice reports a dismissal.
/// </summary>
public sealed class SharePanel : Component
{
    /// <summary>The buttons, one per target, in the order of <see cref="ShareTarget"/>.</summary>
    public List<(ShareTarget Target, Button Button)> targets = new();
    public Button? closeButton;
    /// <summary>Says how the last share went.</summary>
    public Label? status;

    private string _path = "", _subject = "", _text = "";
    private Action<string, string>? _callback;
    private FrameTask? _running;
    private bool _chosen;

    public const string Dismissed = "Dismissed";

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The last share's outcome (null before the first).</summary>
    public ShareResult? LastResult { get; private set; }

    protected override void Awake()
    {
        foreach (var (target, button) in targets) button.OnClick.AddListener(() => Choose(target));
        closeButton?.OnClick.AddListener(Close);
    }

    public void Open(string path, string subject, string text, Action<string, string> callback)
    {
        _path = path;
        _subject = subject;
        _text = text;
        _callback = callback;
        _chosen = false;
        // A target this computer has no way to do yet is greyed, and the line under the buttons says why.
        var reasons = new List<string>();
        foreach (var (target, button) in targets)
        {
            var reason = Game.Share.UnavailableReason(target);
            button.Interactable = reason == null;
            if (reason != null) reasons.Add(reason);
        }
        if (status != null) status.Words = () => reasons.Count == 0 ? "" : _("Not on this computer: {reasons}.", ("reasons", string.Join("; ", reasons)));
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        if (!IsShown) return;
        var callback = _callback;
        _callback = null;
        SceneObject.SetActive(false);
        // A share chosen reports when it ends, even after the panel is gone; no choice is a dismissal.
        if (!_chosen) callback?.Invoke(Dismissed, "none");
    }

    public void Choose(ShareTarget target)
    {
        if (_running is { IsDone: false } || _callback == null) return;
        Shell.SoundEffectManager.Instance?.Play(Shell.SoundType.OnClick);
        _chosen = true;
        _running = Game.Tasks.Start(Run(target, _callback), null, "share");
    }

    private IEnumerator Run(ShareTarget target, Action<string, string> callback)
    {
        var share = Game.Share;
        string path = _path, subject = _subject, text = _text;
        var work = BackgroundWork<ShareResult>.RunOnOwnThread(() => share.Share(target, path, subject, text));
        while (!work.IsDone) yield return null;
        var result = work.Result ?? new ShareResult(false, target, work.Error ?? "the share did not finish");
        if (result.ClipboardText != null) Game.Clipboard.SetText(result.ClipboardText);
        LastResult = result;
        if (status != null) status.Words = () => result.Success ? Describe(result) : _("That did not work: {why}", ("why", result.Message));
        callback(result.Success ? "Completed" : "Failed", result.Target.ToString());
    }

    private static string Describe(ShareResult r) => char.ToUpperInvariant(r.Message[0]) + r.Message[1..] + ".";
}
