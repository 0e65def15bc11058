using System.Diagnostics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// The built app run as a program of its own, in script mode with a hidden window, its folders under a
/// root of the test's (the desktop's XDG variables point there) and no session bus, so a run never
/// touches the user's own files or reminders.
/// </summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static Result RunScript(string root, IEnumerable<string> script, params string[] args)
    {
        var scriptFile = Path.Combine(Path.GetTempPath(), "crayonbox-script-" + Guid.NewGuid().ToString("N")[..10] + ".txt");
        File.WriteAllLines(scriptFile, script);
        try
        {
            var psi = StartInfo(root, scriptFile, args);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            return new Result(p.HasExited ? p.ExitCode : -1, stdout.Result + stderr.Result);
        }
        finally
        {
            File.Delete(scriptFile);
        }
    }

    private static ProcessStartInfo StartInfo(string root, string scriptFile, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Crayonbox.dll"), "--script", scriptFile, "--hidden" }.Concat(args))
            psi.ArgumentList.Add(a);
        foreach (var kind in new[] { "cache", "data", "config" })
            psi.Environment["XDG_" + kind.ToUpperInvariant() + "_HOME"] = Path.Combine(root, kind);
        psi.Environment["HOME"] = Path.Combine(root, "home");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment.Remove("XDG_RUNTIME_DIR");
        return psi;
    }

    /// <summary>Starts the script without waiting; the caller ends the process (its output is discarded).</summary>
    public static Process Start(string root, string scriptFile, params string[] args)
    {
        var p = Process.Start(StartInfo(root, scriptFile, args))!;
        // Drained and dropped, so a chatty run never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
