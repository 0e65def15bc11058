using System.Diagnostics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// A small library, built with the machine's C compiler and loaded into an app child process with
/// LD_PRELOAD, that stands before libc's rename, renameat, renameat2, link and linkat (the calls a
/// file is moved into place with). It counts the calls whose new name holds a given text, writes each
/// to a log, and kills the process with SIGKILL at the chosen one, before it happens.
/// </summary>
internal static class KillAtRename
{
    public const string KillAtVariable = "CRAYONBOX_TEST_KILL_AT_RENAME";
    public const string LogVariable = "CRAYONBOX_TEST_RENAME_LOG";
    public const string MatchVariable = "CRAYONBOX_TEST_RENAME_MATCH";

    /// <summary>The exit code of a process killed with SIGKILL, as .NET reports it.</summary>
    public const int KilledExitCode = 128 + 9;

    private const string Source = """
        #define _GNU_SOURCE
        #include <dlfcn.h>
        #include <fcntl.h>
        #include <signal.h>
        #include <stdio.h>
        #include <stdlib.h>
        #include <string.h>
        #include <unistd.h>

        static int counted;

        static void before_move(const char *call, const char *from, const char *to)
        {
            const char *match = getenv("CRAYONBOX_TEST_RENAME_MATCH");
            if (match == NULL || to == NULL || strstr(to, match) == NULL) return;
            int n = __atomic_add_fetch(&counted, 1, __ATOMIC_SEQ_CST);
            const char *log = getenv("CRAYONBOX_TEST_RENAME_LOG");
            if (log != NULL)
            {
                int fd = open(log, O_WRONLY | O_APPEND | O_CREAT, 0644);
                if (fd >= 0) { dprintf(fd, "%d %s %s -> %s\n", n, call, from, to); close(fd); }
            }
            const char *at = getenv("CRAYONBOX_TEST_KILL_AT_RENAME");
            if (at != NULL && atoi(at) == n) kill(getpid(), SIGKILL);
        }

        #define NEXT(name) static __typeof__(&name) real; if (real == NULL) real = (__typeof__(&name))dlsym(RTLD_NEXT, #name)

        int rename(const char *from, const char *to)
        {
            NEXT(rename);
            before_move("rename", from, to);
            return real(from, to);
        }

        int renameat(int fromdir, const char *from, int todir, const char *to)
        {
            NEXT(renameat);
            before_move("renameat", from, to);
            return real(fromdir, from, todir, to);
        }

        int renameat2(int fromdir, const char *from, int todir, const char *to, unsigned int flags)
        {
            NEXT(renameat2);
            before_move("renameat2", from, to);
            return real(fromdir, from, todir, to, flags);
        }

        int link(const char *from, const char *to)
        {
            NEXT(link);
            before_move("link", from, to);
            return real(from, to);
        }

        int linkat(int fromdir, const char *from, int todir, const char *to, int flags)
        {
            NEXT(linkat);
            before_move("linkat", from, to);
            return real(fromdir, from, todir, to, flags);
        }
        """;

    private static readonly Lazy<string> Built = new(Build);

    /// <summary>The library's path (built once a test run).</summary>
    public static string Library => Built.Value;

    /// <summary>The variables that load the library and count the moves onto names holding <paramref name="match"/>.</summary>
    public static Dictionary<string, string> Environment(string match, int? killAt = null, string? log = null)
    {
        var env = new Dictionary<string, string> { ["LD_PRELOAD"] = Library, [MatchVariable] = match };
        if (killAt != null) env[KillAtVariable] = killAt.Value.ToString();
        if (log != null) env[LogVariable] = log;
        return env;
    }

    /// <summary>Plays a script in a child process with the library loaded; the run ends by itself or by the kill.</summary>
    public static AppProcess.Result Run(string root, string script, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var file = Path.Combine(root, "script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(file, script);
        try
        {
            using var run = AppProcess.Start(root, file, env, args);
            if (!run.WaitForExit(TimeSpan.FromSeconds(90))) run.Kill();
            return new AppProcess.Result(run.Process.ExitCode, run.Output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Plays a script to its end without the library (the display may turn a start away); it must pass.</summary>
    public static string RunToEnd(string root, string script, params string[] args) => RunToEnd(root, script, new Dictionary<string, string>(), args);

    /// <summary>The same with environment variables of the test's own.</summary>
    public static string RunToEnd(string root, string script, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var run = Run(root, script, env, args);
        Assert.True(run.ExitCode == 0, "the run failed:\n" + run.Output);
        foreach (var complaint in KillRuns.LoadComplaints)
            Assert.False(run.Output.Contains(complaint, StringComparison.Ordinal), $"a saved file did not load ('{complaint}'):\n{run.Output}");
        return run.Output;
    }

    /// <summary>Plays a script with every counted move written down; returns them in order ("N call from -> to").</summary>
    public static string[] Moves(string root, string script, string match, params string[] args)
    {
        var log = Path.Combine(Path.GetTempPath(), "crayonbox-moves-" + Guid.NewGuid().ToString("N")[..10] + ".txt");
        try
        {
            var run = Run(root, script, Environment(match, log: log), args);
            Assert.True(run.ExitCode == 0, "the counting run failed:\n" + run.Output);
            return File.Exists(log) ? File.ReadAllLines(log) : [];
        }
        finally
        {
            File.Delete(log);
        }
    }

    private static string Build()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crayonbox-kill-at-rename-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var source = Path.Combine(dir, "kill_at_rename.c");
        var library = Path.Combine(dir, "kill_at_rename.so");
        File.WriteAllText(source, Source);
        var psi = new ProcessStartInfo("cc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-shared", "-fPIC", "-O1", "-o", library, source, "-ldl" }) psi.ArgumentList.Add(a);
        using var cc = Process.Start(psi)!;
        var errors = cc.StandardError.ReadToEnd();
        cc.WaitForExit();
        Assert.True(cc.ExitCode == 0 && File.Exists(library), "the rename library did not build:\n" + errors);
        return library;
    }
}
