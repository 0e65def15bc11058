/*
 * Fills the same region three times in the running app, changing only the palette between fills. A
 * tapped swatch sets the color, then moving to a gradient page and back must switch the paint
 * without another swatch being tapped. The order matters, as the last check relies on the blue
 * chosen at the start.
 */
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>The palette pages of the coloring scene driven through the real app.</summary>
[Collection("App")]
public sealed class PaletteSceneTests
{
    [Fact]
    public void A_tapped_swatch_colors_the_next_fill_and_a_page_swipe_follows_that_page()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            // Nothing is compared with this picture; it is left in the output folder for a person
            // to look at.
            d.SaveScreenshot(Path.Combine(dir, "palette-1280x800.png"));
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            var blue = Color.FromHex("#1E88E5").ToColor32();

            d.Tap("Color_Brights_11");
            d.TapAt(ScreenAt(inside));
            AssertNear(blue, Paint(inside), "the region after the blue swatch");

            var carousel = d.FindComponent<SnapCarousel>()!;
            carousel.GoToPanel(5, animate: false);     // the first gradient page
            d.Step(2);
            d.TapAt(ScreenAt(inside));
            var gradient = Paint(inside);
            // Adds up the differences of the three channels, so a clear change in one channel is
            // enough.
            Assert.True(Math.Abs(gradient.R - blue.R) + Math.Abs(gradient.G - blue.G) + Math.Abs(gradient.B - blue.B) > 30,
                $"the gradient page's fill should differ from the blue, got {gradient}");

            // No swatch is tapped after this, so the page must bring back its own earlier choice.
            carousel.GoToPanel(0, animate: false);
            d.Step(2);
            d.TapAt(ScreenAt(inside));
            AssertNear(blue, Paint(inside), "back on the first page the chosen blue is used again");
        });
    }
}
