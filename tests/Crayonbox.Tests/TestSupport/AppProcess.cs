using System.Diagnostics;
using System.Text;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// The built app run as a program of its own, in script mode with a hidden window, its folders under a
/// root of the test's (the desktop's XDG variables point there) and no session bus, so a run never
/// touches the user's own files or reminders.
/// </summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>A run in progress; its output is gathered as it comes, so a test can watch it and kill the run.</summary>
    public sealed class Running : IDisposable
    {
        private readonly StringBuilder _output = new();

        public Process Process { get; }

        internal Running(ProcessStartInfo psi)
        {
            Process = new Process { StartInfo = psi };
            Process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            Process.Start();
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        /// <summary>Waits for the end of the run and of its output; false when the time ran out first.</summary>
        public bool WaitForExit(TimeSpan timeout)
        {
            if (!Process.WaitForExit(timeout)) return false;
            Process.WaitForExit();
            return true;
        }

        /// <summary>Waits until the run's output holds one of <paramref name="texts"/>; false when the run ended or the time ran out first.</summary>
        public bool WaitForOutput(TimeSpan timeout, params string[] texts)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                var output = Output;
                if (texts.Any(t => output.Contains(t, StringComparison.Ordinal))) return true;
                if (Process.HasExited) return false;
                Thread.Sleep(20);
            }
            return false;
        }

        /// <summary>Kills the run (if it is still going) and waits for it; true when it was killed.</summary>
        public bool Kill()
        {
            var killed = false;
            try
            {
                if (!Process.HasExited)
                {
                    Process.Kill(entireProcessTree: true);
                    killed = true;
                }
            }
            catch (InvalidOperationException) { } // it ended on its own just now
            Process.WaitForExit();
            return killed;
        }

        public void Dispose() => Process.Dispose();
    }

    /// <summary>Starts the app on a script file.</summary>
    public static Running Start(string root, string scriptFile, params string[] args) => Start(root, scriptFile, true, args);

    /// <summary>Starts the app on a script file, with its window shown unless <paramref name="hidden"/> (for input from the display).</summary>
    public static Running Start(string root, string scriptFile, bool hidden, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var own = new[] { Path.Combine(AppContext.BaseDirectory, "Crayonbox.dll"), "--script", scriptFile };
        foreach (var a in (hidden ? own.Append("--hidden") : own).Concat(args))
            psi.ArgumentList.Add(a);
        foreach (var kind in new[] { "cache", "data", "config" })
            psi.Environment["XDG_" + kind.ToUpperInvariant() + "_HOME"] = Path.Combine(root, kind);
        psi.Environment["HOME"] = Path.Combine(root, "home");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment.Remove("XDG_RUNTIME_DIR");
        return new Running(psi);
    }

    /// <summary>Plays a script to its end (killing the run after 90 s).</summary>
    internal const string DisplayRefused = "GLFW: Failed to initialize GLFW";

    public static Result RunScript(string root, IEnumerable<string> script, params string[] args)
    {
        var scriptFile = Path.Combine(Path.GetTempPath(), "crayonbox-script-" + Guid.NewGuid().ToString("N")[..10] + ".txt");
        File.WriteAllLines(scriptFile, script);
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                using var run = Start(root, scriptFile, args);
                if (!run.WaitForExit(TimeSpan.FromSeconds(90))) run.Kill();
                var result = new Result(run.Process.ExitCode, run.Output);
                // The shared virtual display turns a new client away now and then on a loaded machine, and
                // the window library then fails inside its own start-up, before the app can say anything.
                // That is the display's doing, not what any test here looks at: such a start goes again.
                if (result.ExitCode == 0 || attempt == 3 || !result.Output.Contains(DisplayRefused)) return result;
                Thread.Sleep(500);
            }
        }
        finally
        {
            File.Delete(scriptFile);
        }
    }
}
