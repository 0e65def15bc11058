using System.Diagnostics;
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
    private const string KillAtVariable = "CRAYONBOX_TEST_KILL_AT_RENAME";
    private const string RenameLogVariable = "CRAYONBOX_TEST_RENAME_LOG";
    private const string MatchVariable = "CRAYONBOX_TEST_RENAME_MATCH";

    /// <summary>
    /// Counts the renames whose new name holds the matched text; writes each to the log and kills the
    /// process with SIGKILL at the chosen one, before it happens.
    /// </summary>
    private const string ShimSource = """
        #define _GNU_SOURCE
        #include <dlfcn.h>
        #include <fcntl.h>
        #include <signal.h>
        #include <stdio.h>
        #include <stdlib.h>
        #include <string.h>
        #include <unistd.h>

        static int counted;

        static void before_rename(const char *from, const char *to)
        {
            const char *match = getenv("CRAYONBOX_TEST_RENAME_MATCH");
            if (match == NULL || to == NULL || strstr(to, match) == NULL) return;
            int n = __atomic_add_fetch(&counted, 1, __ATOMIC_SEQ_CST);
            const char *log = getenv("CRAYONBOX_TEST_RENAME_LOG");
            if (log != NULL)
            {
                int fd = open(log, O_WRONLY | O_APPEND | O_CREAT, 0644);
                if (fd >= 0) { dprintf(fd, "%d %s -> %s\n", n, from, to); close(fd); }
            }
            const char *at = getenv("CRAYONBOX_TEST_KILL_AT_RENAME");
            if (at != NULL && atoi(at) == n) kill(getpid(), SIGKILL);
        }

        int rename(const char *from, const char *to)
        {
            static int (*real)(const char *, const char *);
            if (real == NULL) real = (int (*)(const char *, const char *))dlsym(RTLD_NEXT, "rename");
            before_rename(from, to);
            return real(from, to);
        }

        int renameat(int fromdir, const char *from, int todir, const char *to)
        {
            static int (*real)(int, const char *, int, const char *);
            if (real == NULL) real = (int (*)(int, const char *, int, const char *))dlsym(RTLD_NEXT, "renameat");
            before_rename(from, to);
            return real(fromdir, from, todir, to);
        }

        int renameat2(int fromdir, const char *from, int todir, const char *to, unsigned int flags)
        {
            static int (*real)(int, const char *, int, const char *, unsigned int);
            if (real == NULL) real = (int (*)(int, const char *, int, const char *, unsigned int))dlsym(RTLD_NEXT, "renameat2");
            before_rename(from, to);
            return real(fromdir, from, todir, to, flags);
        }
        """;

    private static readonly Lazy<string> Shim = new(BuildShim);

    private static string BuildShim()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crayonbox-rename-shim-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var source = Path.Combine(dir, "kill_at_rename.c");
        var library = Path.Combine(dir, "kill_at_rename.so");
        File.WriteAllText(source, ShimSource);
        var psi = new ProcessStartInfo("cc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-shared", "-fPIC", "-O1", "-o", library, source, "-ldl" }) psi.ArgumentList.Add(a);
        using var cc = Process.Start(psi)!;
        var errors = cc.StandardError.ReadToEnd();
        cc.WaitForExit();
        Assert.True(cc.ExitCode == 0 && File.Exists(library), "the rename library did not build:\n" + errors);
        return library;
    }

    private const string ToBear = "wait-scene Home 30\nstep 20\n";
    private const string OpenBear = "step 20\ntap 381 180\nwait-scene Game Play 30\nwait-for Done Button\nstep 2\n";
    private const string LeaveAndQuit = "key Escape\nwait-scene Home 30\nstep 5\nquit\n";

    // The first run fills one region of the bear in red; the killed ones a second region in blue.
    private const string FirstRun = ToBear + "tap OK Button\nstep 10\ntap Coloring Button\n" + OpenBear + "tap 192 301\ntap 320 100\n" + LeaveAndQuit;
    private const string SecondRun = ToBear + "tap Coloring Button\n" + OpenBear + "tap 352 301\ntap 210 235\n" + LeaveAndQuit;

    [Fact]
    public void Killed_at_any_rename_of_a_save_the_drawing_opens_with_a_replay_that_paints_it()
    {
        var shim = Shim.Value;
        var root = KillRuns.NewRoot("replay-kill");
        var saved = KillRuns.NewRoot("replay-kill-before");
        try
        {
            var runs = new KillRuns { Root = root, Args = ["--size", "640x400"], ArmedBy = "", Script = _ => "" };
            runs.RunToEnd("first", FirstRun);
            CopyTree(root, saved);

            // A whole run with the renames written down: those of the save on the way out.
            var renames = Path.Combine(Path.GetTempPath(), "crayonbox-renames-" + Guid.NewGuid().ToString("N")[..10] + ".txt");
            var env = new Dictionary<string, string> { ["LD_PRELOAD"] = shim, [MatchVariable] = "Animals_Bear_", [RenameLogVariable] = renames };
            var whole = Run(root, SecondRun, env);
            Assert.True(whole.ExitCode == 0, "the counting run failed:\n" + whole.Output);
            var points = File.Exists(renames) ? File.ReadAllLines(renames) : [];
            File.Delete(renames);
            output.WriteLine(string.Join("\n", points));
            Assert.True(points.Length >= 3, $"{points.Length} renames of the bear's files seen; the library is not in the way of the app's renames");
            Assert.Contains(points, p => p.EndsWith("_myDrawing.png", StringComparison.Ordinal));

            var seen = new List<string>();
            for (var at = 1; at <= points.Length; at++)
            {
                ReplaceTree(saved, root);
                env.Remove(RenameLogVariable);
                env[KillAtVariable] = at.ToString();
                var killed = Run(root, SecondRun, env);
                Assert.True(killed.ExitCode == 137, $"the run to be killed before rename {at} ended with {killed.ExitCode}:\n{killed.Output}");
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

    private static AppProcess.Result Run(string root, string script, IReadOnlyDictionary<string, string> env)
    {
        var file = Path.Combine(root, "script.txt");
        File.WriteAllText(file, script);
        using var run = AppProcess.Start(root, file, env, "--size", "640x400");
        if (!run.WaitForExit(TimeSpan.FromSeconds(90))) run.Kill();
        return new AppProcess.Result(run.Process.ExitCode, run.Output);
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
