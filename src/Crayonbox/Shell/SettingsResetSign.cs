using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Tells the grown-ups, in the run that found it, that the settings file could not be read, so the
/// app started over with its usual settings and the Internet switched off. It waits for the loading
/// panel to go down and stays until OK. The next start reads the fresh settings and says nothing.
/// </summary>
public sealed class SettingsResetSign : Component
{
    public SceneObject? panel;
    public Button? okButton;

    public bool IsShown => panel is { ActiveSelf: true };

    protected override void Awake() => okButton?.OnClick.AddListener(Close);

    protected override void Start()
    {
        if (Game.Prefs is { WasReset: true } prefs) StartTask(Tell(prefs.LoadProblem!), "tell settings reset");
    }

    private IEnumerator Tell(string problem)
    {
        yield return new WaitUntil(() => SceneLoaderManager.instance is not { IsLoadingShown: true });
        panel?.SetActive(true);
        Game.RequestFrame();
        Log.Info($"Told the grown-ups that the settings were reset: the file {problem}");
    }

    public void Close()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        panel?.SetActive(false);
    }
}
