using System.Diagnostics;
using System.Runtime.InteropServices;
using Crayonbox.Engine.Storage;

namespace Crayonbox.Benchmarks;

/// <summary>
/// What a long brush stroke costs the whole process, as a user meets it: the normal app in real
/// time (its own frame loop, no script), the Marker picked and one 10.8 s drag made with real X
/// events (XTest), and the process's user + system time read from /proc before the press and after
/// the release. The same drag can be sent to another paint program for a side-by-side figure.
///
///   DISPLAY=:N dotnet run -c Release --project bench/Crayonbox.Benchmarks -- strokecpu [runs] [peer command...]
/// With a peer command (for example `tuxpaint --windowed --1280x800 --nosound`) each run measures
/// the app and then the peer with the same drag. The window is 1280 x 800 at the top-left of the screen.
/// STROKE_CPU_PEER_ONLY=1 measures only the peer. STROKE_CPU_SNAPSHOT=PREFIX saves what the screen shows after each drag (PREFIX-app.png, PREFIX-peer.png).
/// </summary>
public static class StrokeCpu
{
    private static readonly (int X, int Y) ColoringCard = (202, 463), BearTile = (762, 360), Marker = (74, 249);
    private static readonly (int X, int Y) PeerBrush = (1256, 136);

    /// <summary>The drag: 675 pointer moves 16 ms apart, ten passes across the bear's face in waves.</summary>
    private const int Moves = 675;
    private const int MoveMs = 16;

    private static (int X, int Y) DragPoint(int i)
    {
        var t = i / (double)(Moves - 1);
        var pass = t * 10;
        var along = pass % 2 < 1 ? pass % 1 : 1 - pass % 1;
        return ((int)Math.Round(480 + 320 * along), (int)Math.Round(370 + 45 * Math.Sin(2 * Math.PI * t * 7)));
    }

