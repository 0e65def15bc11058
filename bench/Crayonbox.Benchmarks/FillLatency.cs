using System.Diagnostics;
using System.Runtime.InteropServices;
using Crayonbox.Engine.Storage;

namespace Crayonbox.Benchmarks;

/// <summary>
/// How long a fill takes to show, as a user meets it: the normal app in real time (its own frame
/// loop, no script, no manual clock), real mouse events through the X server (xdotool and XTest), and the
/// screen read back from the X server itself, a pixel at a time, until the tapped region changes
/// color. Times are wall clock on one monotonic clock: from the moment the release (and, for the
/// press, the press) went to the X server (XTest, flushed) to the first read that shows the new
/// color. Each tap first picks another swatch, so every fill changes the pixel, and a change to any
/// other color than the swatch's or a shade of it (a tap that missed the picture) is reported and
/// not counted; the first tap in a region is a new region (region search, mask, fill), the second a
/// refill of it.
///
///   DISPLAY=:N dotnet run -c Release --project bench/Crayonbox.Benchmarks -- filllatency [first [starts]]
/// With `first` it measures only the first fill of the picture, after each of that many fresh starts (20);
/// FILL_LATENCY_HOLD=MS holds each press that long (60).
/// (needs xdotool and an X server; the window is 1280 x 800 at the top-left of the screen).
/// FILL_LATENCY_SNAPSHOT=FILE saves what the screen shows once the picture is open (FILE.1.png, …), to check the clicks.
/// </summary>
public static class FillLatency
{
    // Window points (from the top-left) at 1280 x 800: the coloring card, the Bear tile, six regions
    // of the bear and the first palette row.
    private static readonly (int X, int Y) ColoringCard = (202, 463), BearTile = (762, 360);
    private static readonly (int X, int Y)[] Regions = [(520, 330), (640, 200), (470, 165), (810, 165), (640, 355), (420, 470)];
    private static (int X, int Y) Swatch(int k) => (384 + 64 * (k % 9), 602);

