/*
 * Drives the real app with taps and drags to check how the palette pages, effect tray and shade
 * slider decide what a fill paints. Tests open the canvas, bring a page to rest with GoToPage,
 * choose something there, and then read the canvas state or the paint layer. For the test over
 * every kind, Expectation recomputes the fill on the CPU and SolidRegionPixels picks the pixels to
 * compare. Both read the canvas as the last tap left it, so they must be called after the fill and
 * before anything else changes the choice.
 */
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// Every color kind, chosen the way a child does (a page dot, then a swatch), then a tap with the
/// fill tool; the filled region is read back and checked pixel by pixel against what that kind must
/// paint there.
/// </summary>
[Collection("App")]
public sealed class PaletteKindsTests
{
    /// <summary>
    /// Allowance given to AssertNear, as the CPU's result and the rendered pixel may round
    /// differently.
    /// </summary>
    private const int Tolerance = 4;

    // page in the carousel, swatch on the page, the kind it paints
    public static TheoryData<int, int, ColorTypes> Swatches => new()
    {
        { 0, 11, ColorTypes.Simple },
        { 4, 2, ColorTypes.SimpleEffect },
        { 5, 1, ColorTypes.SimpleGradient },
        { 5, 20, ColorTypes.SimpleGradient },   // three colors
        { 6, 3, ColorTypes.GradientEffect },
        { 6, 19, ColorTypes.GradientEffect },   // three colors
        { 7, 5, ColorTypes.Patterne },
        { 8, 0, ColorTypes.Patterne },
    };

    [Theory]
    [MemberData(nameof(Swatches))]
    public void A_swatch_of_each_kind_fills_the_region_with_what_that_kind_paints(int page, int swatch, ColorTypes kind)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            GoToPage(d, page);
            // The carousel's content holds one child per page and the page one child per swatch,
            // so the numbers in the test data are child indexes.
            var pageObject = d.FindComponent<SnapCarousel>()!.Scroll!.Content!.SceneObject.Children[page];
            d.Tap(pageObject.Children[swatch]);
            Assert.Equal(kind, canvas.colorType);

