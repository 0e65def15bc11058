using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>
/// The undo history while the finishing page covers the canvas: its GPU copies are given back, and
/// back on the canvas every undo still brings the paint layer back exactly as it was.
/// </summary>
[Collection("App")]
public sealed class FinishingUndoTests
{
    private static Color32 Shade(int i) => new((byte)(23 * i + 17), (byte)(210 - 17 * i), (byte)(60 + 11 * i));

    /// <summary>The change number <paramref name="i"/>: fills of two regions in turn, every third a marker stroke over both.</summary>
    private static void Change(GameDriver d, int i, Vector2 inside, Vector2 outside)
    {
        var canvas = Canvas;
        canvas.setColor(Shade(i).ToColor(), ColorTypes.Simple);
        if (i % 3 == 2)
        {
            d.Tap("Marker Tool");
            var from = ScreenAt(outside);
            d.Drag(from, Vector2.Lerp(from, ScreenAt(inside), 0.4f), 8);
            d.Tap("Fill Tool");
        }
        else d.TapAt(ScreenAt(i % 2 == 0 ? inside : outside));
    }

    /// <summary>The paint layer now, compared with what it was: the largest channel difference and how many pixels differ by more than one.</summary>
    private static void AssertLayerIs(Color32[] expected, string what)
    {
        var now = Canvas.activeRenderTexture!.ReadPixels();
        Assert.Equal(expected.Length, now.Length);
        int off = 0, worst = 0, first = -1;
        for (var i = 0; i < now.Length; i++)
        {
            var dev = Math.Max(Math.Max(Math.Abs(now[i].R - expected[i].R), Math.Abs(now[i].G - expected[i].G)),
                Math.Max(Math.Abs(now[i].B - expected[i].B), Math.Abs(now[i].A - expected[i].A)));
            if (dev <= 1) continue;
            if (first < 0) first = i;
            off++;
            worst = Math.Max(worst, dev);
        }
        Assert.True(off == 0, $"{what}: {off} pixels differ, by up to {worst}; the first at {first}: {(first < 0 ? default : now[first])} for {(first < 0 ? default : expected[first])}");
    }

    private static void OpenPageAndWait(GameDriver d)
    {
        d.Tap("Done Button");
        Assert.True(d.WaitUntil(() => FinalStepManager.Instance is { IsOpen: true } && !Canvas.IsSaving), "the decoration page did not open");
        d.Step(3);
    }

    private static void GoBack(GameDriver d, bool fromFinalPage)
    {
        var page = FinalStepManager.Instance!;
        if (fromFinalPage)
        {
            d.Tap("Next Step Button");
            d.Tap("Next Step Button");
            Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
            d.StepSeconds(1.5f);
            d.Tap("Back To Drawing Button");
        }
        else d.Tap("Back To Coloring Button");
        d.Step(3);
        Assert.False(page.IsOpen, "the finishing page is still open");
    }

    [Theory]
    // changes before done, the way back, changes after coming back
    [InlineData(4, false, 0)]
    [InlineData(5, true, 0)]
    [InlineData(12, false, 0)]
    [InlineData(4, true, 3)]
    [InlineData(3, false, 9)]
    public void The_undo_copies_are_given_back_under_the_finishing_page_and_every_undo_after_it_restores_the_layer(
        int before, bool fromFinalPage, int after)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            var layer = canvas.activeRenderTexture!;
            var layerBytes = 4L * layer.Width * layer.Height;
            // The paint layer as it was before each change, oldest first.
            var was = new List<Color32[]>();
            for (var i = 0; i < before; i++)
            {
                was.Add(layer.ReadPixels());
                Change(d, i, inside, outside);
            }
            var kept = Math.Min(before, canvas.maxUndoSteps);
            Assert.Equal(kept, canvas.undoStack.Count);

