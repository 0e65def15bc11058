using System.ComponentModel;
using System.Diagnostics;

namespace Crayonbox.Engine.Os;

/// <summary>Runs programs with <see cref="Process"/>, reading both outputs so a chatty program never stalls.</summary>
public sealed class SystemProcessRunner : IProcessRunner
{
    private readonly IReadOnlyDictionary<string, string?> _environment;

    /// <param name="environment">Variables set (or, with a null value, removed) for the programs run; the rest is this process's own.</param>
    public SystemProcessRunner(IReadOnlyDictionary<string, string?>? environment = null) =>
        _environment = environment ?? new Dictionary<string, string?>();

    public ProcessResult Run(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (name, value) in _environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return ProcessResult.NotStarted(e.Message);
        }
        if (process == null) return ProcessResult.NotStarted("the process did not start");
        using (process)
        {
            process.StandardInput.Close();
            // Each output is read on a thread of its own: pool threads can be slow to come on a busy
            // machine, and output read late would be lost below.
            var stdout = ReadAll(process.StandardOutput);
            var stderr = ReadAll(process.StandardError);
            if (!process.WaitForExit(timeout))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (Win32Exception) { }
                return ProcessResult.Killed();
            }
            process.WaitForExit(); // lets the output readers finish
            return ProcessResult.Exited(process.ExitCode, Read(stderr), Read(stdout));
        }
    }

    private static Task<string> ReadAll(StreamReader reader) =>
        Task.Factory.StartNew(reader.ReadToEnd, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    // The program has ended, so its outputs end too, unless something it started still holds them
    // open (an opener that hands over to a viewer): that much is not waited for.
    private static string Read(Task<string> t) => t.Wait(TimeSpan.FromSeconds(5)) ? t.Result.Trim() : "";
}
