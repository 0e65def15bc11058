using System.Text;
using System.Text.Json;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Storage;
using Crayonbox.MemoryGame;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// The app, in child processes, is killed again and again while it saves each kind of file it keeps
/// (besides the drawing and its thumbnail, which the coloring kill test covers): the framed final
/// work, the memory game's progress and the settings in the preferences file, and the pictures and
/// lists downloaded from the catalogue server, the color-by-number progress. After every kill the old or the new file is there,
/// whole, and the next run loads it without a complaint. The kinds run side by side, each from its
/// own folders. In the app collection, so the children have the machine's graphics to themselves.
/// </summary>
[Collection("App")]
public sealed class SaveKillTests(ITestOutputHelper output)
{
    private const string Size = "640x400";

    private sealed record Lane(string Name, Func<string, StandInServer?, KillRuns> Make, string FirstRun, Action<string, StandInServer?>? Last = null);

    private static string Lines(params string[] lines) => string.Join('\n', lines) + "\n";

    private static string Home(bool settle = true) => Lines("wait-scene Home 30", settle ? "step 20" : "step 1", "dismiss-notice");

    private static string PrefsFile(string root) =>
        Directory.EnumerateFiles(Path.Combine(root, "config"), Preferences.DefaultFileName, SearchOption.AllDirectories).Single();

