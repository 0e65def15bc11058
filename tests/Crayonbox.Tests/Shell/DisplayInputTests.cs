using System.Diagnostics;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// Clicks and keys from the display itself (xdotool through the X server) into the app run as a
/// program of its own with a shown window: the quickest clicks and typing are all taken in, in order,
/// also when they wake the app from its idle sleep.
/// </summary>
public sealed class DisplayInputTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crayonbox-xinput-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly string _script;

    public DisplayInputTests() => _script = Path.Combine(_root, "script.txt");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>Runs the script up to its "live" step, hands the window to <paramref name="act"/>, and returns the run's output at its end.</summary>
    private string Run(IEnumerable<string> script, Action<string, string> act, params string[] args)
    {
        Directory.CreateDirectory(_root);
        File.WriteAllLines(_script, script);
        using var run = AppProcess.Start(_root, _script, false, args);
        try
        {
            Assert.True(run.WaitForOutput(TimeSpan.FromSeconds(60), ": live "), "the run did not get to its live step:\n" + run.Output);
            var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", run.Process.Id.ToString()).Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "the app's window is not on the display");
            // Away from the middle of the screen, where the windows of other runs open, and on top.
            if (!args.Contains("--size")) Xdotool("windowmove", "--sync", window, "1260", "760");
            Xdotool("windowraise", window);
            act(window, run.Output);
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end:\n" + run.Output);
            return run.Output;
        }
        finally
        {
            run.Kill();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_with_no_hold_on_a_home_card_opens_its_activity(bool whileAsleep)
    {
        var output = Run(new[]
        {
            "wait-scene Home 30", "dismiss-notice", "where Memory Game Button", "live 3", "wait-scene Memory Game 5",
        }, (window, soFar) =>
        {
            var at = soFar.Split('\n').Last(l => l.Contains("Memory Game Button is at")).Split(" is at ")[1].Trim().Split(' ');
            Xdotool("mousemove", "--window", window, at[0], at[1]);
            // Asleep: the app has drawn its last frames after the move and waits for the next event.
            Thread.Sleep(whileAsleep ? 700 : 0);
            Xdotool("click", "1");
        });
        Assert.True(output.Contains(": wait-scene Memory Game") && !output.Contains("FAILED"), output);
    }

    private static readonly string[] Words = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };

    [Fact]
    public void Digits_typed_quickly_into_the_grown_ups_gate_are_all_entered_in_order()
    {
        var output = Run(new[]
        {
            "wait-scene Home 30", "dismiss-notice", "open-gate", "live 3", "expect-log The gate let a grown-up through",
        }, (window, soFar) =>
        {
            var asked = soFar.Split('\n').Last(l => l.Contains("the gate asks for:")).Split(':')[^1];
            var digits = asked.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(w => Array.IndexOf(Words, w).ToString()).ToArray();
            Assert.Equal(3, digits.Length);
            Assert.DoesNotContain("-1", digits);
            Xdotool("mousemove", "--window", window, "20", "20");
            Thread.Sleep(300);
            Xdotool(new[] { "key", "--delay", "5" }.Concat(digits).ToArray());
        });
        Assert.True(!output.Contains("FAILED") && output.Contains("The gate let a grown-up through"), output);
    }

    /// <summary>The window's place and size on the display, as the X server has them.</summary>
    private static (int X, int Y, int W, int H) Geometry(string window)
    {
        var shell = Xdotool("getwindowgeometry", "--shell", window).Split('\n').Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
        return (shell["X"], shell["Y"], shell["WIDTH"], shell["HEIGHT"]);
    }

    /// <summary>The geometry once it has left <paramref name="from"/> (if it does within a few seconds) and stopped changing.</summary>
    private static (int X, int Y, int W, int H) SettledGeometry(string window, (int X, int Y, int W, int H)? from = null)
    {
        var last = Geometry(window);
        for (var i = 0; i < 50 && last == from; i++)
        {
            Thread.Sleep(100);
            last = Geometry(window);
        }
        for (var i = 0; i < 30; i++)
        {
            Thread.Sleep(150);
            var now = Geometry(window);
            if (now == last) return now;
            last = now;
        }
        return last;
    }

    [Fact]
    public void F11_twice_gives_the_window_back_its_size_and_place()
    {
        (int X, int Y, int W, int H) before = default, full = default, after = default;
        // Long enough for the settling below on a loaded machine: the window must still be there.
        var output = Run(new[] { "wait-scene Home 30", "live 20" }, (window, _) =>
        {
            Xdotool("windowmove", "--sync", window, "1400", "820");
            before = SettledGeometry(window);
            Xdotool("mousemove", "--window", window, "40", "40");
            Xdotool("key", "F11");
            full = SettledGeometry(window, before);
            Xdotool("key", "F11");
            after = SettledGeometry(window, full);
        }, "--size", "1000x700");
        Assert.True(!output.Contains("FAILED"), output);
        Assert.Equal((1400, 820, 1000, 700), before);
        Assert.True(full.W > before.W && full.H > before.H, $"F11 did not go full screen: {full}");
        Assert.Equal(before, after);
    }
}
