using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Crayonbox.Benchmarks;

/// <summary>
/// Cold start to the first drawn frame of Home: starts the built app several times with
/// --startup-probe (it quits once Home has drawn a frame with the loading panel down and prints the
/// time since its process started) and reports the median and the worst.
/// </summary>
public static class StartupTimer
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 7;
        var app = Path.Combine(AppContext.BaseDirectory, "Crayonbox.dll");
        if (!File.Exists(app)) { Console.Error.WriteLine("Crayonbox.dll not found beside the benchmarks"); return 2; }
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var temp = Path.Combine(Path.GetTempPath(), "crayonbox-startup-" + Guid.NewGuid().ToString("N")[..8]);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { app, "--startup-probe", "--cache", Path.Combine(temp, "cache"), "--data", Path.Combine(temp, "data"), "--config", Path.Combine(temp, "config") }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var m = Regex.Match(output, @"startup: Home drawn after (\d+(\.\d+)?) ms");
            if (!m.Success) { Console.Error.WriteLine("run " + i + " printed no timing:\n" + output + p.StandardError.ReadToEnd()); return 1; }
            times.Add(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
        times.Sort();
        Console.WriteLine($"cold start to first Home frame over {runs} runs: median {times[times.Count / 2]:0} ms, best {times[0]:0} ms, worst {times[^1]:0} ms");
        return 0;
    }
}
