/*
 * Runs the game loop on the test thread while a second thread asks it to stop twice, then checks
 * that the loop returned, the first request was kept and the quit callback ran once.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Core;

public class StopRequestTests
{
    private sealed class QuitCounter : Component
    {
        public int Quits;
        protected internal override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void A_stop_from_another_thread_ends_the_loop_announces_the_quit_once_and_the_first_request_stands()
    {
        using var h = new HeadlessGame();
        h.Game.Scenes.Register("Work", g => SceneObject.Create(g, "work").AddComponent<QuitCounter>());
        h.Game.Scenes.LoadScene("Work");
        var counter = h.Game.Scenes.FindFirst<QuitCounter>()!;
        bool? first = null, second = null;
        using var asked = new ManualResetEventSlim();
        var stopper = new Thread(() =>
        {
            // Gives Run on the test thread time to start, so the requests reach a loop that is
            // already turning.
            Thread.Sleep(100);
            first = h.Game.RequestStop(new StopRequest("SIGTERM", 143));
            second = h.Game.RequestStop(new StopRequest("SIGINT", 130));
            asked.Set();
            // Should the stop not end the loop, the test fails here instead of hanging.
            Thread.Sleep(10000);
            h.Game.Quit();
        }) { IsBackground = true };
        stopper.Start();

        var watch = System.Diagnostics.Stopwatch.StartNew();
        h.Game.Run();

        // Five seconds lies between the stop at about 100 ms and the fallback Quit at about 10 s,
        // so a loop ended only by the fallback fails here.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the loop ran on for {watch.Elapsed.TotalSeconds:0.0} s after the stop");
        // Run may return before the second request is made, so first and second are read only once
        // the stopper has signalled that both are set.
        Assert.True(asked.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal((true, false), (first, second));
        Assert.Equal(new StopRequest("SIGTERM", 143), h.Game.Stop);
        Assert.Equal(1, counter.Quits);
        Assert.True(Log.Contains("Stopping on SIGTERM: saving the open work"));
        Assert.True(Log.Contains("SIGINT again, still saving the open work"));
    }
}
