using Crayonbox.Coloring;
using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// The drawing and its replay are kept as one: the app in a child process is killed at each rename of
/// one save of the picture in turn (a small library loaded before libc's counts the renames and kills
/// the process at the chosen one), and after every kill the next start opens the drawing with a replay
/// that paints it, the old save's or the new one's.
/// </summary>
[Collection("App")]
public sealed class ReplayKillTests(ITestOutputHelper output)
{
    private const string ToBear = "wait-scene Home 30\nstep 20\n";
    private const string OpenBear = "step 20\ntap 381 180\nwait-scene Game Play 30\nwait-for Done Button\nstep 2\n";
    private const string LeaveAndQuit = "key Escape\nwait-scene Home 30\nstep 5\nquit\n";

    // The first run fills one region of the bear in red; the killed ones a second region in blue.
    private const string FirstRun = ToBear + "tap OK Button\nstep 10\ntap Coloring Button\n" + OpenBear + "tap 192 301\ntap 320 100\n" + LeaveAndQuit;
    private const string SecondRun = ToBear + "tap Coloring Button\n" + OpenBear + "tap 352 301\ntap 210 235\n" + LeaveAndQuit;

    private static readonly string[] Args = ["--size", "640x400"];

    [Fact]
    public void Killed_at_any_rename_of_a_save_the_drawing_opens_with_a_replay_that_paints_it()
    {
        var root = KillRuns.NewRoot("replay-kill");
        var saved = KillRuns.NewRoot("replay-kill-before");
        try
        {
            KillAtRename.RunToEnd(root, FirstRun, Args);
            CopyTree(root, saved);

            // A whole run with the renames written down: those of the save on the way out.
            var points = KillAtRename.Moves(root, SecondRun, "Animals_Bear_", Args);
            output.WriteLine(string.Join("\n", points));
            Assert.True(points.Length >= 3, $"{points.Length} renames of the bear's files seen; the library is not in the way of the app's renames");
            Assert.Contains(points, p => p.EndsWith("_myDrawing.png", StringComparison.Ordinal));

            var seen = new List<string>();
            for (var at = 1; at <= points.Length; at++)
            {
                ReplaceTree(saved, root);
                var killed = KillAtRename.Run(root, SecondRun, KillAtRename.Environment("Animals_Bear_", killAt: at), Args);
                Assert.True(killed.ExitCode == KillAtRename.KilledExitCode, $"the run to be killed before rename {at} ended with {killed.ExitCode}:\n{killed.Output}");
                seen.Add($"killed before rename {at}: " + OpensWithItsReplay(root, $"killed before rename {at} ({points[at - 1]})"));
            }
            output.WriteLine(string.Join("\n", seen));
        }
        finally
        {
            KillRuns.DeleteRoot(root);
            KillRuns.DeleteRoot(saved);
        }
    }

    /// <summary>
    /// Starts the app in the test host on the child's files, opens the bear and plays its replay to the
    /// end: it must paint the drawing that opened. Says which save the drawing is.
    /// </summary>
    private static string OpensWithItsReplay(string childRoot, string when)
    {
        var host = KillRuns.NewRoot("replay-kill-host");
        try
        {
            foreach (var kind in new[] { "cache", "data", "config" })
            {
                var from = Path.Combine(childRoot, kind, "Crayonbox");
                if (Directory.Exists(from)) CopyTree(from, Path.Combine(host, kind));
            }
            using var app = AppHost.StartAtHome(host);
            return app.Run(d =>
            {
                var canvas = Open(d);
                var log = canvas.ReplayLog();
                Assert.True(log != null, $"{when}: the drawing opened without a replay");
                var fills = log!.Effective().Count(o => o is PaintOp.Fill);
                var layer = canvas.activeRenderTexture!.ReadPixels();
                using var player = canvas.OpenReplay(log)!;
                player.RunToEnd();
                var replayed = player.PaintLayer.ReadPixels();
                var painted = layer.Count(p => p.R < 250 || p.G < 250 || p.B < 250);
                var differ = Enumerable.Range(0, layer.Length).Count(i => Math.Abs(layer[i].R - replayed[i].R) > 8 || Math.Abs(layer[i].G - replayed[i].G) > 8 || Math.Abs(layer[i].B - replayed[i].B) > 8);
                Assert.True(painted > layer.Length / 200, $"{when}: the drawing opened blank");
                Assert.True(differ <= layer.Length / 1000, $"{when}: the replay ends {differ} pixels away from the drawing");
                return fills == 2 ? "the new save with its replay" : $"the earlier save with its replay ({fills} fill)";
            });
        }
        finally
        {
            KillRuns.DeleteRoot(host);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    private static void ReplaceTree(string from, string to)
    {
        Directory.Delete(to, true);
        CopyTree(from, to);
    }
}
