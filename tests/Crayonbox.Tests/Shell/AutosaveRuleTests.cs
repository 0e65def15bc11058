using Crayonbox.Shell;

namespace Crayonbox.Tests.Shell;

public sealed class AutosaveRuleTests
{
    /// <summary>
    /// Change times, the moment asked about, and whether a save is due then (delay 3 s, bound 10 s).
    /// </summary>
    public static TheoryData<double[], double, bool> Cases => new()
    {
        { [], 100, false },                                   // nothing changed
        { [0], 2.9, false },                                  // still within the quiet delay
        { [0], 3, true },                                     // quiet for the delay
        { [0, 2, 4, 6, 8], 9.9, false },                      // changes keep coming, bound not reached
        { [0, 2, 4, 6, 8, 9.5], 10, true },                   // changes keep coming: the bound
        { [5, 6.5, 8, 9.5, 11, 12.5, 14], 14.5, false },      // the bound counts from the first unsaved change
        { [5, 6.5, 8, 9.5, 11, 12.5, 14], 15, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_save_is_due_after_a_pause_or_once_changes_waited_the_bound(double[] changes, double now, bool due)
    {
        var rule = new AutosaveRule(3f, 10f);
        foreach (var t in changes) rule.Changed(t);

        Assert.Equal(due, rule.IsDue(now));
    }

    [Fact]
    public void A_taken_save_starts_the_bound_again_from_the_next_change()
    {
        var rule = new AutosaveRule(3f, 10f);
        for (var t = 0.0; t <= 10; t += 1.5) rule.Changed(t);
        Assert.True(rule.IsDue(10));

        rule.Taken();
        Assert.False(rule.IsDue(10));
        Assert.Equal(double.PositiveInfinity, rule.SecondsUntilDue(10));

        rule.Changed(10.5);
        for (var t = 12.0; t < 20; t += 1.5) rule.Changed(t);
        Assert.False(rule.IsDue(20.4));
        Assert.Equal(0.1, rule.SecondsUntilDue(20.4), 6);
        Assert.True(rule.IsDue(20.5));
    }

    [Fact]
    public void Overdue_means_the_bound_was_reached_not_just_a_pause()
    {
        var rule = new AutosaveRule(3f, 10f);
        rule.Changed(0);

        Assert.True(rule.IsDue(4));
        Assert.False(rule.IsOverdue(4));
        Assert.Equal(6, rule.SecondsUntilOverdue(4), 6);
        Assert.True(rule.IsOverdue(10));
    }

    [Fact]
    public void Tuned_times_are_used_and_a_bound_below_the_delay_is_the_delay()
    {
        var rule = new AutosaveRule(3f, 10f) { Delay = 1f, MaxWait = 4f };
        rule.Changed(0);
        rule.Changed(0.9);
        Assert.True(rule.IsDue(1.9));

        var shortBound = new AutosaveRule(5f, 2f);
        shortBound.Changed(0);
        Assert.False(shortBound.IsDue(4));
        Assert.True(shortBound.IsDue(5));
    }
}
