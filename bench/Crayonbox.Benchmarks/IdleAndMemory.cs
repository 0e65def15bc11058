using System.Diagnostics;
using System.Globalization;
using Crayonbox.Engine.Storage;

namespace Crayonbox.Benchmarks;

/// <summary>
/// The built app as a user runs it, measured from outside. `idle`: the real-time app sits on Home
/// and the processor time of the whole process (every thread, the software rasteriser's included)
/// is read from /proc over 20 s. `memory`: a script takes the app to Home, and in a second run into
/// the coloring canvas, and holds it there while resident memory is sampled from /proc, beside the
/// app's own memory line (managed heap, GPU objects).
/// </summary>
public static class IdleAndMemory
{
    private static readonly string App = Path.Combine(AppContext.BaseDirectory, "Crayonbox.dll");

    public static int Idle(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 20;
        if (!File.Exists(App)) { Console.Error.WriteLine("Crayonbox.dll not found beside the benchmarks"); return 2; }
        var temp = Folders();
        using var p = Start(temp, []);
        // Start-up, the first category's pictures and the pop-ins all settle well within this.
        Thread.Sleep(TimeSpan.FromSeconds(8));
        if (p.HasExited) { Console.Error.WriteLine("the app ended early:\n" + p.StandardError.ReadToEnd()); return 1; }
        var cpu0 = CpuSeconds(p.Id);
        var watch = Stopwatch.StartNew();
        var rss = new List<double>();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(1000);
            rss.Add(ResidentMb(p.Id));
        }
        var cpu = CpuSeconds(p.Id) - cpu0;
        var wall = watch.Elapsed.TotalSeconds;
        Stop(p, temp);
        Console.WriteLine($"idle Home for {wall:0.0} s: {cpu:0.00} s of processor time = {100 * cpu / wall:0.0} % of one core; "
            + $"resident {rss.Min():0} to {rss.Max():0} MB");
        return 0;
    }

    public static int Memory()
    {
        if (!File.Exists(App)) { Console.Error.WriteLine("Crayonbox.dll not found beside the benchmarks"); return 2; }
        (string Where, string Script)[] places =
        {
            ("Home", "wait-scene Home 30\nwait 3\n"),
            ("Game Play", "wait-scene Home 30\nwait 2\ntap Coloring Button\nwait 2\ntap 250 360\nwait-scene Game Play 30\nwait 3\n"),
        };
        foreach (var (where, steps) in places)
        {
            var temp = Folders();
            var script = Path.Combine(temp, "memory.txt");
            // The long wait holds the app in place (the script clock runs frames, most of them undrawn) while it is measured.
            File.WriteAllText(script, steps + "wait 100000\n");
            using var p = Start(temp, ["--script", script, "--hidden"], memoryReport: true);
            var holding = false;
            string? last = null;
            var reader = new Thread(() =>
            {
                for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
                {
                    if (line.Contains(": wait 100000")) holding = true;
                    else if (holding && line.StartsWith("memory: ", StringComparison.Ordinal)) last = line;
                }
            }) { IsBackground = true };
            reader.Start();
            var watch = Stopwatch.StartNew();
            while (!holding && !p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(100);
            if (!holding) { Console.Error.WriteLine($"{where}: the script did not get there:\n" + p.StandardError.ReadToEnd()); Stop(p, temp); return 1; }
            var samples = new List<double>();
            for (var i = 0; i < 16 && !p.HasExited; i++)
            {
                Thread.Sleep(500);
                samples.Add(ResidentMb(p.Id));
            }
            Stop(p, temp);
            samples.Sort();
            Console.WriteLine($"{where}: resident median {samples[samples.Count / 2]:0} MB, peak {samples[^1]:0} MB over {samples.Count} samples in 8 s");
            Console.WriteLine("  the app's own line: " + (last ?? "(none)"));
        }
        return 0;
    }

    private static string Folders()
    {
        var temp = Path.Combine(Path.GetTempPath(), "crayonbox-bench-" + Guid.NewGuid().ToString("N")[..8]);
        // The grown-ups' notice seen, as on any computer after the first day.
        var prefs = new Preferences(Path.Combine(FileIo.EnsureFolder(Path.Combine(temp, "config")), Preferences.DefaultFileName));
        prefs.SetInt("ForParent", 1);
        prefs.Save();
        return temp;
    }

    private static Process Start(string temp, string[] extra, bool memoryReport = false)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { App, "--cache", Path.Combine(temp, "cache"), "--data", Path.Combine(temp, "data"), "--config", Path.Combine(temp, "config") })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        if (memoryReport) psi.Environment["CRAYONBOX_MEMORY_REPORT"] = "1";
        return Process.Start(psi)!;
    }

    private static void Stop(Process p, string temp)
    {
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    /// <summary>User plus system time of every thread of the process, from /proc/PID/stat.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the file (utime, stime), counted after the name; clock ticks of 1/100 s.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static double ResidentMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
