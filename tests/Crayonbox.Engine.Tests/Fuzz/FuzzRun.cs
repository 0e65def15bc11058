using System.Diagnostics;
using System.Globalization;
using Crayonbox.Engine.Core;
using CsCheck;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Fuzzing;

/// <summary>
/// Runs one reader's fuzz check with CsCheck and says how many inputs it tried and for how long.
/// By default each check runs a fixed number of inputs, so ./test.sh stays quick;
/// CRAYONBOX_FUZZ_SECONDS=N runs every check for N seconds instead (a long run by hand), and
/// CRAYONBOX_FUZZ_REPORT=FILE appends one line per check to FILE. CsCheck_Seed replays a failure.
/// </summary>
public static class FuzzRun
{
    public const string SecondsVariable = "CRAYONBOX_FUZZ_SECONDS";
    public const string ReportVariable = "CRAYONBOX_FUZZ_REPORT";

    private static readonly object ReportGate = new();
    private static readonly object QuietGate = new();
    private static int _quiet;
    private static bool _echoBefore;

    /// <summary>Seconds per check asked for by hand, or 0 for the fixed counts.</summary>
    public static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable(SecondsVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 0;

    /// <summary>
    /// Feeds <paramref name="inputs"/> generated values to <paramref name="check"/>, which throws (an
    /// assertion) when the reader misbehaved. Returns the number of inputs tried.
    /// </summary>
    public static long Check<T>(string reader, Gen<T> gen, Action<T> check, long inputs, int threads = -1, Func<T, string>? print = null)
    {
        long count = 0;
        var watch = Stopwatch.StartNew();
        var seconds = Seconds;
        // Thousands of broken inputs mean thousands of warnings; the checks read them from the log,
        // the console need not show them.
        Quiet(true);
        try
        {
            gen.Sample(value =>
                {
                    Interlocked.Increment(ref count);
                    check(value);
                },
                iter: seconds > 0 ? -1 : inputs,
                time: seconds > 0 ? seconds : -1,
                threads: threads,
                print: print);
        }
        finally
        {
            Quiet(false);
        }
        Report(reader, Interlocked.Read(ref count), watch.Elapsed);
        return count;
    }

    private static void Quiet(bool on)
    {
        lock (QuietGate)
        {
            if (on && _quiet++ == 0)
            {
                _echoBefore = Log.EchoToConsole;
                Log.EchoToConsole = false;
            }
            else if (!on && --_quiet == 0) Log.EchoToConsole = _echoBefore;
        }
    }

    private static void Report(string reader, long count, TimeSpan elapsed)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"fuzz {reader}: {count} inputs in {elapsed.TotalSeconds:0.0} s");
        Console.WriteLine(line);
        var file = Environment.GetEnvironmentVariable(ReportVariable);
        if (string.IsNullOrWhiteSpace(file)) return;
        lock (ReportGate) File.AppendAllText(file, line + Environment.NewLine);
    }
}