    public static int Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("filllatency needs DISPLAY (an X server, e.g. Xvfb)");
            return 2;
        }
        using var screen = new XScreen();
        if (args.Length > 0 && args[0] == "first") return FirstTaps(screen, args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20);

        var firstRelease = new List<double>();
        var firstPress = new List<double>();
        var againRelease = new List<double>();
        var sessionFirst = new List<double>();
        var opened = InFreshApp(screen, () =>
        {
            var k = 0;
            for (var round = 0; round < 3; round++)
                foreach (var region in Regions)
                {
                    for (var again = 0; again < 2; again++)
                    {
                        var swatch = Swatch(k++);
                        Click(swatch);
                        Thread.Sleep(400);
                        var (press, release) = TimedClick(screen, region, screen.Pixel(swatch.X, swatch.Y));
                        if (release is not { } r) continue;
                        if (k == 1) sessionFirst.Add(r);
                        (again == 0 ? firstRelease : againRelease).Add(r);
                        if (again == 0 && press is { } p) firstPress.Add(p);
                        Thread.Sleep(300);
                    }
                }
        });
        if (!opened) return 1;
        Report("the session's first fill, from the release", sessionFirst);
        Report("first fill of a region, from the release", firstRelease);
        Report("first fill of a region, from the press", firstPress);
        Report("second fill of the same region, from the release", againRelease);
        return firstRelease.Count == 0 ? 1 : 0;
    }

    /// <summary>
    /// The first fill of a picture only, over that many fresh starts of the app: what the lazily made
    /// parts of a fill would cost shows there and nowhere else.
    /// </summary>
    private static int FirstTaps(XScreen screen, int starts)
    {
        var release = new List<double>();
        var press = new List<double>();
        for (var i = 0; i < starts; i++)
        {
            InFreshApp(screen, () =>
            {
                Click(Swatch(1));
                Thread.Sleep(400);
                var (p, r) = TimedClick(screen, Regions[0], screen.Pixel(Swatch(1).X, Swatch(1).Y));
                if (r is { } rr) release.Add(rr);
                if (p is { } pp) press.Add(pp);
                Console.WriteLine($"start {i + 1}: first fill {r:0} ms after the release, {p:0} ms after the press");
            });
        }
        Report("first fill after a fresh start, from the release", release);
        Report("first fill after a fresh start, from the press", press);
        return release.Count == 0 ? 1 : 0;
    }

    private static int _snapshots;

    /// <summary>Starts the normal app with fresh folders, opens Bear with real clicks, runs the work, and ends the app.</summary>
    private static bool InFreshApp(XScreen screen, Action work)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-latency-" + Guid.NewGuid().ToString("N")[..8]);
        Process? app = null;
        try
        {
            NoticeAlreadySeen(root);

            var dll = Path.Combine(AppContext.BaseDirectory, "Crayonbox.dll");
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--size", "1280x800" }) info.ArgumentList.Add(a);
            foreach (var kind in new[] { "cache", "data", "config" }) info.Environment["XDG_" + kind.ToUpperInvariant() + "_HOME"] = Path.Combine(root, kind);
            info.Environment["HOME"] = Path.Combine(root, "home");
            app = Process.Start(info)!;
            app.OutputDataReceived += (_, _) => { };
            app.ErrorDataReceived += (_, _) => { };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();

            // Every window of that name (the first one xdotool found was not always the app's, and the
            // clicks then met the window where it opened), and once more after it showed: a window
            // moved before it was first shown can come back where it opened.
            if (!StrokeCpu.PlaceWindow("Crayonbox")) { Console.Error.WriteLine("the app's window did not show"); return false; }
            Thread.Sleep(5000);
            StrokeCpu.PlaceWindow("Crayonbox");
            Click(ColoringCard);
            Thread.Sleep(1500);
            Click(BearTile);
            Thread.Sleep(5000);
            if (Environment.GetEnvironmentVariable("FILL_LATENCY_SNAPSHOT") is { Length: > 0 } snap) screen.Save($"{snap}.{++_snapshots}.png", 1280, 800);
            work();
            return true;
        }
        finally
        {
            if (app is { HasExited: false }) app.Kill(entireProcessTree: true);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static readonly int HoldMs = int.TryParse(Environment.GetEnvironmentVariable("FILL_LATENCY_HOLD"), out var hold) ? hold : 60;

    /// <summary>
    /// Press, hold, release at a point; milliseconds from the press and from the release until the
    /// pixel there changed, to the swatch's color <paramref name="want"/> (null, and said, when it
    /// changed to another or not at all).
    /// </summary>
    private static (double? Press, double? Release) TimedClick(XScreen screen, (int X, int Y) at, uint want)
    {
        XDo("mousemove", at.X.ToString(), at.Y.ToString());
        Thread.Sleep(30);
        var before = screen.Pixel(at.X, at.Y);
        var pressed = screen.Button(true);
        Thread.Sleep(HoldMs);
        var released = screen.Button(false);
        var deadline = released + Stopwatch.Frequency * 2;
        while (Stopwatch.GetTimestamp() < deadline)
        {
            var now = screen.Pixel(at.X, at.Y);
            if (Distance(now, before) > 30)
            {
                var seen = Stopwatch.GetTimestamp();
                if (IsShadeOf(now, want)) return (Ms(pressed, seen), Ms(released, seen));
                Console.Error.WriteLine($"at {at} the screen turned {now:X6}, not the swatch's {want:X6}: not counted");
                return (null, null);
            }
        }
        Console.Error.WriteLine($"no change at {at} within 2 s");
        return (null, null);
    }

    /// <summary>
    /// The swatch's color, or a darker shade of it: the burst of dots the release sets off under the
    /// finger is drawn in shades of the fill's color, in the same frame as the fill.
    /// </summary>
    private static bool IsShadeOf(uint seen, uint color)
    {
        int Sum(uint c) => (int)(c & 0xFF) + (int)((c >> 8) & 0xFF) + (int)((c >> 16) & 0xFF);
        var k = Sum(seen) / (double)Math.Max(1, Sum(color));
        if (k < 0.5 || k > 1.1) return false;
        uint Scaled(int shift) => (uint)Math.Min(255, (int)Math.Round(((color >> shift) & 0xFF) * k)) << shift;
        return Distance(seen, Scaled(0) | Scaled(8) | Scaled(16)) <= 45;
    }

    private static int Distance(uint a, uint b) =>
        Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF)) + Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF)) + Math.Abs((int)((a >> 16) & 0xFF) - (int)((b >> 16) & 0xFF));

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// The grown-ups' notice already confirmed, as on any computer after the first start, for an app
    /// started with its XDG folders under <paramref name="root"/>. Written where that app looks (the
    /// folders are resolved once a process, so not through AppPaths).
    /// </summary>
    internal static void NoticeAlreadySeen(string root)
    {
        var prefs = new Preferences(Path.Combine(FileIo.EnsureFolder(Path.Combine(root, "config", AppPaths.ProductName)), Preferences.DefaultFileName));
        prefs.SetInt("ForParent", 1);
        prefs.Save();
    }

    internal static void Click((int X, int Y) at)
    {
        XDo("mousemove", at.X.ToString(), at.Y.ToString());
        Thread.Sleep(30);
        // Held over a few frames: the app reads the button once a frame.
        XDo("mousedown", "1");
        Thread.Sleep(80);
        XDo("mouseup", "1");
    }

    internal static string XDo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static void Report(string what, List<double> ms)
    {
        if (ms.Count == 0) { Console.WriteLine($"{what}: no samples"); return; }
        var v = ms.OrderBy(x => x).ToList();
        double P(double q) => v[Math.Min(v.Count - 1, (int)(v.Count * q))];
        Console.WriteLine($"{what}: {v.Count} taps, median {P(0.5):0} ms, 95th {P(0.95):0} ms, best {v[0]:0} ms, worst {v[^1]:0} ms");
    }

    /// <summary>One pixel of the X server's root window at a time, straight from the server.</summary>
    internal sealed class XScreen : IDisposable
    {
        private readonly IntPtr _display;
        private readonly IntPtr _root;

        public XScreen()
        {
            _display = XOpenDisplay(null);
            if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
            _root = XDefaultRootWindow(_display);
        }

        /// <summary>The pixel as 0x00RRGGBB (24-bit visual, 32 bits a pixel).</summary>
        public unsafe uint Pixel(int x, int y)
        {
            var image = XGetImage(_display, _root, x, y, 1, 1, ~0UL, 2 /* ZPixmap */);
            if (image == IntPtr.Zero) return 0;
            // XImage starts with width, height, xoffset, format (four ints), then the data pointer.
            var data = *(IntPtr*)((byte*)image + 16);
            var value = *(uint*)data;
            XFree(data);
            XFree(image);
            return value & 0xFFFFFF;
        }

        /// <summary>Saves the top-left of the screen as PNG, to see what the clicks meet.</summary>
        public void Save(string path, int width, int height)
        {
            var rgba = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var p = Pixel(x, y);
                    var i = 4 * (y * width + x);
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(p >> 16), (byte)(p >> 8), (byte)p, 255);
                }
            File.WriteAllBytes(path, Crayonbox.Engine.Imaging.ImageCodec.EncodePng(width, height, rgba));
        }

        /// <summary>Presses or lets go the left button through XTest; the time the event went to the server.</summary>
        public long Button(bool down)
        {
            XTestFakeButtonEvent(_display, 1, down, 0);
            XFlush(_display);
            return Stopwatch.GetTimestamp();
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    }
}
