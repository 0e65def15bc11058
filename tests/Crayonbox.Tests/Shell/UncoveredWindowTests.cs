using System.Diagnostics;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// An X server without a compositor keeps no picture of a covered window: what was under another
/// window is gone when that one goes, and the app must draw it again, though it sleeps.
/// </summary>
public sealed class UncoveredWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void A_window_uncovered_while_the_app_sleeps_is_drawn_again_at_once()
    {
        var root = KillRuns.NewRoot("uncovered");
        using var display = PrivateDisplay.Start();
        using var x = new XClient(display.Name);
        // The pointer stays off the app's window (in the middle of the screen), so no pointer event wakes it.
        x.MovePointer(0, 0);
        var empty = x.Screen();
        using var run = AppProcess.StartApp(root, new Dictionary<string, string> { ["DISPLAY"] = display.Name }, "--size", "640x400");
        try
        {
            var before = Settled(x, empty, run);
            var cover = x.Cover(100, 100, x.Width - 200, x.Height - 200, 0xFF00FF);
            Thread.Sleep(1000);
            var covered = Share(x.Screen(), before);
            x.Uncover(cover);
            var watch = Stopwatch.StartNew();
            double share;
            do share = Share(x.Screen(), before);
            while (share < 1 && watch.Elapsed < TimeSpan.FromSeconds(3));
            output.WriteLine($"covered: {covered:P1} of the screen as it was; uncovered: {share:P2} after {watch.ElapsedMilliseconds} ms");
            Assert.True(covered < 0.9, $"the cover hid too little of the app's window ({covered:P1} as it was)");
            Assert.True(share == 1, $"{share:P2} of the screen as it was {watch.ElapsedMilliseconds} ms after the cover went:\n{run.Output}");
        }
        finally
        {
            run.Kill();
            KillRuns.DeleteRoot(root);
        }
    }

    /// <summary>The screen once the app's window shows and has stayed the same for a second (the app sleeps).</summary>
    private static uint[] Settled(XClient x, uint[] empty, AppProcess.Running run)
    {
        var watch = Stopwatch.StartNew();
        var last = x.Screen();
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && !run.Process.HasExited)
        {
            Thread.Sleep(1000);
            var now = x.Screen();
            if (Share(now, last) == 1 && Share(now, empty) < 0.9) return now;
            last = now;
        }
        throw new Xunit.Sdk.XunitException($"the app's window did not settle on the screen:\n{run.Output}");
    }

    private static double Share(uint[] a, uint[] b)
    {
        var same = 0;
        for (var i = 0; i < a.Length; i++)
            if (a[i] == b[i]) same++;
        return same / (double)a.Length;
    }
}
