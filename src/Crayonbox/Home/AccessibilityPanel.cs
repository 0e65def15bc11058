using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Home;

/// <summary>
/// The grown-ups' accessibility choices, opened from Settings once the gate is passed: each switch
/// keeps its choice in the preferences and takes effect at once.
/// </summary>
public sealed class AccessibilityPanel : Component
{
    /// <summary>The switches by the preference each one keeps.</summary>
    public readonly Dictionary<string, Toggle> switches = new();
    public Button? paceRow;
    public Label? paceValue;

    protected override void Start()
    {
        foreach (var (key, toggle) in switches)
        {
            toggle.SetIsOnWithoutNotify(AccessSettings.IsOn(Game, key));
            toggle.OnValueChanged.AddListener(on =>
            {
                SoundEffectManager.Instance?.Play(SoundType.OnClick);
                AccessSettings.Set(Game, key, on);
            });
        }
        paceRow?.OnClick.AddListener(() =>
        {
            SoundEffectManager.Instance?.Play(SoundType.OnClick);
            AccessSettings.SetScanSeconds(Game, AccessSettings.NextPace(AccessSettings.ScanSeconds(Game)));
            // Asked again now: the row shows the new pace in whatever language is spoken.
            if (paceValue != null) paceValue.Words = paceValue.Words;
        });
    }

    /// <summary>What the pace row shows: the seconds between the ring's steps.</summary>
    public static string PaceText(Game game) => _("{seconds} s", ("seconds", AccessSettings.ScanSeconds(game).ToString("0.#", System.Globalization.CultureInfo.CurrentCulture)));

    /// <summary>Opens the panel once a grown-up passed the gate.</summary>
    public void Ask()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        if (SceneLoaderManager.instance?.parentGate is { } gate) gate.Show(() => Show(true), null);
        else Show(true);
    }

    public void Show(bool show)
    {
        if (!show && SceneObject.ActiveSelf) SoundEffectManager.Instance?.Play(SoundType.OnClose);
        SceneObject.SetActive(show);
    }

    /// <summary>Escape closes the panel first; false when it was not open.</summary>
    public bool Back()
    {
        if (!SceneObject.ActiveSelf) return false;
        Show(false);
        return true;
    }
}
