/*
 * Taps toggles and sets them from code in a headless game, then checks their states, their check
 * marks and the change events they raise. BuildRow makes a group of three with listeners that
 * write into one shared list, TapToggle presses one by index and States reads them back. The last
 * test uses a lone toggle without a group to show plain flipping.
 */
using System.Numerics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Engine.Tests.Ui;

public class ToggleTests
{
    /// <summary>
    /// Changes is filled by the listeners as events arrive, so a test that wants a later part of
    /// the story must clear it first.
    /// </summary>
    private sealed record Row(UiScene Ui, ToggleGroup Group, Toggle[] Toggles, List<string> Changes);

    /// <summary>Three 100 x 100 toggles side by side at x = 100, 300, 500; the first one on.</summary>
    private static Row BuildRow(HeadlessGame h, bool allowSwitchOff)
    {
        var ui = new UiScene(h.Game);
        var group = ui.Root.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = allowSwitchOff);
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var image = ui.Image($"t{i}", 100 + 200 * i, 100, 100, 100);
            var check = ui.Image($"t{i} check", 25, 25, 50, 50, image.SceneObject);
            // The lambda below needs its own copy: a for loop shares one i among its closures, so
            // each event would otherwise be logged as t3.
            var index = i;
            toggles[i] = image.SceneObject.AddComponent<Toggle>(t => { t.OnGraphic = check; t.Group = group; });
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"t{index}={(on ? "on" : "off")}"));
        }
        // The quiet setter keeps this first switch out of Changes, so each test starts with an
        // empty list.
        toggles[0].SetIsOnWithoutNotify(true);
        h.Step();
        return new Row(ui, group, toggles, changes);
    }

    /// <summary>
    /// Aims at the middle of the toggle; index 1 covers x 300 to 400 and is tapped at 350.
    /// </summary>
    private static void TapToggle(HeadlessGame h, int i) => h.Driver.TapAt(new Vector2(150 + 200 * i, 150));

    private static bool[] States(Row row) => row.Toggles.Select(t => t.IsOn).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tapping_a_toggle_in_a_group_turns_the_others_off(bool allowSwitchOff)
    {
        using var h = new HeadlessGame();
        var row = BuildRow(h, allowSwitchOff);

        TapToggle(h, 1);

        Assert.Equal(new[] { false, true, false }, States(row));
        // Sorted before comparing, so the test does not fix which of the two events comes first.
        Assert.Equal(new[] { "t0=off", "t1=on" }, row.Changes.Order());
        Assert.Same(row.Toggles[1], row.Group.ActiveToggle);
        Assert.Equal(new[] { false, true, false }, row.Toggles.Select(t => t.OnGraphic!.Enabled));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Tapping_the_toggle_that_is_on_switches_it_off_only_when_the_group_allows(bool allowSwitchOff, bool staysOn)
    {
        using var h = new HeadlessGame();
        var row = BuildRow(h, allowSwitchOff);

        TapToggle(h, 0);

        Assert.Equal(new[] { staysOn, false, false }, States(row));
        // A refused tap must raise no event at all, not an off followed by an on.
        Assert.Equal(staysOn ? Array.Empty<string>() : new[] { "t0=off" }, row.Changes);
    }

    [Fact]
    public void Switching_on_in_code_keeps_the_group_exclusive_and_the_quiet_setter_raises_nothing()
    {
        using var h = new HeadlessGame();
        var row = BuildRow(h, allowSwitchOff: false);

        row.Toggles[2].IsOn = true;
        // No step runs in between, so the group has to push the others off within the setter
        // itself.
        Assert.Equal(new[] { false, false, true }, States(row));

        // Drops the events of the assignment above, leaving the list to show just what the quiet
        // setter causes.
        row.Changes.Clear();
        row.Toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, true, false }, States(row));
        Assert.Equal(new[] { "t2=off" }, row.Changes);   // the one pushed off still says so

        // Clears the group although it forbids switching off by tap; the flag is read afterwards
        // to show it was not left changed.
        row.Group.SetAllTogglesOff();
        Assert.Equal(new[] { false, false, false }, States(row));
        Assert.False(row.Group.AllowSwitchOff);
    }

    [Fact]
    public void A_toggle_outside_a_group_flips_on_each_tap()
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var toggle = ui.Image("alone", 100, 100, 100, 100).SceneObject.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        for (var i = 0; i < 3; i++) h.Driver.TapAt(new Vector2(150, 150));

        Assert.Equal(new[] { true, false, true }, seen);
    }
}
