/*
 * Checks that unusable window sizes are replaced by ones that fit, at two levels. The first class
 * resizes a running app in this process through script commands, then compares the logged size,
 * the game's screen size and the captured pixels. The second starts the program itself with an
 * oversized width and judges it by its script and exit code.
 */
using System.Text.RegularExpressions;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.TestSupport.ScreenPixels;

namespace Crayonbox.Tests.Shell;

/// <summary>Window sizes nobody can use are fitted, not obeyed: the app keeps drawing all of its window.</summary>
[Collection("App")]
public sealed class WindowFittingTests
{
    [Fact]
    public void A_scripts_size_too_small_or_too_large_is_fitted_and_Home_fills_the_window()
    {
        // The capture is opened before the app starts and gathers the lines about the oversized
        // request for the check further down.
        using var fitted = new LogCapture("Window size 99999x99999 is ");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var runner = new ScriptRunner(d, TextWriter.Null);

            // The script must return 0: a fitted size counts as success, not as a failed command.
            Assert.Equal(0, runner.Run(["size 0 0"]));
            Assert.Equal((320, 240), (d.Game.Screen.Width, d.Game.Screen.Height));
            Assert.True(Log.Contains("Window size 0x0 is below the smallest the app lays out (320x240); using 320x240", LogLevel.Warning));
            AssertHomeFillsTheWindow(d);

            Assert.Equal(0, runner.Run(["size 99999 99999"]));
            var line = fitted.Lines.Single().Message;
            // The screen differs between machines, so both sizes are read from the log line: the
            // used one must not exceed the screen and must equal what the game reports.
            var screen = Regex.Match(line, @"the screen \((\d+)x(\d+)\)");
            var used = Regex.Match(line, @"using (\d+)x(\d+)$");
            Assert.True(screen.Success && used.Success, line);
            Assert.True(int.Parse(used.Groups[1].Value) <= int.Parse(screen.Groups[1].Value) && int.Parse(used.Groups[2].Value) <= int.Parse(screen.Groups[2].Value), line);
            Assert.Equal((int.Parse(used.Groups[1].Value), int.Parse(used.Groups[2].Value)), (d.Game.Screen.Width, d.Game.Screen.Height));
            AssertHomeFillsTheWindow(d);
        });
    }

    // The far corner of the window shows Home's own background: the whole window is drawn.
    private static void AssertHomeFillsTheWindow(GameDriver d)
    {
        var (w, h) = (d.Game.Screen.Width, d.Game.Screen.Height);
        var frame = d.CaptureScreen();
        Assert.Equal(w * h, frame.Length);
        // Rows run from the bottom up, so at 320x240 index 0 is the bottom-left pixel and index
        // 76799 the top-right.
        Assert.True(Near(frame[^1], Theme.Cream, 10), $"top-right pixel at {w}x{h}: {frame[^1]}");
        Assert.True(Near(frame[0], Theme.Cream, 10), $"bottom-left pixel at {w}x{h}: {frame[0]}");
    }
}

/// <summary>The program given a size no window system accepts.</summary>
public sealed class WindowFittingProcessTests
{
    [Fact]
    public void The_program_asked_for_a_window_wider_than_any_screen_runs_to_Home_and_exits_cleanly()
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-size-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            // Only the width is out of range. The script waits for Home, requires the warning,
            // then quits.
            var run = AppProcess.RunScript(root, ["wait-scene Home 30", "expect-log Window size 99999x400 is larger than the screen", "quit"], "--size", "99999x400");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
