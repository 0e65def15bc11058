using System.Diagnostics;
using System.Text;

namespace Crayonbox.Install.Tests;

/// <summary>What a finished program printed (stdout and stderr in the order they came) and how it ended.</summary>
public sealed record RunResult(int ExitCode, string Output)
{
    public override string ToString() => $"exit {ExitCode}\n{Output}";
}

/// <summary>Starts programs the way a user's shell would, with an environment the test chooses.</summary>
public static class Run
{
    /// <summary>
    /// Starts <paramref name="file"/> and waits for it. <paramref name="env"/> sets variables (a null
    /// value removes one). A program still running after the time-out is killed and the test fails.
    /// </summary>
    public static RunResult Program(string file, IEnumerable<string> args, string? workingDirectory = null,
        IReadOnlyDictionary<string, string?>? env = null, TimeSpan? timeout = null, string? stdin = null)
    {
        using var p = Start(file, args, workingDirectory, env, stdin != null);
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (stdin != null)
        {
            p.StandardInput.Write(stdin);
            p.StandardInput.Close();
        }
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            // Not for ever: a process outside this tree (Wine's server, say) may still hold its output open.
            p.WaitForExit(TimeSpan.FromSeconds(10));
            lock (output) Assert.Fail($"{file} {string.Join(' ', args)} did not finish in time:\n{output}");
        }
        p.WaitForExit();
        lock (output) return new RunResult(p.ExitCode, output.ToString());
    }

    /// <summary>Starts a program without waiting (its output is discarded); the caller ends it.</summary>
    public static Process Start(string file, IEnumerable<string> args, string? workingDirectory = null,
        IReadOnlyDictionary<string, string?>? env = null, bool redirectInput = false)
    {
        var psi = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory ?? Directory.GetCurrentDirectory(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test runner's own build settings must not leak into a build or an app started here.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k == "DOTNET_HOST_PATH").ToList())
            psi.Environment.Remove(key);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
    }
}
