using System.Text;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// The app itself, in a child process, colors a picture and saves it while it is killed at random
/// moments, some of them while a file is being written: after every kill the drawing and thumbnail
/// on disk are whole pictures (the old or the new one), and the next run opens the drawing without
/// a complaint. In the app collection, so the children have the machine's graphics to themselves.
/// </summary>
[Collection("App")]
public sealed class ColoringKillTests
{
    // Window points at 640 x 400 (half the reference size): the Bear tile of the picture list, six
    // regions of the bear, and the first row of the palette.
    private static readonly (int X, int Y)[] Regions = [(260, 165), (320, 100), (235, 82), (405, 82), (320, 178), (210, 235)];

    /// <summary>
    /// A run's script: from Home to the Bear, then fills, with pauses past the autosave delay and
    /// visits that end with Escape, both of which save. A quick run leaves right after its first fill.
    /// </summary>
    private static string Script(bool firstRun, int seed, int visits, bool quickSave = false)
    {
        var rng = new Random(seed);
        var s = new StringBuilder();
        s.AppendLine("wait-scene Home 30");
        s.AppendLine("step 20");
        if (firstRun) s.AppendLine("tap OK Button").AppendLine("step 10");
        for (var visit = 0; visit < visits; visit++)
        {
            // Home comes back with the picture list open where the child left it.
            if (visit == 0) s.AppendLine("tap Coloring Button");
            s.AppendLine("step 20").AppendLine("tap 381 180").AppendLine("wait-scene Game Play 30").AppendLine("wait-for Done Button").AppendLine("step 2");
            for (var i = 0; i < 4; i++)
            {
                s.AppendLine($"tap {192 + 32 * rng.Next(9)} 301");
                var (x, y) = Regions[rng.Next(Regions.Length)];
                s.AppendLine($"tap {x} {y}");
                if (quickSave && i == 0) break;
                // Past the autosave delay every other time, so both the pause and leaving save.
                s.AppendLine(i % 2 == 0 ? "wait 3.3" : "step 3");
            }
            s.AppendLine("key Escape").AppendLine("wait-scene Home 30").AppendLine("step 5");
        }
        s.AppendLine("quit");
        return s.ToString();
    }

    [Fact]
    public void Killed_at_random_while_coloring_and_saving_every_reopened_drawing_loads()
    {
        var root = KillRuns.NewRoot("kill");
        try
        {
            var runs = new KillRuns
            {
                Root = root,
                Args = ["--size", "640x400"],
                ArmedBy = "wait-for Done Button",
                // Half the hunting runs catch the save on the way out, the others the autosave.
                Script = k => Script(false, k + 1, visits: 3, quickSave: k % 4 == 1),
            };
            // A whole first run: it confirms the grown-ups' notice and leaves a saved drawing.
            runs.RunToEnd("first", Script(true, 0, visits: 1, quickSave: true));
            Assert.NotEmpty(KillRuns.CheckFiles(root, "after the first run"));
            Assert.True(runs.Kill(10, 20261224) > 0, "no kill landed while a file was being written");
            // One last run from the files the last kill left opens the picture cleanly.
            runs.RunToEnd("last", "wait-scene Home 30\nstep 20\ntap Coloring Button\nstep 20\ntap 381 180\nwait-scene Game Play 30\nwait-for Done Button\nstep 2\nquit\n");
        }
        finally
        {
            KillRuns.DeleteRoot(root);
        }
    }
}
