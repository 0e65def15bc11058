/*
 * Checks frame timing in Clock, the safe area that Screen reports, and the sinks of the static
 * Log. The clock tests drive Tick themselves, once with a fixed step and once against real sleeps,
 * while the screen test goes through a HeadlessGame. The three subjects share no state.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Core;

public class ClockAndScreenTests
{
    [Theory]
    [InlineData(0.02f, 1f, 0.02f, 0.02f)]
    [InlineData(0.02f, 0.5f, 0.01f, 0.02f)]
    [InlineData(0.02f, 0f, 0f, 0.02f)]
    [InlineData(0.5f, 1f, 0.1f, 0.1f)]      // a long step is cut to the longest frame the logic sees
    public void A_manual_clock_advances_by_its_step_scaled_for_game_time(float step, float timeScale, float delta, float unscaledDelta)
    {
        var clock = new Clock();
        clock.SetManual(step);
        clock.TimeScale = timeScale;

        for (var i = 0; i < 10; i++) clock.Tick();

        Assert.Equal(delta, clock.DeltaTime, 5);
        Assert.Equal(unscaledDelta, clock.UnscaledDeltaTime, 5);
        // Sums are compared to 4 decimals, one fewer than a single step, to leave room for float
        // rounding over ten additions; a 0.5 step gives 10 * 0.1 = 1 s.
        Assert.Equal(10 * delta, clock.Time, 4);
        Assert.Equal(10 * unscaledDelta, clock.UnscaledTime, 4);
        Assert.Equal(10, clock.FrameCount);
    }

    [Theory]
    [InlineData(false, 0.1f, 0.1f)]   // a stall is cut to the longest frame the logic sees
    [InlineData(true, 0.3f, 2f)]      // a sleep of the idle loop counts in full
    public void A_real_clock_takes_a_slept_gap_whole_and_cuts_a_stall(bool slept, float atLeast, float atMost)
    {
        var clock = new Clock();
        // This Tick comes first so that the sleep falls between two ticks. Time is checked too, so
        // it may add nothing to the total when the cut is 0.1 s.
        clock.Tick();
        Thread.Sleep(320);
        if (slept) clock.Resumed();
        clock.Tick();
        Assert.InRange(clock.DeltaTime, atLeast, atMost);
        Assert.InRange(clock.Time, atLeast, atMost);

        // Only the frame after the sleep: the next stall is cut again.
        Thread.Sleep(150);
        clock.Tick();
        Assert.Equal(0.1f, clock.DeltaTime, 3);
    }

    [Fact]
    public void The_safe_area_is_the_whole_window_unless_a_test_insets_it()
    {
        using var h = new HeadlessGame(1024, 600);
        Assert.Equal(new Rect(0, 0, 1024, 600), h.Game.Screen.SafeArea);

        h.Game.SetWindowSize(1600, 900);
        Assert.Equal(new Rect(0, 0, 1600, 900), h.Game.Screen.SafeArea);

        h.Game.Screen.SafeAreaOverride = new Rect(40, 0, 1520, 880);
        Assert.Equal(new Rect(40, 0, 1520, 880), h.Game.Screen.SafeArea);
    }

    [Fact]
    public void Log_sinks_hear_every_line_until_they_are_removed()
    {
        var heard = new List<LogEntry>();
        // Log is static and may carry lines from elsewhere, so the sink keeps the ones with this
        // test's marker.
        var sink = Log.AddSink(e => { if (e.Message.Contains("sink probe 2e7a")) heard.Add(e); });
        Log.Warning("sink probe 2e7a one");
        Log.Error("sink probe 2e7a two");
        sink.Dispose();
        Log.Info("sink probe 2e7a three");

        Assert.Equal(new[] { new LogEntry(LogLevel.Warning, "sink probe 2e7a one"), new LogEntry(LogLevel.Error, "sink probe 2e7a two") }, heard);
        // Removing the sink does not stop the log itself from keeping the line, under its own
        // level.
        Assert.True(Log.Contains("sink probe 2e7a three", LogLevel.Info));
        Assert.False(Log.Contains("sink probe 2e7a three", LogLevel.Error));
    }
}