            d.TapAt(ScreenAt(inside));
            var paint = canvas.activeRenderTexture!;
            var pixels = paint.ReadPixels();
            // Built only after the tap, because it reads the kind, the material's textures and the
            // layer's size from the canvas; the tapped point is also the center of a gradient.
            var expected = Expectation(canvas, pageObject.Children[swatch], inside);
            var checkedPixels = 0;
            foreach (var (x, y) in SolidRegionPixels(canvas.floodFillMask!, paint.Width, paint.Height))
            {
                var want = expected(x, y);
                // Null marks a pixel whose color cannot be worked out, such as a pattern texel
                // that is not opaque.
                if (want == null) continue;
                AssertNear(want.Value, pixels[y * paint.Width + x], $"{kind} at ({x}, {y})", Tolerance);
                checkedPixels++;
            }
            // Keeps the test from passing on nothing when the mask is empty or nearly every pixel
            // was skipped. Only one pixel in four is sampled, so 200 checks need a solid area of
            // about 800 pixels.
            Assert.True(checkedPixels > 200, $"only {checkedPixels} pixels checked");
            // The neighboring region must still be blank, which shows that the fill stayed inside
            // its lines.
            Assert.Equal(new Color32(255, 255, 255, 255), Paint(outside));
        });
    }

    [Fact]
    public void Glitter_keeps_the_color_with_flecks_and_sparkles_of_white()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            GoToPage(d, 3);
            d.Tap("Color_Sparkle_4");
            d.TapAt(ScreenAt(inside));
            var paint = canvas.activeRenderTexture!;
            var pixels = paint.ReadPixels();
            // The reference is the color the canvas holds after the swatch was tapped, so the test
            // does not depend on a fixed palette value.
            var c = canvas.simpleColor.ToColor32();
            var region = SolidRegionPixels(canvas.floodFillMask!, paint.Width, paint.Height).Select(p => pixels[p.Y * paint.Width + p.X]).ToList();
            // The grain moves a channel by at most 0.11 either way; sparkles only go towards white.
            var grain = region.Count(p => Math.Abs(p.R - c.R) <= 30 && Math.Abs(p.G - c.G) <= 30 && Math.Abs(p.B - c.B) <= 30);
            // Grain alone cannot reach this: 0.11 of 255 is about 28 a channel, or 84 over three
            // channels, which stays below 90. A pixel counted here must be a sparkle.
            var whiter = region.Count(p => p.R + p.G + p.B > c.R + c.G + c.B + 90);
            // The remaining fifth leaves room for sparkles, which move a pixel out of the grain's
            // range.
            Assert.True(grain > region.Count * 0.8, $"{grain} of {region.Count} pixels keep the color");
            Assert.True(whiter > 0, "no sparkles");
            Assert.True(region.Distinct().Count() > 10, "glitter is not flat");
        });
    }

    [Fact]
    public void Swiping_to_a_pattern_page_fills_with_its_chosen_pattern_and_back_restores_the_color()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            d.Tap("Color_Brights_11");
            // Taken before any page change, to be compared with the fill made after coming back.
            var blue = canvas.simpleColor.ToColor32();

            // A swipe to the left from the last color page onto the first pattern page.
            var carousel = d.FindComponent<SnapCarousel>()!;
            // Jumps to the page just before the patterns, so that the drag below is the only thing
            // that brings a pattern page into view.
            carousel.GoToPanel(6, animate: false);
            d.Step(2);
            var view = carousel.Scroll!.Viewport!.ScreenBounds;
            d.Drag(new Vector2(view.Center.X + 200, view.Center.Y), new Vector2(view.Center.X - 200, view.Center.Y), 8);
            Assert.True(d.StepUntil(() => carousel.CurrentPage == 7 && !carousel.IsMoving, 120), $"the carousel is on {carousel.CurrentPage}");
            Assert.Equal(ColorTypes.Patterne, canvas.colorType);
            // No swatch is tapped on this page: arriving there must by itself put the page's first
            // pattern on the material.
            var firstPattern = carousel.Scroll.Content!.SceneObject.Children[7].Children[0].GetComponent<SetPattern>()!.patternTexture;
            Assert.Same(firstPattern, canvas.ColoringMaterial!.GetTexture("_PatternTex"));

            d.TapAt(ScreenAt(outside));
            Assert.NotEqual(new Color32(255, 255, 255, 255), Paint(outside));

            GoToPage(d, 0);
            Assert.Equal(ColorTypes.Simple, canvas.colorType);
            // This region has not been filled yet, so blue found here can only come from this tap,
            // with the color restored by the page change alone.
            d.TapAt(ScreenAt(inside));
            AssertNear(blue, Paint(inside), "the first page's chosen blue");
        });
    }

    [Fact]
    public void The_effect_card_shows_the_row_of_the_page_in_view_and_its_choice_paints()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var tray = d.FindComponent<EffectTray>()!;
            Assert.Null(tray.Showing);
            // While no row is showing, its buttons must be out of reach; the driver throws when
            // asked to tap one.
            Assert.Throws<InvalidOperationException>(() => d.Tap(tray.simpleRow!.SceneObject.Children[1]));

            GoToPage(d, 4);
            Assert.Equal(ColorTypes.SimpleEffect, tray.Showing);
            var stars = tray.simpleRow!.SceneObject.Children[4];
            d.Tap(stars);
            var starsTexture = stars.GetComponent<SetSimpleColorEffect>()!.imageEffect;
            Assert.Same(starsTexture, canvas.ColoringMaterial!.GetTexture("_EffectTex"));
            // The effect has to reach the material kept for simple color effects as well as the
            // one now used for coloring.
            Assert.Same(starsTexture, canvas.simpleColorEffectMaterial!.GetTexture("_EffectTex"));

            // The gradient page brings its own row, and its own choice back onto the canvas.
            GoToPage(d, 6);
            Assert.Equal(ColorTypes.GradientEffect, tray.Showing);
            // Nothing in the gradient row has been tapped, so its first effect is expected as the
            // choice it starts with.
            var firstGradientEffect = tray.gradientRow!.SceneObject.Children[0].GetComponent<SetGradientEffect>()!.imageEffect;
            Assert.Same(firstGradientEffect, canvas.ColoringMaterial.GetTexture("_EffectTex"));

            GoToPage(d, 4);
            // The stars come back without a new tap, so each row keeps its own choice while the
            // other is in use.
            Assert.Same(starsTexture, canvas.ColoringMaterial.GetTexture("_EffectTex"));
            GoToPage(d, 1);
            Assert.Null(tray.Showing);
        });
    }

    [Fact]
    public void The_shade_slider_shows_for_plain_colors_and_shades_only_the_next_fill()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            var shade = canvas.colorValueSlider!;
            d.Tap("Color_Brights_11");
            Assert.True(shade.SceneObject.ActiveInHierarchy);
            Assert.Equal(0.5f, shade.Value);
            // The unshaded color, read before the slider moves; the expected dark shade is worked
            // out from it.
            var b = canvas.baseColor;
            d.TapAt(ScreenAt(inside));
            var before = Paint(inside);

            // Fully down: a quarter of the color, not black.
            var track = shade.GetComponent<RectTransform>()!.ScreenBounds;
            // Screen y grows upwards, so this drags from the middle to 40 pixels below the track's
            // bottom end; the value must stop at 0.
            d.Drag(new Vector2(track.Center.X, track.Center.Y), new Vector2(track.Center.X, track.Y - 40), 5);
            Assert.Equal(0f, shade.Value);
            // At slider value 0 each channel keeps a quarter: a channel of 0.8 becomes 0.2.
            var quarter = new Color(0.25f * b.R, 0.25f * b.G, 0.25f * b.B, 1).ToColor32();
            AssertNear(quarter, canvas.simpleColor.ToColor32(), "the darkest shade");
            AssertNear(quarter, ((Image)shade.TargetGraphic!).Color.ToColor32(), "the handle shows the shade");
            d.TapAt(ScreenAt(outside));
            AssertNear(quarter, Paint(outside), "the next fill");
            // Shading changes the color for later fills; the region filled before the drag must
            // keep its exact pixel.
            Assert.Equal(before, Paint(inside));

            // The track is painted with the shades: dark at the bottom, light at the top.
            var low = d.ScreenPixel((int)track.Center.X, (int)(track.Y + track.Height * 0.22f));
            var high = d.ScreenPixel((int)track.Center.X, (int)(track.Y + track.Height * 0.9f));
            Assert.True(low.R + low.G + low.B + 150 < high.R + high.G + high.B, $"track bottom {low}, top {high}");

            // Gradients and patterns hide it.
            GoToPage(d, 5);
            Assert.False(shade.SceneObject.ActiveInHierarchy);
            GoToPage(d, 7);
            Assert.False(shade.SceneObject.ActiveInHierarchy);
            GoToPage(d, 2);
            Assert.True(shade.SceneObject.ActiveInHierarchy);
            // The slider was left at 0 on the first page, so 0.5 here shows that it returned to
            // the middle on the way.
            Assert.Equal(0.5f, shade.Value);
        });
    }

    private static void GoToPage(GameDriver d, int page)
    {
        // Dots are named from 1 and pages counted from 0, so page 4 is reached by "Page Dot 5".
        d.Tap("Page Dot " + (page + 1));
        var carousel = d.FindComponent<SnapCarousel>()!;
        // Waits for the right page and for the movement to end, since a swatch tapped while the
        // page slides would not be at rest. It fails after 120 steps.
        Assert.True(d.StepUntil(() => carousel.CurrentPage == page && !carousel.IsMoving, 120), $"the carousel stopped at {carousel.CurrentPage}");
        d.Step();
    }

    /// <summary>Paint-layer pixels well inside the current fill mask (away from its anti-aliased edge).</summary>
    private static IEnumerable<(int X, int Y)> SolidRegionPixels(Texture mask, int w, int h)
    {
        var m = mask.GetPixels32();
        int mw = mask.Width, mh = mask.Height;
        // Points beyond the mask count as outside, so pixels close to the picture's border are
        // left out too.
        bool In(int x, int y) => x >= 0 && y >= 0 && x < mw && y < mh && m[y * mw + x].A != 0;
        for (var y = 0; y < h; y += 2)
            for (var x = 0; x < w; x += 2)
            {
                // Maps the pixel's center to the mask, which may have another size: x 10 in a
                // layer 100 wide gives 10.5 / 100 * 50 = 5.25, so column 5 of a mask 50 wide.
                int mx = (int)((x + 0.5f) / w * mw), my = (int)((y + 0.5f) / h * mh);
                var solid = true;
                // The whole 7 by 7 block of mask pixels around the point must be filled; the loops
                // stop at the first one that is not.
                for (var dy = -3; dy <= 3 && solid; dy++)
                    for (var dx = -3; dx <= 3 && solid; dx++) solid = In(mx + dx, my + dy);
                if (solid) yield return (x, y);
            }
    }

    /// <summary>What the chosen kind paints at a paint-layer pixel, worked out on the CPU; null where it cannot be told.</summary>
    private static Func<int, int, Color32?> Expectation(AdvancedColoringSystem canvas, SceneObject swatch, Vector2 tapUv)
    {
        var size = new Vector2(canvas.activeRenderTexture!.Width, canvas.activeRenderTexture.Height);
        var material = canvas.ColoringMaterial!;
        Color Gradient(int x, int y)
        {
            var g = swatch.GetComponent<SetGradient>()!;
            // The difference is taken in 0 to 1 coordinates and scaled back to pixels, so the
            // gradient's rings are round even when the layer is not square.
            var dist = ((new Vector2(x + 0.5f, y + 0.5f) / size - tapUv) * size).Length();
            // The last color is reached at half the longer side: on a layer of 1000 by 600 that is
            // 500 pixels from the tap, and 250 pixels gives 0.5.
            var t = Math.Clamp(dist / (0.5f * MathF.Max(size.X, size.Y)), 0, 1);
            if (!g.usThreeColor) return Color.Lerp(g.color1, g.color2, t);
            // Each half runs through its own full blend: t 0.25 is midway from color1 to
            // colorCenter, and t 0.75 midway from colorCenter to color2.
            return t < 0.5f ? Color.Lerp(g.color1, g.colorCenter, t * 2) : Color.Lerp(g.colorCenter, g.color2, t * 2 - 1);
        }
        Func<int, int, Color, Color32> Effect()
        {
            var e = material.GetTexture("_EffectTex")!;
            // The texture is read once here, and the returned function reuses the pixels for every
            // lookup.
            var px = e.GetPixels32();
            return (x, y, c) =>
            {
                // The effect repeats across the layer, one texel to a paint pixel; in a texture
                // 256 wide, x 300 reads column 44.
                var t = px[y % e.Height * e.Width + x % e.Width];
                // A channel of 128 leaves the color as it is, lighter texels raise it and darker
                // ones lower it, scaled by the texel's alpha.
                float a = t.A / 255f, grey = 128f / 255f;
                return new Color(Math.Clamp(c.R + (t.R / 255f - grey) * a, 0, 1), Math.Clamp(c.G + (t.G / 255f - grey) * a, 0, 1),
                    Math.Clamp(c.B + (t.B / 255f - grey) * a, 0, 1), 1).ToColor32();
            };
        }
        switch (canvas.colorType)
        {
            case ColorTypes.Simple:
            {
                var c = swatch.GetComponent<SetColor>()!.colorImage!.Color.ToColor32();
                return (_, _) => c;
            }
            case ColorTypes.SimpleEffect:
            {
                var effect = Effect();
                var c = swatch.GetComponent<SetColor>()!.colorImage!.Color;
                return (x, y) => effect(x, y, c);
            }
            case ColorTypes.SimpleGradient:
                return (x, y) => Gradient(x, y).ToColor32();
            case ColorTypes.GradientEffect:
            {
                var effect = Effect();
                return (x, y) => effect(x, y, Gradient(x, y));
            }
            case ColorTypes.Patterne:
            {
                var p = swatch.GetComponent<SetPattern>()!.patternTexture!;
                // The pixels below come from the swatch's own texture, so this first makes sure
                // that the material paints with that same one.
                Assert.Same(p, material.GetTexture("_PatternTex"));
                var px = p.GetPixels32();
                // The pattern repeats like the effects do. Only opaque texels are predicted, since
                // others do not give the painted color by themselves.
                return (x, y) => px[y % p.Height * p.Width + x % p.Width] is { A: 255 } t ? t with { A = 255 } : null;
            }
            default:
                // A kind without a formula here yields no checked pixels, so the caller's minimum
                // count fails instead of letting it pass.
                return (_, _) => null;
        }
    }
}
