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

        /// <summary>The processor time the run has used so far (all its threads); what it had at its end once it ended.</summary>
        public TimeSpan ProcessorTime
        {
            get
            {
                try
                {
                    Process.Refresh();
                    return Process.TotalProcessorTime;
                }
                catch (InvalidOperationException) { return TimeSpan.MaxValue; } // it ended just now
            }
        }

        /// <summary>
        /// Waits until the run has used <paramref name="work"/> more processor time than at
        /// <paramref name="from"/>, or has ended; true when it ended. A moment in the run's own work
        /// lands at the same step of its script on an idle machine and on a busy one, where the same
        /// wall-clock wait would end it earlier in its script, the busier the machine.
        /// </summary>
        public bool WaitForExitAfterWork(TimeSpan from, TimeSpan work, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (Process.HasExited) return WaitForExit(timeout);
                if (ProcessorTime - from >= work) return false;
                Thread.Sleep(5);
            }
            return Process.HasExited;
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
    public static Running Start(string root, string scriptFile, params string[] args) => Start(root, scriptFile, null, args);

    /// <summary>Starts the app on a script file with environment variables of the test's own added.</summary>
    public static Running Start(string root, string scriptFile, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        StartApp(root, environment, ["--script", scriptFile, "--hidden", .. args]);

    /// <summary>Starts the app on a script file, with its window shown unless <paramref name="hidden"/> (for input from the display).</summary>
    public static Running Start(string root, string scriptFile, bool hidden, params string[] args) =>
        StartApp(root, null, hidden ? ["--script", scriptFile, "--hidden", .. args] : ["--script", scriptFile, .. args]);

    /// <summary>
    /// Starts the app with these arguments alone (no script: the real-time loop), and with
    /// <paramref name="environment"/> over the test's own (another display, say).
    /// </summary>
    public static Running StartApp(string root, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Crayonbox.dll") }.Concat(args))
            psi.ArgumentList.Add(a);
        foreach (var kind in new[] { "cache", "data", "config" })
            psi.Environment["XDG_" + kind.ToUpperInvariant() + "_HOME"] = Path.Combine(root, kind);
        psi.Environment["HOME"] = Path.Combine(root, "home");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment.Remove("XDG_RUNTIME_DIR");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        return new Running(psi);
    }

    /// <summary>Plays a script to its end (killing the run after 90 s).</summary>
    public static Result RunScript(string root, IEnumerable<string> script, params string[] args)
    {
        var scriptFile = Path.Combine(Path.GetTempPath(), "crayonbox-script-" + Guid.NewGuid().ToString("N")[..10] + ".txt");
        File.WriteAllLines(scriptFile, script);
        try
        {
            using var run = Start(root, scriptFile, args);
            if (!run.WaitForExit(TimeSpan.FromSeconds(90))) run.Kill();
            return new Result(run.Process.ExitCode, run.Output);
        }
        finally
        {
            File.Delete(scriptFile);
        }
    }
}
