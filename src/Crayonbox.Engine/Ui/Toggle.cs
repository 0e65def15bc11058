namespace Crayonbox.Engine.Ui;

/// <summary>An on/off control. In a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>
    /// A tap on a toggle that stays on (the chosen one of a group that needs one on): no value
    /// changes, but whoever hands the toggle's choice on may want to hand it on again.
    /// </summary>
    public UiEvent OnClickWhileOn { get; } = new();

    /// <summary>Shown while on (a check mark, a highlight).</summary>
    public Graphic? OnGraphic { get; set; }

    /// <summary>Shown while off, when set.</summary>
    public Graphic? OffGraphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { RefreshGraphics(); return; }
        if (!value && _group != null && !_group.AllowSwitchOff && _group.ActiveCount(this) == 0 && _isOn) { RefreshGraphics(); return; }
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        RefreshGraphics();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void RefreshGraphics()
    {
        if (OnGraphic != null) OnGraphic.Enabled = _isOn;
        if (OffGraphic != null) OffGraphic.Enabled = !_isOn;
    }

    protected internal override void Start() => RefreshGraphics();

    public void OnPointerClick(PointerEventData e)
    {
        if (!CanInteract) return;
        var was = _isOn;
        IsOn = !_isOn;
        if (was && _isOn) OnClickWhileOn.Invoke();
    }
}