    public static int Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("strokecpu needs DISPLAY (an X server, e.g. Xvfb)");
            return 2;
        }
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var peer = args.Skip(1).ToArray();
        var snapshot = Environment.GetEnvironmentVariable("STROKE_CPU_SNAPSHOT");
        var peerOnly = Environment.GetEnvironmentVariable("STROKE_CPU_PEER_ONLY") == "1";
        var ours = new List<(double Cpu, double Wall)>();
        var theirs = new List<(double Cpu, double Wall)>();
        for (var r = 0; r < runs; r++)
        {
            if (!peerOnly && MeasureApp(snapshot) is { } a)
            {
                ours.Add(a);
                Console.WriteLine($"run {r + 1}: app  {a.Cpu:0.00} s CPU over {a.Wall:0.00} s ({100 * a.Cpu / a.Wall:0} % of a core)");
            }
            if (peer.Length > 0 && MeasurePeer(peer, snapshot) is { } p)
            {
                theirs.Add(p);
                Console.WriteLine($"run {r + 1}: peer {p.Cpu:0.00} s CPU over {p.Wall:0.00} s ({100 * p.Cpu / p.Wall:0} % of a core)");
            }
        }
        Report("app", ours);
        if (peer.Length > 0) Report("peer", theirs);
        if (ours.Count > 0 && theirs.Count > 0)
            Console.WriteLine($"app / peer (medians): {Median(ours.Select(x => x.Cpu)) / Median(theirs.Select(x => x.Cpu)):0.00}");
        return ours.Count == 0 ? 1 : 0;
    }

    private static (double Cpu, double Wall)? MeasureApp(string? snapshot)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-strokecpu-" + Guid.NewGuid().ToString("N")[..8]);
        Process? app = null;
        try
        {
            FillLatency.NoticeAlreadySeen(root);
            var dll = Path.Combine(AppContext.BaseDirectory, "Crayonbox.dll");
            app = Start("dotnet", [dll, "--size", "1280x800"], root);
            if (!PlaceWindow("Crayonbox")) return null;
            Thread.Sleep(5000);
            // Once more: a window moved before it was first shown can come back where it opened.
            PlaceWindow("Crayonbox");
            FillLatency.Click(ColoringCard);
            Thread.Sleep(1500);
            FillLatency.Click(BearTile);
            Thread.Sleep(5000);
            FillLatency.Click(Marker);
            Thread.Sleep(1500);
            var result = Drag(app);
            if (snapshot is { Length: > 0 }) SaveScreen(snapshot + "-app.png");
            return result;
        }
        finally
        {
            if (app is { HasExited: false }) app.Kill(entireProcessTree: true);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static (double Cpu, double Wall)? MeasurePeer(string[] command, string? snapshot)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-strokepeer-" + Guid.NewGuid().ToString("N")[..8]);
        Process? peer = null;
        try
        {
            Directory.CreateDirectory(root);
            peer = Start(command[0], command[1..], root);
            if (!PlaceWindow("Tux Paint")) return null;
            Thread.Sleep(6000);
            PlaceWindow("Tux Paint");
            // Its large round brush, nearest to the Marker's size.
            FillLatency.Click(PeerBrush);
            Thread.Sleep(1000);
            var result = Drag(peer);
            if (snapshot is { Length: > 0 }) SaveScreen(snapshot + "-peer.png");
            return result;
        }
        finally
        {
            if (peer is { HasExited: false }) peer.Kill(entireProcessTree: true);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static Process Start(string file, string[] args, string root)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var kind in new[] { "cache", "data", "config" }) info.Environment["XDG_" + kind.ToUpperInvariant() + "_HOME"] = Path.Combine(root, kind);
        info.Environment["HOME"] = Path.Combine(root, "home");
        Directory.CreateDirectory(Path.Combine(root, "home"));
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    internal static bool PlaceWindow(string name)
    {
        // The server's own window list: xdotool's search misses some programs' windows when no
        // window manager runs.
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 60;
        while (Stopwatch.GetTimestamp() < deadline)
        {
            var info = new ProcessStartInfo("xwininfo") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "-root", "-tree" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var tree = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var ids = tree.Split('\n').Where(l => l.Contains($"\"{name}\"")).Select(l => l.Trim().Split(' ')[0]).ToList();
            if (ids.Count > 0)
            {
                foreach (var id in ids) FillLatency.XDo("windowmove", Convert.ToInt64(id, 16).ToString(), "0", "0");
                return true;
            }
            Thread.Sleep(250);
        }
        Console.Error.WriteLine($"no window named {name}");
        return false;
    }

    /// <summary>The drag with XTest events, and the process's CPU seconds from before the press to just after the release.</summary>
    private static (double Cpu, double Wall) Drag(Process p)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        try
        {
            var start = DragPoint(0);
            Move(display, start);
            Thread.Sleep(300);
            var cpu0 = ProcessCpuSeconds(p.Id);
            var t0 = Stopwatch.GetTimestamp();
            XTestFakeButtonEvent(display, 1, true, 0);
            XFlush(display);
            var next = t0;
            for (var i = 0; i < Moves; i++)
            {
                next += Stopwatch.Frequency * MoveMs / 1000;
                while (Stopwatch.GetTimestamp() < next) Thread.Sleep(1);
                Move(display, DragPoint(i));
            }
            XTestFakeButtonEvent(display, 1, false, 0);
            XFlush(display);
            // The release's frame and the few that settle after it belong to the stroke.
            Thread.Sleep(200);
            var cpu1 = ProcessCpuSeconds(p.Id);
            return (cpu1 - cpu0, (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency);
        }
        finally { XCloseDisplay(display); }
    }

    private static void Move(IntPtr display, (int X, int Y) at)
    {
        XTestFakeMotionEvent(display, 0, at.X, at.Y, 0);
        XFlush(display);
    }

    /// <summary>utime + stime of the whole process (all its threads), from /proc/PID/stat.</summary>
    internal static double ProcessCpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in parentheses may hold spaces; the fields after it are plain.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11]) + long.Parse(fields[12]);
        return ticks / 100.0;
    }

    private static void SaveScreen(string path)
    {
        using var screen = new FillLatency.XScreen();
        screen.Save(path, 1280, 800);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? double.NaN : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static void Report(string who, List<(double Cpu, double Wall)> runs)
    {
        if (runs.Count == 0) { Console.WriteLine($"{who}: no runs"); return; }
        var cpu = runs.Select(r => r.Cpu).OrderBy(x => x).ToList();
        Console.WriteLine($"{who}: {runs.Count} runs, CPU median {Median(cpu):0.00} s (best {cpu[0]:0.00}, worst {cpu[^1]:0.00}) " +
                          $"over {Median(runs.Select(r => r.Wall)):0.00} s, {100 * Median(runs.Select(r => r.Cpu / r.Wall)):0} % of a core");
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
}
