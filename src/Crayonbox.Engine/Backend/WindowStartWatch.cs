using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Crayonbox.Engine.Backend;

/// <summary>
/// Listens to raylib's log while it opens the window. When the window library fails inside that
/// start-up (the display turned it away after our own check let it in: a server starting over, or
/// full) raylib only logs it and goes on into the GL set-up with no context, where the process dies
/// on a null GL call. The only moment left to act is that log line, so there the failure is handed
/// to <see cref="Failed"/>, which ends the process; nothing may return into raylib.
/// </summary>
internal static unsafe class WindowStartWatch
{
    // The lines raylib writes just before it gives up on the platform and carries on regardless.
    private static readonly string[] FatalLines =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "GLFW: Failed to get primary monitor",
    ];

    private static Action<string>? _failed;
    private static readonly List<string> Errors = [];

    /// <summary>Runs raylib's window start-up, calling <paramref name="failed"/> (which must not return) if it fails.</summary>
    public static void Run(Action open, Action<string> failed)
    {
        _failed = failed;
        lock (Errors) Errors.Clear();
        Raylib.SetTraceLogCallback(&OnLog);
        try { open(); }
        finally
        {
            // Back to raylib's own printing for the rest of the run.
            Raylib.SetTraceLogCallback(null);
            _failed = null;
        }
    }

    /// <summary>What a failed start-up is reported as: the window library's own errors, or the line it ended on.</summary>
    internal static string Describe(string fatalLine, IReadOnlyList<string> errors) =>
        errors.Count == 0
            ? $"the window library did not start ({fatalLine})"
            : $"the window library did not start: {string.Join("; ", errors)}";

    /// <summary>Sorts one line of raylib's log: null to go on, or the reason the start-up failed.</summary>
    internal static string? Take(string line, List<string> errors)
    {
        // raylib passes the window library's errors on as "GLFW: Error: CODE Description: TEXT".
        const string description = "Description: ";
        if (line.StartsWith("GLFW: Error:", StringComparison.Ordinal) && line.IndexOf(description, StringComparison.Ordinal) is var at and >= 0)
            errors.Add(line[(at + description.Length)..].Trim());
        return FatalLines.Any(f => line.StartsWith(f, StringComparison.Ordinal)) ? Describe(line.Trim(), errors) : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string line;
        try { line = Logging.GetLogMessage((nint)format, (nint)args); }
        catch (Exception) { return; }
        // As raylib prints its lines itself when no one listens.
        var prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => "TRACE", TraceLogLevel.Debug => "DEBUG", TraceLogLevel.Info => "INFO",
            TraceLogLevel.Warning => "WARNING", TraceLogLevel.Error => "ERROR", TraceLogLevel.Fatal => "FATAL", _ => "LOG",
        };
        Console.WriteLine($"{prefix}: {line}");
        string? why;
        lock (Errors) why = Take(line, Errors);
        if (why == null) return;
        try { _failed?.Invoke(why); }
        finally
        {
            // Returning would let raylib go on into the GL set-up and crash.
            Environment.Exit(3);
        }
    }
}
