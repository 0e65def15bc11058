using System.Diagnostics;
using Crayonbox.ColorByNumber;
using Crayonbox.Coloring;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Fireworks;
using Crayonbox.MemoryGame;
using Crayonbox.Shell;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// Going round every scene many times gives back every texture, render target and shader it made,
/// and the managed heap stays flat.
/// </summary>
[Collection("App")]
public sealed class SceneCycleLeakTests(ITestOutputHelper output)
{
    // Six scene changes a round, about 0.7 s of the test's time here; 17 rounds after the first make
    // just over a hundred.
    private const int Rounds = 18;

    private static void Go(GameDriver d, string scene)
    {
        SceneLoaderManager.instance!.LoadScene(scene, false, SceneLoaderManager.PopUpType.None);
        Assert.True(AppHost.SceneIsUp(d, scene), scene + " did not come up");
    }

    /// <summary>Home, the coloring with its decoration page, the puzzle list and a puzzle, the memory game, the fireworks, home.</summary>
    private static int Round(GameDriver d, int round)
    {
        var canvas = CanvasHarness.Open(d);
        // A different color each round, so every round paints, saves and makes a new thumbnail.
        canvas.setColor(new Engine.Basics.Color(0.1f + 0.04f * round, 0.5f, 0.9f - 0.04f * round), ColorTypes.Simple);
        d.TapAt(CanvasHarness.ScreenAt(CanvasHarness.FindRegion(canvas.baseLineTexture!).Inside));
        // Done, the decoration steps, the captured final page, and home from there.
        d.Tap("Done Button");
        Assert.True(d.WaitUntil(() => FinalStepManager.Instance is { IsOpen: true } && !canvas.IsSaving), "the decoration page did not open");
        var page = FinalStepManager.Instance!;
        d.Tap("Next Step Button");
        d.Tap("Next Step Button");
        Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
        d.StepSeconds(1.2f); // its buttons come in
        d.Tap("Final Home Button");
        Assert.True(AppHost.HomeIsUp(d), "the final page did not go home");
        Go(d, "CBN Image");
        // The list's pictures go into the shared store as they come in: all of them, so the first
        // round fills the store for good and a later count compares like with like.
        Assert.True(d.WaitUntil(() => d.FindComponent<CBNImageManager>() is { IsListLoaded: true }), "the puzzle list did not fill");
        StaticInfo.CBNFileName = "butterfly";
        Go(d, "CBN GamePlay");
        Assert.True(d.WaitUntil(() => ColorByNumberManager.Instance is { IsReady: true, MasksPending: false }), "the puzzle did not get ready");
        Go(d, MemoryGameScene.Name);
        Go(d, FireworksScene.Name);
        Go(d, "Home");
        return 6;
    }

    /// <summary>At home with its tiles in: what is alive on the GPU, and the managed heap after a full collection.</summary>
    private static (string Gpu, long Heap) Measure(GameDriver d)
    {
        Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
        d.Step(60);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return ($"{GpuObjects.Describe()} ({d.Game.Textures.Count} of the textures in the shared store)", GC.GetTotalMemory(forceFullCollection: true));
    }

    [Fact]
    public void A_hundred_scene_changes_through_every_scene_leave_the_gpu_objects_and_the_heap_as_they_were()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // The first round fills the shared picture store and the one-time caches.
            Round(d, 0);
            var (gpu, heap) = Measure(d);
            var changes = 0;
            var clock = Stopwatch.StartNew();
            var heaps = new List<long>();
            for (var round = 1; round < Rounds; round++)
            {
                changes += Round(d, round);
                var now = Measure(d);
                Assert.True(gpu == now.Gpu, $"after round {round}: {now.Gpu}, at the start: {gpu}");
                heaps.Add(now.Heap);
            }
            output.WriteLine($"{changes} scene changes, {clock.Elapsed.TotalSeconds:0.0} s; heap {heap >> 10} KB at the start, then {string.Join(", ", heaps.Select(h => h >> 10))} KB");
            Assert.True(changes >= 100);
            // Flat: no steady climb over the loop (some noise from pools and caches allowed).
            var grown = heaps[^1] - heap;
            Assert.True(grown < 2L << 20, $"the heap grew by {grown >> 10} KB over {changes} scene changes");
            var firstHalf = heaps[heaps.Count / 2] - heap;
            Assert.True(grown - firstHalf < 1L << 20, $"the heap kept growing: +{firstHalf >> 10} KB half way, +{grown >> 10} KB at the end");
        });
    }
}
