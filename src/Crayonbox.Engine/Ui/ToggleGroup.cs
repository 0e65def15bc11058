/*
 * Toggles join through Toggle.Group and report here when they turn on, and the group then switches
 * the others off through their own setters, so their listeners hear of it.
 */
namespace Crayonbox.Engine.Ui;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Core.Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal int ActiveCount(Toggle except) => _toggles.Count(t => t != except && t.IsOn);

    internal void NotifyOn(Toggle on)
    {
        // Iterates a copy because listeners may change the membership.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        // Otherwise Toggle.Set would refuse to turn off the last active toggle.
        AllowSwitchOff = true;
        foreach (var t in _toggles) t.IsOn = false;
        AllowSwitchOff = allow;
    }
}
