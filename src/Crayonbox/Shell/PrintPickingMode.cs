using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;

namespace Crayonbox.Shell;

/// <summary>
/// A list's printing mode, for the grown-ups: the band's print button asks for the parent gate, then
/// the list turns into a picker whose taps print instead of opening, until Done, Escape or leaving
/// the list. The list's own picker says what a pick prints.
/// </summary>
public abstract class PrintPickingMode<T> : Component where T : PrintPickingMode<T>
{
    public static T? Instance { get; private set; }

    /// <summary>Shown while picking: the "tap a picture" band with its Done button.</summary>
    public SceneObject? pickBand;

    /// <summary>Shown while not picking: the list's title and its buttons.</summary>
    public SceneObject[] normalBand = [];

    public bool IsOn { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this)) return;
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // Leaving the list ends picking, so the next visit opens pictures again.
    protected override void OnDisable()
    {
        if (IsOn) SetOn(false);
    }

    /// <summary>The band's print button: a grown-up passes the gate, then picks.</summary>
    public void AskToPick()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        var gate = SceneLoaderManager.instance?.parentGate;
        if (gate == null)
        {
            Log.Warning($"{typeof(T).Name}: no parent gate; printing stays closed");
            return;
        }
        gate.Show(() => SetOn(true), null);
    }

    /// <summary>The Done button.</summary>
    public void Done()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClose);
        SetOn(false);
    }

    public void SetOn(bool on)
    {
        IsOn = on;
        pickBand?.SetActive(on);
        foreach (var o in normalBand) o.SetActive(!on);
        PickingChanged(on);
        Game.RequestFrame();
    }

    /// <summary>Picking began or ended: what the list shows besides its band (the tiles' printer badges).</summary>
    protected virtual void PickingChanged(bool on) { }
}
