using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>
/// The card that tells the grown-ups a picture could not be kept on this computer (a full or
/// read-only disk, a damaged folder). It lives across scenes, so a save that fails after its scene
/// was left is still told; it waits for the loading panel to go down and stays until OK.
/// </summary>
public sealed class SaveFailedSign : Component
{
    public SceneObject? panel;
    public Button? okButton;
    public Label? message;

    public bool IsShown => panel is { ActiveSelf: true };

    protected override void Awake() => okButton?.OnClick.AddListener(Close);

    protected override void Start() => StartTask(TellFailures(), "tell failed saves");

    // A waiting task, not Update: an idle app (no frames) still wakes for a save that fails on its writer.
    private IEnumerator TellFailures()
    {
        while (true)
        {
            yield return new WaitUntil(() => WorkSaves.HasUntoldFailure && SceneLoaderManager.instance is not { IsLoadingShown: true });
            if (!WorkSaves.TryTakeFailure(out var what)) continue;
            if (message != null)
                message.Words = () => _("Crayonbox could not save {what} on this computer. It is still open, and Crayonbox will try again when it next saves. The app's log says why.",
                    ("what", WhatWords(what)));
            panel?.SetActive(true);
            Game.RequestFrame();
            Log.Info($"Told the grown-ups that {what} could not be kept");
        }
    }

    /// <summary>The work named in the words of the language shown; the savers name it in English for the log.</summary>
    public static string WhatWords(string what) => what switch
    {
        "the drawing" => _("the drawing"),
        "the decorated picture" => _("the decorated picture"),
        "the color-by-number picture" => _("the color-by-number picture"),
        _ => what,
    };

    public void Close()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        panel?.SetActive(false);
    }
}
