/*
 * Checks how a slider value turns the canvas's base color into the shade that reaches the coloring
 * material. The theory opens a canvas in a running app, sets the base color, then calls the
 * quarter-ramp and the full-ramp handler with the same value and compares simpleColor after each.
 * The value 0.5 gives the base color itself; below it the ramps darken, above it they lighten.
 */
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>The two shade ramps of the shade slider, worked on a color with distinct channels.</summary>
[Collection("App")]
public sealed class ShadeRampTests
{
    // base (0.8, 0.4, 0.0); slider value; expected shade from the quarter ramp, then from the full ramp
    public static TheoryData<float, float[], float[]> Ramps => new()
    {
        { 0f, new[] { 0.2f, 0.1f, 0f }, new[] { 0f, 0f, 0f } },
        { 0.25f, new[] { 0.5f, 0.25f, 0f }, new[] { 0.4f, 0.2f, 0f } },
        { 0.5f, new[] { 0.8f, 0.4f, 0f }, new[] { 0.8f, 0.4f, 0f } },
        { 0.75f, new[] { 0.875f, 0.625f, 0.375f }, new[] { 0.9f, 0.7f, 0.5f } },
        { 1f, new[] { 0.95f, 0.85f, 0.75f }, new[] { 1f, 1f, 1f } },
        // out-of-range values clamp to the ends
        { -1f, new[] { 0.2f, 0.1f, 0f }, new[] { 0f, 0f, 0f } },
        { 2f, new[] { 0.95f, 0.85f, 0.75f }, new[] { 1f, 1f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void Both_ramps_shade_the_base_color_and_keep_it_opaque(float x, float[] quarter, float[] full)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            // The alpha of 0.5 must not survive: AssertColor wants alpha 1 from both ramps, so a
            // shade that carried the base's alpha over would fail.
            canvas.baseColor = new Color(0.8f, 0.4f, 0f, 0.5f);
            // At 0.25 the quarter ramp is halfway from a quarter of the base to the base: red (0.2
            // + 0.8) / 2 = 0.5.
            canvas.OnValueColorChange(x);
            AssertColor(quarter, canvas.simpleColor, "quarter ramp");
            Assert.Equal(canvas.simpleColor, canvas.ColoringMaterial!.GetColor("_SimpleColor"));
            canvas.OnValueColorChange2(x);
            AssertColor(full, canvas.simpleColor, "full ramp");
        });
    }

    private static void AssertColor(float[] rgb, Color c, string what)
    {
        Assert.True(Math.Abs(rgb[0] - c.R) < 1e-4 && Math.Abs(rgb[1] - c.G) < 1e-4 && Math.Abs(rgb[2] - c.B) < 1e-4,
            $"{what}: expected ({string.Join(", ", rgb)}), got {c}");
        Assert.Equal(1f, c.A);
    }
}
