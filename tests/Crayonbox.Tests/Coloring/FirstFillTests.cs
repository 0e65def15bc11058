using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>The first fill of a picture finds everything it draws with made while the picture loaded.</summary>
[Collection("App")]
public sealed class FirstFillTests
{
    [Fact]
    public void The_release_of_the_first_fill_makes_no_render_target_but_its_undo_copy()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            d.Tap("Fill Tool");
            d.Step(5);
            var before = Paint(inside);
            d.Input.Touch(0, ScreenAt(inside));
            d.Step(3);
            var targets = GpuObjects.RenderTargets;
            var bytes = GpuObjects.RenderTargetBytes;
            d.Input.Lift(0);
            d.Step();
            Assert.NotEqual(before, Paint(inside));
            var layer = canvas.activeRenderTexture!;
            // The undo step's copy of the layer is new at every fill; nothing else may be.
            Assert.Equal(targets + 1, GpuObjects.RenderTargets);
            Assert.Equal(bytes + 4L * layer.Width * layer.Height, GpuObjects.RenderTargetBytes);
        });
    }
}
