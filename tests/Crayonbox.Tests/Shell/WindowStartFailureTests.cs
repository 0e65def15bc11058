using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// The window library turned away after the app's own display check let it in: raylib goes on into
/// its GL set-up without a window, which used to end the process on a segmentation fault (exit 139)
/// with nothing said. The app has to say why and end with its window failure code instead.
/// </summary>
public sealed class WindowStartFailureTests
{
    public static TheoryData<string, string[]> Modes => new()
    {
        { "playing a script", ["--script", "SCRIPT", "--hidden"] },
        { "as a child starts it", [] },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_display_that_turns_the_window_library_away_after_the_check_ends_the_app_with_its_message_and_code_3(string mode, string[] args)
    {
        var real = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(real), "the tests need a display (test.sh starts one)");
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-refused-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        var script = Path.Combine(root, "script.txt");
        File.WriteAllLines(script, ["wait-scene Home 30", "quit"]);
        try
        {
            using var display = new OnceOnlyDisplay(real!);
            using var run = AppProcess.StartApp(root, new Dictionary<string, string> { ["DISPLAY"] = display.Display }, [.. args.Select(a => a == "SCRIPT" ? script : a)]);
            if (!run.WaitForExit(TimeSpan.FromSeconds(60))) run.Kill();

            Assert.True(run.Process.ExitCode == 3, $"{mode}: exit code {run.Process.ExitCode}:\n{run.Output}");
            Assert.Contains("Crayonbox could not open its window: ", run.Output);
            // The reason is the window library's own, naming the display that turned it away.
            Assert.Contains(display.Display, run.Output[run.Output.IndexOf("Crayonbox could not open its window: ", StringComparison.Ordinal)..]);
            // The check got in, and the window library came after it and was turned away.
            Assert.True(display.Clients >= 2, $"{mode}: {display.Clients} client(s) spoke to the display:\n{run.Output}");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
