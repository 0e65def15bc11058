using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>The first fill of a picture finds everything it draws with made while the picture loaded.</summary>
[Collection("App")]
public sealed class FirstFillTests
{
    [Fact]
    public void The_release_of_the_first_fill_makes_no_render_target_and_its_undo_brings_the_picture_back()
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
            // The undo step's copy of the layer was made while the finger was down; the release only blits.
            Assert.Equal(targets, GpuObjects.RenderTargets);
            Assert.Equal(bytes, GpuObjects.RenderTargetBytes);
            d.Tap("Undo Button");
            d.Step(2);
            Assert.Equal(before, Paint(inside));
        });
    }
}
