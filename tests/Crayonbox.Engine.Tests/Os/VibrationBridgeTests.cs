/*
 * Pins down two IVibrationBridge implementations. The desktop one reports no vibrator and lets
 * calls pass without effect, while the recording one keeps them as a list and can be told which
 * members throw. The tests compare recorded calls by their text or by their count.
 */
using Crayonbox.Engine.Os;

namespace Crayonbox.Engine.Tests.Os;

public sealed class VibrationBridgeTests
{
    [Fact]
    public void The_desktop_has_no_vibrator_and_ignores_every_call()
    {
        IVibrationBridge bridge = new DesktopVibrationBridge();
        Assert.False(bridge.HasVibrator);
        Assert.Equal(0, bridge.ApiLevel);
        // Nothing is asserted about these calls: they pass by not throwing.
        bridge.OneShot(50, 150);
        bridge.Waveform([0, 20, 40, 20], -1);
        bridge.Vibrate(50);
        bridge.Vibrate([0, 20], 0);
        bridge.Cancel();
    }

    [Fact]
    public void The_recording_bridge_keeps_each_call_with_a_copy_of_its_pattern()
    {
        var bridge = new RecordingVibrationBridge { ApiLevel = 25, HasVibrator = true };
        var pattern = new long[] { 0, 30, 60, 30 };

        bridge.OneShot(8, 255);
        bridge.Vibrate(pattern, 1);
        pattern[1] = 999; // the caller reusing its array must not rewrite history
        bridge.Cancel();

        Assert.Equal(["OneShot(8 ms, 255)", "Vibrate([0, 30, 60, 30], 1)", "Cancel()"], bridge.Calls.Select(c => c.ToString()));
    }

    [Theory]
    [InlineData("OneShot", false, false, true, false)]
    [InlineData("HasVibrator,Cancel", true, false, false, true)]
    [InlineData("", true, true, true, true)] // no names: everything fails
    public void Chosen_members_throw_the_given_failure(string members, bool hasVibratorThrows, bool apiLevelThrows, bool oneShotThrows, bool cancelThrows)
    {
        var failure = new InvalidOperationException("vibrator service gone");
        var bridge = new RecordingVibrationBridge { Failure = failure };
        // RemoveEmptyEntries turns "" into no names at all instead of one empty name, so
        // FailingMembers stays empty in that case.
        foreach (var m in members.Split(',', StringSplitOptions.RemoveEmptyEntries)) bridge.FailingMembers.Add(m);

        Assert.Equal(hasVibratorThrows, Throws(() => _ = bridge.HasVibrator));
        Assert.Equal(apiLevelThrows, Throws(() => _ = bridge.ApiLevel));
        Assert.Equal(oneShotThrows, Throws(() => bridge.OneShot(10, 100)));
        Assert.Equal(cancelThrows, Throws(bridge.Cancel));
        // A call that throws is not recorded, and reading the two properties never is. With
        // "HasVibrator,Cancel" failing, OneShot alone is kept: 1 + 0 = 1.
        Assert.Equal((oneShotThrows ? 0 : 1) + (cancelThrows ? 0 : 1), bridge.Calls.Count);

        // Counts just the very exception object set as Failure; another one passes the filter and
        // fails the test.
        bool Throws(Action a)
        {
            try { a(); return false; }
            catch (InvalidOperationException e) when (ReferenceEquals(e, failure)) { return true; }
        }
    }
}