            var targetsBefore = GpuObjects.RenderTargets;
            var bytesBefore = GpuObjects.RenderTargetBytes;
            OpenPageAndWait(d);
            // The page holds the finished picture (the line art's size) of its own; the canvas keeps
            // only its paint layer: the undo copies and the fill copy are gone.
            var line = canvas.baseLineTexture!;
            var finished = 4L * line.Width * line.Height;
            Assert.True(GpuObjects.RenderTargets <= targetsBefore - kept,
                $"render targets before done {targetsBefore}, with the page open {GpuObjects.RenderTargets}, for {kept} undo steps");
            Assert.True(GpuObjects.RenderTargetBytes <= bytesBefore - (kept + 1) * layerBytes + finished,
                $"render targets held {bytesBefore / 1048576.0:0.0} MB before done, {GpuObjects.RenderTargetBytes / 1048576.0:0.0} MB with the page open");
            var pack = canvas.LastPack!.Value;
            Assert.True(pack.PackedBytes < kept * layerBytes / 20, $"the packed history takes {pack.PackedBytes} bytes");

            GoBack(d, fromFinalPage);
            for (var i = 0; i < after; i++)
            {
                was.Add(layer.ReadPixels());
                Change(d, before + i, inside, outside);
            }
            var total = before + after;
            var undoable = Math.Min(total, canvas.maxUndoSteps);
            Assert.Equal(undoable, canvas.undoStack.Count);
            var logLength = canvas.Recorder.Length;
            for (var k = 1; k <= undoable; k++)
            {
                d.Tap("Undo Button");
                AssertLayerIs(was[total - k], $"undo {k} of {undoable} (change {total - k} undone)");
            }
            Assert.Empty(canvas.undoStack);
            Assert.False(canvas.undoButton!.Interactable);

            // The replay log took one undo for each, as ever.
            Assert.True(canvas.Recorder.IsUsable, canvas.Recorder.Reason);
            Assert.Equal(logLength + undoable, canvas.Recorder.Length);
        });
    }

    [Fact]
    public void Leaving_for_home_from_the_final_page_with_the_history_packed_gives_back_every_gpu_object()
    {
        using var errors = new ErrorCapture();
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // The first visit loads the shared pictures (line art, patterns, effects) that stay cached.
            var canvas = Open(d);
            d.TapAt(ScreenAt(FindRegion(canvas.baseLineTexture!).Inside));
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            d.Step(5);
            var baseline = GpuObjects.Describe();
            var baselineBytes = GpuObjects.RenderTargetBytes + GpuObjects.TextureBytes;

            canvas = Open(d);
            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            for (var i = 0; i < 6; i++) Change(d, i, inside, outside);
            OpenPageAndWait(d);
            Assert.Contains(canvas.undoStack, s => s.IsPacked);
            var page = FinalStepManager.Instance!;
            d.Tap("Next Step Button");
            d.Tap("Next Step Button");
            Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
            d.StepSeconds(1.5f);
            d.Tap("Final Home Button");
            Assert.True(AppHost.HomeIsUp(d), "Home did not come up");
            d.Step(5);
            Assert.Null(AdvancedColoringSystem.Instance);
            Assert.Equal(baseline, GpuObjects.Describe());
            Assert.Equal(baselineBytes, GpuObjects.RenderTargetBytes + GpuObjects.TextureBytes);
        });
        Assert.Empty(errors.Lines);
    }

    /// <summary>Every error the app logs while it is alive.</summary>
    private sealed class ErrorCapture : IDisposable
    {
        private static readonly string[] Owners = [nameof(AdvancedColoringSystem), nameof(FinalStepManager), "CaptureMyWorkCoroutine"];
        private readonly List<string> _lines = new();
        private readonly IDisposable _subscription;

        public ErrorCapture() => _subscription = Log.AddSink(e =>
        {
            // Other tests log too: only this scene's components and tasks count.
            if (e.Level != LogLevel.Error || !Owners.Any(e.Message.Contains)) return;
            lock (_lines) _lines.Add(e.Message);
        });

        public IReadOnlyList<string> Lines
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        public void Dispose() => _subscription.Dispose();
    }
}
