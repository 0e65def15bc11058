using System.Diagnostics;
using System.Text.Json;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// Runs the app (<see cref="AppProcess"/>) again and again from one set of folders and kills each run:
/// half the kills land at a random moment after the run reached a given script step, the others wait
/// for a file being written (one of the app's hidden temporary files) and strike a few milliseconds
/// into it. After every run the saved files are checked: every picture decodes, every JSON file
/// parses, no file was set aside as damaged, no file that was there before the run is gone, and the
/// run's log has no complaint about a file it could not load.
/// </summary>
internal sealed class KillRuns
{
    /// <summary>What the app logs when a file it saved does not load.</summary>
    public static readonly string[] LoadComplaints =
    [
        "Failed to load image data from", "Failed to read file data from", "Error reading saved drawing file",
        "Preferences file", "Saved game progress is damaged", "Error loading local image for", "Failed to load local games data",
        "Failed to load image data for",
    ];

    public required string Root { get; init; }

    /// <summary>The script of run k (0 is the first killed run).</summary>
    public required Func<int, string> Script { get; init; }

    /// <summary>The script step after which a kill may come (as the run logs it).</summary>
    public required string ArmedBy { get; init; }

    public string[] Args { get; init; } = [];

    /// <summary>Runs before run k starts.</summary>
    public Action<int>? BeforeRun { get; init; }

    /// <summary>Checks of the test's own after run k, given the run's output.</summary>
    public Action<int, string>? AfterRun { get; init; }

    /// <summary>Which files a hunting run waits for (by the name of the file being replaced); any, unless told.</summary>
    public Func<string, bool> Hunted { get; init; } = _ => true;

    /// <summary>Gets a line about each run: how it ended, and which file was being written when it was killed.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>The longest wait before a random kill, in seconds after the armed step.</summary>
    public double RandomSeconds { get; init; } = 2.5;

    /// <summary>Plays a script to its end; it must pass. Returns its output.</summary>
    public string RunToEnd(string name, string script)
    {
        var file = Path.Combine(Root, name + ".txt");
        File.WriteAllText(file, script);
        using var run = AppProcess.Start(Root, file, Args);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(120)), $"the {name} run did not finish:\n{run.Output}");
        var output = run.Output;
        Assert.True(run.Process.ExitCode == 0, $"the {name} run failed:\n{output}");
        CheckNoComplaint(output, $"the {name} run");
        return output;
    }

    /// <summary>Runs and kills the app <paramref name="kills"/> times; returns the kills that hit a write.</summary>
    public int Kill(int kills, int seed)
    {
        var rng = new Random(seed);
        var duringWrites = 0;
        for (var k = 0; k < kills; k++)
        {
            BeforeRun?.Invoke(k);
            var before = SavedFiles(Root);
            // A killed run leaves its temporary file behind (the next start may clear it): only a new one is a write.
            var stale = TempFiles(Root).ToHashSet();
            var file = Path.Combine(Root, $"run{k}.txt");
            File.WriteAllText(file, Script(k));
            using var run = AppProcess.Start(Root, file, Args);
            var hunt = k % 2 == 1;
            var watch = Stopwatch.StartNew();
            var armedAt = TimeSpan.Zero;
            var randomAfter = TimeSpan.FromSeconds(rng.NextDouble() * RandomSeconds);
            string? target = null;
            while (!run.Process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(40))
            {
                if (armedAt == TimeSpan.Zero && run.Output.Contains(ArmedBy, StringComparison.Ordinal)) armedAt = watch.Elapsed;
                if (armedAt > TimeSpan.Zero)
                {
                    if (!hunt && watch.Elapsed - armedAt > randomAfter) break;
                    if (hunt && WriteUnderWay(Root, stale, Hunted) is { } written)
                    {
                        target = written;
                        // Anywhere from the first bytes of the temporary file to its rename.
                        Thread.Sleep(rng.Next(0, 40));
                        duringWrites++;
                        break;
                    }
                }
                Thread.Sleep(1);
            }
            var killed = run.Kill();
            var output = run.Output;
            var when = $"run {k} ({(killed ? $"killed after {watch.Elapsed.TotalSeconds:0.00} s" : "ended")}{(target != null ? ", writing " + target : "")})";
            Report?.Invoke(when);
            CheckNoComplaint(output, when);
            Assert.False(!killed && run.Process.ExitCode != 0, $"{when} failed before it was killed:\n{output}");
            var after = CheckFiles(Root, when);
            var gone = before.Except(after).ToList();
            Assert.True(gone.Count == 0, $"{when}: saved files are gone: {string.Join(", ", gone)}");
            AfterRun?.Invoke(k, output);
        }
        return duringWrites;
    }

    private static void CheckNoComplaint(string output, string when)
    {
        foreach (var complaint in LoadComplaints)
            Assert.False(output.Contains(complaint, StringComparison.Ordinal), $"{when}: a saved file did not load ('{complaint}'):\n{output}");
    }

    /// <summary>The name of a temporary file being written under the root, if there is one.</summary>
    private static string? WriteUnderWay(string root, HashSet<string> stale, Func<string, bool> hunted) =>
        TempFiles(root).Where(f => !stale.Contains(f)).Select(f => Path.GetFileName(f))
            // ".NAME.<32 hex>.tmp": the name of the file it replaces, cut at 64 characters
            .FirstOrDefault(f => hunted(f[1..^37]));

    private static IEnumerable<string> TempFiles(string root) =>
        Directory.EnumerateFiles(root, ".*.tmp", SearchOption.AllDirectories).Where(f => FileIo.IsTempFileName(Path.GetFileName(f)));

    /// <summary>The pictures and JSON files the app keeps under the root (not hidden ones, not the scripts).</summary>
    public static List<string> SavedFiles(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.') && Path.GetExtension(f) is ".png" or ".jpg" or ".json").ToList()
            : [];

    /// <summary>
    /// Every saved picture decodes (thumbnails at their size), every JSON file parses, and nothing was
    /// set aside as damaged; returns the saved files. A missing file is the caller's business.
    /// </summary>
    public static List<string> CheckFiles(string root, string when)
    {
        var found = SavedFiles(root);
        foreach (var f in found)
        {
            var bytes = File.ReadAllBytes(f);
            if (Path.GetExtension(f) == ".json")
            {
                try { using var _ = JsonDocument.Parse(bytes); }
                catch (JsonException e) { Assert.Fail($"{when}: {f} is broken ({bytes.Length} bytes): {e.Message}"); }
                continue;
            }
            Assert.True(ImageCodec.TryDecode(bytes, out var image, out var error), $"{when}: {f} is broken ({bytes.Length} bytes): {error}");
            if (f.EndsWith("_thumbnail.png", StringComparison.Ordinal)) Assert.Equal((300, 300), (image!.Width, image.Height));
        }
        var aside = Directory.Exists(root) ? Directory.EnumerateFiles(root, "*.corrupt", SearchOption.AllDirectories).ToList() : [];
        Assert.True(aside.Count == 0, $"{when}: files were set aside as damaged: {string.Join(", ", aside)}");
        return found;
    }

    /// <summary>A fresh root under the temp folder.</summary>
    public static string NewRoot(string name)
    {
        var root = Path.Combine(Path.GetTempPath(), $"crayonbox-{name}-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        return root;
    }

    public static void DeleteRoot(string root)
    {
        try { Directory.Delete(root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
