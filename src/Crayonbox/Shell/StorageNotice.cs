using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Tells the grown-ups, once a run, that the app could not use its folders and so keeps nothing this
/// time. It waits for the first scene shown after start (the loading panel down) so it is not hidden
/// behind it, and stays until OK is pressed. The log has the folders and the reasons.
/// </summary>
public sealed class StorageNotice : Component
{
    public SceneObject? panel;
    public Button? okButton;

    private bool _told;

    public bool IsShown => panel is { ActiveSelf: true };

    protected override void Awake() => okButton?.OnClick.AddListener(Close);

    protected override void Update()
    {
        if (_told || StartupFolders.Problems.Count == 0) return;
        if (SceneLoaderManager.instance is not { IsLoadingShown: false }) return;
        _told = true;
        panel?.SetActive(true);
        Log.Info($"Told the grown-ups that {StartupFolders.Problems.Count} folder(s) cannot be used this run");
    }

    public void Close()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        panel?.SetActive(false);
    }
}
