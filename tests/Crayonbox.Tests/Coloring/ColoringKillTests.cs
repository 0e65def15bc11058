using System.Diagnostics;
using System.Text;
using Crayonbox.Engine.Graphics;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// The app itself, in a child process, colors a picture and saves it while it is killed at random
/// moments, some of them while a file is being written: after every kill the drawing and thumbnail
/// on disk are whole pictures (the old or the new one), and the next run opens the drawing without
/// a complaint. In the app collection, so the children have the machine's graphics to themselves.
/// </summary>
[Collection("App")]
public sealed class ColoringKillTests
{
    // Window points at 640 x 400 (half the reference size): the Bear tile of the picture list, six
    // regions of the bear, and the first row of the palette.
    private static readonly (int X, int Y)[] Regions = [(260, 165), (320, 100), (235, 82), (405, 82), (320, 178), (210, 235)];

    /// <summary>
    /// A run's script: from Home to the Bear, then fills, with pauses past the autosave delay and
    /// visits that end with Escape, both of which save. A quick run leaves right after its first fill.
    /// </summary>
    private static string Script(bool firstRun, int seed, int visits, bool quickSave = false)
    {
        var rng = new Random(seed);
        var s = new StringBuilder();
        s.AppendLine("wait-scene Home 30");
        s.AppendLine("step 20");
        if (firstRun) s.AppendLine("tap OK Button").AppendLine("step 10");
        for (var visit = 0; visit < visits; visit++)
        {
            // Home comes back with the picture list open where the child left it.
            if (visit == 0) s.AppendLine("tap Coloring Button");
            s.AppendLine("step 20").AppendLine("tap 381 180").AppendLine("wait-scene Game Play 30").AppendLine("wait-for Done Button").AppendLine("step 2");
            for (var i = 0; i < 4; i++)
            {
                s.AppendLine($"tap {192 + 32 * rng.Next(9)} 301");
                var (x, y) = Regions[rng.Next(Regions.Length)];
                s.AppendLine($"tap {x} {y}");
                if (quickSave && i == 0) break;
                // Past the autosave delay every other time, so both the pause and leaving save.
                s.AppendLine(i % 2 == 0 ? "wait 3.3" : "step 3");
            }
            s.AppendLine("key Escape").AppendLine("wait-scene Home 30").AppendLine("step 5");
        }
        s.AppendLine("quit");
        return s.ToString();
    }

    private sealed record Run(Process Process, StringBuilder Output);

    private static Run Start(string root, string script)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Crayonbox.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "--script", script, "--hidden", "--size", "640x400" }) info.ArgumentList.Add(a);
        info.Environment["HOME"] = Path.Combine(root, "home");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
        // No session bus: a run never reaches the desktop's own reminders.
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        info.Environment.Remove("XDG_RUNTIME_DIR");
        var output = new StringBuilder();
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Run(p, output);
    }

    private static string Text(Run r)
    {
        lock (r.Output) return r.Output.ToString();
    }

    /// <summary>The drawing and thumbnail files under the root; a missing one is fine, a broken one is not.</summary>
    private static List<string> CheckFiles(string root, string when)
    {
        var found = Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories).Where(f => !Path.GetFileName(f).StartsWith('.')).ToList()
            : new List<string>();
        foreach (var f in found)
        {
            var bytes = File.ReadAllBytes(f);
            Assert.True(ImageCodec.TryDecode(bytes, out var image, out var error), $"{when}: {f} is broken ({bytes.Length} bytes): {error}");
            if (f.EndsWith("_thumbnail.png", StringComparison.Ordinal)) Assert.Equal((300, 300), (image!.Width, image.Height));
        }
        return found;
    }

    private static readonly string[] LoadComplaints = ["Failed to load image data from", "Failed to read file data from", "Error reading saved drawing file"];

    [Fact]
    public void Killed_at_random_while_coloring_and_saving_every_reopened_drawing_loads()
    {
        Assert.True(KillLane(0, 10) > 0, "no kill landed while a file was being written");
    }

    /// <summary>Runs the app again and again from one set of folders, killing it each time; returns the kills that hit a write.</summary>
    private static int KillLane(int lane, int kills)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-kill-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        try
        {
            var rng = new Random(20261224 + lane);
            // A whole first run: it confirms the grown-ups' notice and leaves a saved drawing.
            var first = Path.Combine(root, "first.txt");
            File.WriteAllText(first, Script(true, 100 * lane, visits: 1, quickSave: true));
            var warm = Start(root, first);
            Assert.True(warm.Process.WaitForExit(120_000), "the first run did not finish");
            Assert.True(warm.Process.ExitCode == 0, "the first run failed:\n" + Text(warm));
            Assert.NotEmpty(CheckFiles(root, "after the first run"));

            var duringWrites = 0;
            for (var k = 0; k < kills; k++)
            {
                var script = Path.Combine(root, $"run{k}.txt");
                var hunt = k % 2 == 1;
                // Half the hunting runs catch the save on the way out, the others the autosave.
                File.WriteAllText(script, Script(false, 100 * lane + k + 1, visits: 3, quickSave: hunt && k % 4 == 1));
                var run = Start(root, script);
                // Half the kills land at a random moment of the coloring; the others wait for a file
                // being written (its hidden temporary file) and strike a few milliseconds into it.
                var watch = Stopwatch.StartNew();
                var coloringSince = TimeSpan.Zero;
                var randomAfter = TimeSpan.FromSeconds(rng.NextDouble() * 2.5);
                while (!run.Process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(30))
                {
                    if (coloringSince == TimeSpan.Zero && Text(run).Contains("wait-for Done Button", StringComparison.Ordinal)) coloringSince = watch.Elapsed;
                    if (coloringSince > TimeSpan.Zero)
                    {
                        if (!hunt && watch.Elapsed - coloringSince > randomAfter) break;
                        if (hunt && Directory.EnumerateFiles(root, ".*.tmp", SearchOption.AllDirectories).Any())
                        {
                            Thread.Sleep(rng.Next(0, 15));
                            duringWrites++;
                            break;
                        }
                    }
                    Thread.Sleep(1);
                }
                var killed = !run.Process.HasExited;
                if (killed) run.Process.Kill(entireProcessTree: true);
                run.Process.WaitForExit(10_000);
                var output = Text(run);
                foreach (var complaint in LoadComplaints)
                    Assert.False(output.Contains(complaint, StringComparison.Ordinal), $"lane {lane}, run {k}: the saved drawing did not load:\n{output}");
                Assert.False(!killed && run.Process.ExitCode != 0, $"lane {lane}, run {k} failed before it was killed:\n{output}");
                CheckFiles(root, $"lane {lane}, after kill {k} at {watch.Elapsed.TotalSeconds:0.00} s");
            }

            // One last run from the files the last kill left opens the picture cleanly.
            var last = Path.Combine(root, "last.txt");
            File.WriteAllText(last, "wait-scene Home 30\nstep 20\ntap Coloring Button\nstep 20\ntap 381 180\nwait-scene Game Play 30\nwait-for Done Button\nstep 2\nquit\n");
            var check = Start(root, last);
            Assert.True(check.Process.WaitForExit(120_000));
            var text = Text(check);
            Assert.True(check.Process.ExitCode == 0, text);
            foreach (var complaint in LoadComplaints) Assert.DoesNotContain(complaint, text);
            return duringWrites;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