    /// <summary>The keys of a preferences file, read as the JSON it is.</summary>
    private static HashSet<string> Keys(string prefsFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefsFile));
        return doc.RootElement.EnumerateObject().Where(s => s.Value.ValueKind == JsonValueKind.Object)
            .SelectMany(s => s.Value.EnumerateObject().Select(p => p.Name)).ToHashSet();
    }

    // The framed picture: a fill, Done, a sticker-less step, a frame, the final page and home again.
    private static string FinalWork(int visits)
    {
        var s = new StringBuilder(Home());
        for (var v = 0; v < visits; v++)
        {
            // The final page's home button leads to Home's own page, so each visit opens the list again.
            s.Append(Lines("tap Coloring Button", "step 20", "tap 381 180", "wait-scene Game Play 30", "wait-for Done Button", "step 2",
                $"tap {192 + 32 * v} 301", "tap 320 178", "step 2", "tap Done Button", "wait-for Next Step Button 30", "step 30",
                "tap Next Step Button", "step 30", $"tap {136 + 77 * (v % 7)} 351", "step 5", "tap Next Step Button",
                "wait-for Final Home Button 30", "step 60", "tap Final Home Button", "wait-scene Home 30", "step 10"));
        }
        return s.Append("quit\n").ToString();
    }

    // The memory game's Restart drops the saved progress; Home saves the preferences on the way.
    private static string Memory(int visits)
    {
        var s = new StringBuilder(Home());
        for (var v = 0; v < visits; v++)
            s.Append(Lines("tap Memory Game Button", "wait-scene Memory Game 30", "step 20", "tap Restart Button", "step 10", "tap Home Button")).Append(Home(false));
        return s.Append("quit\n").ToString();
    }

    // The sound switch is written to the preferences each time it is flipped.
    private static string Settings(int flips)
    {
        var s = new StringBuilder(Home());
        s.Append(Lines("tap Settings Button", "step 30"));
        for (var f = 0; f < flips; f++) s.Append(Lines("tap Sound Toggle", "step 4"));
        return s.Append(Lines("key Escape", "step 10", "quit")).ToString();
    }

    // Puzzles painted by a grid of taps (a tap on the current color's region fills it) and left with
    // Escape, which saves the progress and the painted picture.
    private static string Puzzles(int first, int visits)
    {
        string[] names = ["turtle", "fish", "ladybug", "rocket"];
        var s = new StringBuilder(Home()).Append(Lines("tap Color By Number Button", "wait-scene CBN Image 30"));
        for (var v = 0; v < visits; v++)
        {
            s.Append(Lines("wait 0.3", $"tap Picture {names[(first + v) % names.Length]}L", "wait-scene CBN GamePlay 30", "step 3"));
            for (var gy = 0; gy < 6; gy++)
                for (var gx = 0; gx < 6; gx++) s.Append(Lines($"tap {200 + gx * 48} {60 + gy * 48}"));
            s.Append(Lines("key Escape", "wait-scene CBN Image 30"));
        }
        return s.Append("quit\n").ToString();
    }

    private static readonly (string Key, int Value)[] Progress =
        [(MemoryGameManager.ScoreKey, 7), (MemoryGameManager.MovesKey, 12), (MemoryGameManager.LevelKey, 1)];

    private static readonly Lane[] Lanes =
    [
        new("final work", (root, _) => new KillRuns
        {
            Root = root, Args = ["--size", Size], ArmedBy = "tap Done Button", Script = _ => FinalWork(3),
            Hunted = name => name.EndsWith("_myFinalWork.png", StringComparison.Ordinal),
            AfterRun = (k, _) => Assert.True(Directory.EnumerateFiles(Path.Combine(root, "data"), "*_myFinalWork.png", SearchOption.AllDirectories).Any(),
                $"final work, run {k}: the final work is gone"),
        }, FinalWork(1)),

        new("memory progress", (root, _) => new KillRuns
        {
            Root = root, Args = ["--size", Size], ArmedBy = "tap Memory Game Button", Script = _ => Memory(4),
            Hunted = name => name == Preferences.DefaultFileName,
            // Progress from an earlier game, so that each run has some to drop.
            BeforeRun = _ =>
            {
                var prefs = new Preferences(PrefsFile(root));
                foreach (var (key, value) in Progress) prefs.SetInt(key, value);
                Assert.True(prefs.Save());
            },
            AfterRun = (k, _) =>
            {
                var prefs = new Preferences(PrefsFile(root));
                var kept = Progress.Count(p => prefs.HasKey(p.Key));
                Assert.True(kept == 0 || Progress.All(p => prefs.GetInt(p.Key, -1) == p.Value),
                    $"memory progress, run {k}: the saved progress is half old, half new: {File.ReadAllText(PrefsFile(root))}");
                Assert.Equal(1, prefs.GetInt("ForParent", 0));
            },
        }, Memory(1)),

        new("settings", (root, _) =>
        {
            HashSet<string> before = [];
            return new KillRuns
            {
                Root = root, Args = ["--size", Size], ArmedBy = "tap Settings Button", Script = k => Settings(8 + k % 3),
                Hunted = name => name == Preferences.DefaultFileName,
                BeforeRun = _ => before = Keys(PrefsFile(root)),
                AfterRun = (k, _) =>
                {
                    var after = Keys(PrefsFile(root));
                    Assert.True(before.IsSubsetOf(after), $"settings, run {k}: keys lost: {string.Join(", ", before.Except(after))}");
                    Assert.Contains(new Preferences(PrefsFile(root)).GetInt(SoundEffectManager.MuteKey, -1), new[] { 0, 1 });
                },
            };
        }, Settings(1)),

        new("color-by-number progress", (root, _) => new KillRuns
        {
            Root = root, Args = ["--size", Size], ArmedBy = "wait-scene CBN GamePlay", Script = k => Puzzles(k + 1, 4),
            // The progress, the painted picture or its thumbnail: they are written together.
            AfterRun = (k, _) =>
            {
                foreach (var file in Directory.EnumerateFiles(root, "*_progress.json", SearchOption.AllDirectories))
                {
                    var (ids, hash) = ColorByNumberManager.ParseProgress(File.ReadAllText(file));
                    Assert.True(ids.Count > 0 && hash != null, $"color-by-number progress, run {k}: {file} does not load: {File.ReadAllText(file)}");
                }
            },
        }, Puzzles(0, 1)),

        new("downloaded pictures", (root, server) => new KillRuns
        {
            Root = root, Args = ["--size", Size, "--server", server!.Url], ArmedBy = "wait-scene Home", RandomSeconds = 1.5,
            Script = _ => Home(false) + "wait 3\nquit\n",
            // A new version of every game and house ad, so each run downloads every picture again over the old one.
            BeforeRun = k =>
            {
                foreach (var list in new[] { "games.json", "interactive-ads.json" })
                    foreach (var package in StandInServer.Packages(server.Content, list)) server.Edit(list, package, "version", (k + 2).ToString());
            },
        }, Home() + "wait 3\nquit\n", (root, server) =>
        {
            var images = Directory.EnumerateDirectories(Path.Combine(root, "cache"), "Images", SearchOption.AllDirectories).Single(d => d.Contains("GameData"));
            var missing = StandInServer.Packages(server!.Content).Length - Directory.GetFiles(images, "*.png").Length;
            Assert.True(missing <= 0, $"downloaded pictures: {missing} games have no picture after the last run");
        }),
    ];

    [Fact]
    public void Killed_during_every_kind_of_save_the_old_or_the_new_file_is_whole_and_loads()
    {
        using var server = StandInServer.Start();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes.Length }, (lane, _, i) =>
        {
            var root = KillRuns.NewRoot("save-kill");
            try
            {
                var runs = lane.Make(root, server);
                runs.Report = line => output.WriteLine($"{lane.Name}: {line}");
                runs.RunToEnd("first", lane.FirstRun);
                Assert.NotEmpty(KillRuns.CheckFiles(root, $"{lane.Name}, after the first run"));
                var duringWrites = runs.Kill(6, 20261224 + (int)i);
                output.WriteLine($"{lane.Name}: 6 kills, {duringWrites} of them while a file was being written");
                Assert.True(duringWrites > 0, $"{lane.Name}: no kill landed while a file was being written");
                runs.RunToEnd("last", lane.FirstRun);
                lane.Last?.Invoke(root, server);
            }
            catch (Exception e)
            {
                failures.Add($"{lane.Name}: {e.Message}");
            }
            finally
            {
                KillRuns.DeleteRoot(root);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }
}
