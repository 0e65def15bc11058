/*
 * Checks how the static Vibrator turns calls into bridge calls and log lines, for a working, old,
 * missing or failing vibrator. The bridge and the log are both static state, so the constructor
 * clears the log and installs a recording bridge before each case, and Dispose puts the desktop
 * bridge back. A test then adjusts that bridge or installs another, calls Vibrator, and reads the
 * recorded calls and the log entries.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Shell;

[Collection("App")]
public sealed class VibratorTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each case, so calls recorded here start empty. The amplitude
    /// 77 is what the -1 row of the strength test expects back.
    /// </summary>
    private readonly RecordingVibrationBridge _bridge = new() { ApiLevel = 30, DefaultAmplitude = 77 };

    public VibratorTests()
    {
        Log.Clear();
        Vibrator.Bridge = _bridge;
    }

    public void Dispose() => Vibrator.Bridge = new DesktopVibrationBridge();

    /// <summary>
    /// Only -1 is exempt from clamping: it becomes the bridge's 77 without a warning, while -5
    /// rises to 1 and 300 drops to 255, each with one.
    /// </summary>
    [Theory]
    [InlineData(-1, 77, false)]   // the device default strength
    [InlineData(150, 150, false)]
    [InlineData(1, 1, false)]
    [InlineData(255, 255, false)]
    [InlineData(0, 1, true)]
    [InlineData(-5, 1, true)]
    [InlineData(256, 255, true)]
    [InlineData(300, 255, true)]
    public void Pulse_strength_is_kept_in_range(int amplitude, int expected, bool warns)
    {
        Vibrator.Vibrate(40, amplitude);

        Assert.Equal(new VibrationCall("OneShot", 40, expected), Assert.Single(_bridge.Calls));
        Assert.Equal(warns, Log.Contains($"Invalid amplitude {amplitude}. Clamping to valid range (1-255).", LogLevel.Warning));
    }

    [Fact]
    public void Older_systems_vibrate_for_the_time_at_their_fixed_strength()
    {
        _bridge.ApiLevel = 25;
        Vibrator.Bridge = _bridge;

        // The strength 150 is missing from the expected text, and a pattern given without a repeat
        // index arrives with -1.
        Vibrator.Vibrate(50, 150);
        Vibrator.PatternVibrate(new long[] { 0, 8, 100, 8 });

        Assert.Equal("Vibrate(50 ms)", _bridge.Calls[0].ToString());
        Assert.Equal("Vibrate([0, 8, 100, 8], -1)", _bridge.Calls[1].ToString());
    }

    [Fact]
    public void Patterns_go_out_as_waveforms()
    {
        Vibrator.PatternVibrate(new long[] { 0, 8, 200, 8 }, 2);
        Assert.Equal("Waveform([0, 8, 200, 8], 2)", Assert.Single(_bridge.Calls).ToString());
    }

    [Fact]
    public void Without_a_vibrator_every_call_warns_and_does_nothing()
    {
        Vibrator.Bridge = new RecordingVibrationBridge { HasVibrator = false };
        var bridge = (RecordingVibrationBridge)Vibrator.Bridge;

        Vibrator.Vibrate(8);
        Vibrator.PatternVibrate(new long[] { 0, 8 });

        Assert.Empty(bridge.Calls);
        Assert.True(Log.Contains("Device does not have a vibrator.", LogLevel.Warning));
        // Two entries, one for each of the two calls above.
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "Vibrator not available or device doesn't support vibration."));
    }

    [Fact]
    public void A_desktop_stays_quiet_about_vibration()
    {
        Vibrator.Bridge = new DesktopVibrationBridge();

        // Five rounds of three calls must still leave a single pattern message, and nothing above
        // Info level.
        for (var i = 0; i < 5; i++)
        {
            Vibrator.Vibrate(8);
            Vibrator.PatternVibrate(new long[] { 0, 8 });
            Vibrator.Cancel();
        }

        Assert.False(Vibrator.CanVibrate);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        Assert.Single(Log.Entries, e => e.Message == "Pattern vibration not supported on this platform.");
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new long[0])]
    public void An_empty_pattern_is_refused_before_anything_else(long[]? pattern)
    {
        // With no vibrator present, a later availability check would log its own warning, so the
        // absence of those lines proves the pattern is checked first.
        Vibrator.Bridge = new RecordingVibrationBridge { HasVibrator = false };

        Vibrator.PatternVibrate(pattern);

        Assert.True(Log.Contains("Pattern cannot be null or empty.", LogLevel.Warning));
        Assert.False(Log.Contains("Vibrator not available"));
        Assert.False(Log.Contains("Device does not have a vibrator."));
    }

    [Fact]
    public void A_failed_set_up_is_logged_once_and_never_retried()
    {
        var broken = new RecordingVibrationBridge { Failure = new InvalidOperationException("no service") };
        // Only the named member throws, here the one read during set-up.
        broken.FailingMembers.Add("HasVibrator");
        Vibrator.Bridge = broken;

        Vibrator.Vibrate(8);
        Vibrator.Vibrate(8);

        Assert.Single(Log.Entries, e => e.Message == "Failed to initialize Vibrator: no service");
        Assert.Empty(broken.Calls);
    }

    [Theory]
    [InlineData("OneShot", "Error during vibration: boom")]
    [InlineData("Waveform", "Error during patterned vibration: boom")]
    [InlineData("Cancel", "Error cancelling vibration: boom")]
    public void A_failing_call_is_logged_and_swallowed(string member, string logLine)
    {
        _bridge.Failure = new InvalidOperationException("boom");
        _bridge.FailingMembers.Add(member);

        // All three calls run in every case though one member fails; an exception that escaped
        // would end the test here.
        Vibrator.Vibrate(8);
        Vibrator.PatternVibrate(new long[] { 0, 8 });
        Vibrator.Cancel();

        Assert.True(Log.Contains(logLine, LogLevel.Error));
    }

    [Fact]
    public void A_failing_version_check_counts_as_an_old_system()
    {
        _bridge.Failure = new InvalidOperationException("no build info");
        _bridge.FailingMembers.Add("ApiLevel");

        // The bridge's level 30 would satisfy 26, so false can only come from the failed read.
        Assert.False(Vibrator.IsAndroidVersionAtLeast(26));
        Assert.True(Log.Contains("Error checking Android version: no build info", LogLevel.Error));
    }
}
