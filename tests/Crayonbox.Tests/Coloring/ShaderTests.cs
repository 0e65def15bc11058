/*
 * Checks the coloring shader by drawing into small targets and comparing the pixels with
 * worked-out colors. ShaderHost starts the app and loads the shaders once; the tests share it as a
 * class fixture and must not release its shaders. A test passes its GL work to Gpu, which runs it
 * inside the app and compares the count of live GPU objects before and after. The work builds a
 * paint layer, mask and textures, sets a Material, runs FillBlit or draws a brush quad, reads the
 * paint back and hands probes to AssertNear, releasing what it made in finally blocks.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Coloring;

/// <summary>One app window and the canvas's shaders, shared by the shader tests.</summary>
public sealed class ShaderHost : IDisposable
{
    /// <summary>
    /// Initialized before the constructor body runs, so the shaders can be loaded through it. No
    /// first scene is booted, as the tests draw into their own targets.
    /// </summary>
    public AppHost App { get; } = AppHost.Start(width: 320, height: 240, bootFirstScene: false);
    public Shader Coloring = null!, Composite = null!, Gradient = null!, ColorEffect = null!, GradientEffect = null!;

    public ShaderHost()
    {
        App.Run(_ =>
        {
            Coloring = Load("Coloring");
            Composite = Load("ColoringComposite");
            Gradient = Load("UI/Gradient");
            ColorEffect = Load("UI/ColorEffect");
            GradientEffect = Load("UI/GradientEffect");
        });
    }

    /// <summary>
    /// Null from Shader.Load becomes an exception carrying the log messages, so the reason shows up
    /// in the test result.
    /// </summary>
    private static Shader Load(string name) =>
        Shader.Load(AppPaths.AssetsFolder, name) ?? throw new InvalidOperationException($"shader {name} did not load: {string.Join(" | ", Log.Entries.Select(e => e.Message))}");

    public void Dispose()
    {
        // Shaders go first, while the app that holds their GL context is alive; its files go last,
        // after it has closed. The null check covers a shader that was not loaded.
        App.Run(_ =>
        {
            foreach (var s in new[] { Coloring, Composite, Gradient, ColorEffect, GradientEffect }) s?.Release();
        });
        App.Dispose();
        App.DeleteFiles();
    }
}

/// <summary>
/// The canvas's shaders, checked by drawing into small render targets and reading the pixels back.
/// Canvas fixture: 64 x 64 paint layer; the region mask is 32 x 32 (line-art size, stretched over the
/// canvas) and marks the left half (canvas x &lt; 32) as the region.
/// </summary>
[Collection("App")]
public sealed partial class ShaderTests(ShaderHost host) : IClassFixture<ShaderHost>
{
    private const int N = 64;
    /// <summary>
    /// Tool and color kind are floats because they reach the shader through SetFloat, as
    /// _DrawingTool and _ColorType.
    /// </summary>
    private const float Fill = 0, Draw = 1, Erase = 2;
    private const float Simple = 0, Glitter = 1, Effect = 2, Gradient = 3, GradientEffect = 4, Pattern = 5;

    private static readonly Color32 Paper = new(153, 204, 255);
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255);
    /// <summary>
    /// Every channel can take 64 up or down without clamping: the lowest gives 80 - 64 = 16, the
    /// highest 120 + 64 = 184.
    /// </summary>
    private static readonly Color32 Brown = new(120, 100, 80);

    // ---- fixtures ----

    private static Texture Tex(int w, int h, Func<int, int, Color32> at)
    {
        var px = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) px[y * w + x] = at(x, y);
        var t = Texture.Create(w, h, px);
        // Point filtering keeps texels sharp when a small texture is stretched, so probes see
        // exact values instead of blends with a neighbour.
        t.Filter = FilterMode.Point;
        return t;
    }

    private static Texture LeftHalfMask() => Tex(32, 32, (x, _) => x < 16 ? new Color32(255, 255, 255) : new Color32(0, 0, 0, 0));

    /// <summary>Columns 0-1 grey 192 (lighten by 64), columns 2-3 grey 64 (darken by 64).</summary>
    private static Texture LightDarkEffect() => Tex(4, 4, (x, _) => x < 2 ? new Color32(192, 192, 192) : new Color32(64, 64, 64));

    /// <summary>8 x 8, every texel different: (32 i, 32 j, 128).</summary>
    private static Texture Ramp8() => Tex(8, 8, (x, y) => new Color32((byte)(x * 32), (byte)(y * 32), 128));

    private static RenderTarget Canvas(Color32 color)
    {
        var rt = RenderTarget.Create(N, N, "paint");
        Gfx.Clear(rt, color.ToColor());
        return rt;
    }

    /// <summary>
    /// From canvas pixels to the 0..1 range the shader takes: 16.5 becomes 0.2578. The half points
    /// at a pixel's centre, where the shader evaluates that pixel.
    /// </summary>
    private static Vector4 Uv(float px, float py) => new(px / N, py / N, 0, 0);

    /// <summary>A fill as the canvas runs it: copy the paint layer, blit the copy back through the material.</summary>
    private static void FillBlit(RenderTarget paint, Material m)
    {
        // A target cannot be reliably read while it is drawn to, so the source is a copy taken
        // just before.
        var copy = RenderTarget.Create(paint.Width, paint.Height, "fill-copy");
        try
        {
            Gfx.Copy(paint, copy);
            Gfx.Blit(copy, paint, m);
        }
        finally { copy.Release(); }
    }

    private static void AssertNear(Color32 expected, Color32 actual, string what, int tolerance = 2)
    {
        // Alpha is compared too, so a probe also fails when its color is right but its opacity is
        // not.
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Width must be that of the target read back; the default fits the 64-pixel canvas. Pixel (3,
    /// 5) there is index 5 * 64 + 3 = 323.
    /// </summary>
    private static Color32 At(Color32[] px, int x, int y, int width = N) => px[y * width + x];

    /// <summary>
    /// t runs from 0 (a) to 1 (b), in all four channels. Halves round to the even number: Mix(Red,
    /// Blue, 0.5f) reaches 127.5 in red, which becomes 128.
    /// </summary>
    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));

    /// <summary>Runs GL work and checks that every texture and target it made was released.</summary>
    private void Gpu(Action work) => host.App.Run(_ =>
    {
        var live = GpuObjects.Live;
        work();
        Assert.Equal(live, GpuObjects.Live);
    });

    // ---- fills ----

    public sealed record Probe(int X, int Y, Color32 Expected, string What);

    /// <summary>
    /// NeutralEffect swaps the light-dark effect for plain grey 128, and SizeUnset leaves _Size out
    /// of the material. ToString returns the name so that the test list stays readable.
    /// </summary>
    public sealed record FillCase(string Name, float Kind, Color32 Color, Vector4 MouseUV, bool ThreeColors, bool NeutralEffect, Probe[] Probes, bool SizeUnset = false)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<FillCase> FillCases()
    {
        // Gradients run out at half the canvas, 32 pixels from the tap, so 16 pixels away is t =
        // 0.5. From (8, 8) to (16, 32) is sqrt(64 + 576) = 25.3 pixels, t = 0.79. With three
        // colors the middle one sits at 16 pixels, and 8 pixels is halfway to it.
        var tap = Uv(16.5f, 32.5f); // the centre of pixel (16, 32)
        // Gradient with effect at (18, 32): 2 / 32 of the way from red to blue is (239, 0, 16);
        // column 18 is 2 modulo 4, a dark texel, so minus 64 and clamped at 0 gives (175, 0, 0).
        // Pattern at (27, 61): modulo 8 that is texel (3, 5), so (96, 160, 128).
        return new TheoryData<FillCase>
        {
            new("plain color", Simple, new Color32(200, 60, 20), tap, false, false, [
                new(8, 8, new(200, 60, 20), "inside"), new(24, 56, new(200, 60, 20), "inside, far corner")]),
            new("effect lightens and darkens by grey - 128", Effect, Brown, tap, false, false, [
                new(8, 8, new(184, 164, 144), "over a 192 texel"), new(10, 8, new(56, 36, 16), "over a 64 texel"),
                new(12, 40, new(184, 164, 144), "the effect tiles every 4 pixels")]),
            new("effect of grey 128 leaves the color", Effect, Brown, tap, false, true, [
                new(8, 8, Brown, "inside"), new(11, 50, Brown, "inside")]),
            new("two-color gradient from the tap", Gradient, default, tap, false, false, [
                new(16, 32, Red, "at the tap"), new(16, 48, Mix(Red, Blue, 0.5f), "16 px away"), new(16, 0, Blue, "beyond half the canvas")]),
            new("two-color gradient grows from another tap", Gradient, default, Uv(8.5f, 8.5f), false, false, [
                new(8, 8, Red, "at the tap"), new(8, 24, Mix(Red, Blue, 0.5f), "16 px away"), new(16, 32, Mix(Red, Blue, 25.3f / 32), "25.3 px away")]),
            new("gradient before any touch set the size measures the source", Gradient, default, tap, false, false, [
                new(16, 32, Red, "at the tap"), new(16, 48, Mix(Red, Blue, 0.5f), "16 px away")], SizeUnset: true),
            new("three-color gradient through the centre color", Gradient, default, tap, true, false, [
                new(16, 32, Red, "at the tap"), new(16, 40, Mix(Red, Green, 0.5f), "8 px away"), new(16, 48, Green, "16 px away"),
                new(16, 0, Blue, "beyond half the canvas")]),
            new("gradient with effect", GradientEffect, default, tap, false, false, [
                new(16, 32, new(255, 64, 64), "at the tap, lightened"), new(18, 32, new(175, 0, 0), "2 px away, darkened")]),
            new("pattern tiles in canvas pixels", Pattern, default, tap, false, false, [
                new(3, 5, new(96, 160, 128), "texel (3, 5)"), new(11, 5, new(96, 160, 128), "one tile right"),
                new(27, 61, new(96, 160, 128), "three tiles right, seven up"), new(4, 0, new(128, 0, 128), "texel (4, 0)")]),
        };
    }

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_fill_paints_its_color_kind_inside_the_mask_and_keeps_the_source_outside(FillCase c)
    {
        Gpu(() =>
        {
            var paint = Canvas(Paper);
            var mask = LeftHalfMask();
            // All four extra textures are bound and distinct, as in the app: with the source that is
            // five texture units, and each sampler must read its own.
            var effect = c.NeutralEffect ? Tex(4, 4, (_, _) => new Color32(128, 128, 128)) : LightDarkEffect();
            var pattern = Ramp8();
            // Alpha 90 would make a fill visibly thin if the shader applied the brush tip to it.
            var tip = Tex(2, 2, (_, _) => new Color32(255, 255, 255, 90));
            try
            {
                var m = new Material(host.Coloring);
                m.SetFloat("_DrawingTool", Fill);
                m.SetFloat("_ColorType", c.Kind);
                m.SetTexture("_MaskTex", mask);
                m.SetColor("_SimpleColor", c.Color.ToColor());
                m.SetColor("_GradientColor1", Red.ToColor());
                m.SetColor("_GradientColor2", Blue.ToColor());
                m.SetColor("_GradientColor3", Green.ToColor());
                m.SetFloat("_UseThreeColors", c.ThreeColors ? 1 : 0);
                m.SetVector("_MouseUV", c.MouseUV);
                // With _Size left out, the shader has to find the canvas size itself for the
                // gradient to keep its 32-pixel reach.
                if (!c.SizeUnset) m.SetVector("_Size", new Vector4(N, N, 0, 0));
                m.SetTexture("_EffectTex", effect);
                m.SetTexture("_PatternTex", pattern);
                m.SetTexture("_DrawingTex", tip);

                FillBlit(paint, m);
                var px = paint.ReadPixels();

                foreach (var p in c.Probes) AssertNear(p.Expected, At(px, p.X, p.Y), $"{c.Name}, {p.What} ({p.X}, {p.Y})", 3);
                // Points right of the mask's edge at x = 32, held to a tolerance of 1 because the
                // source should come through unchanged.
                foreach (var (x, y) in new[] { (40, 8), (63, 63), (33, 32), (50, 0) })
                    AssertNear(Paper, At(px, x, y), $"{c.Name}, outside the region ({x}, {y})", 1);
            }
            finally
            {
                paint.Release();
                mask.Release();
                effect.Release();
                pattern.Release();
                tip.Release();
            }
        });
    }

    [Fact]
    public void Glitter_keeps_the_color_on_average_with_lighter_sparkles_and_darker_flecks()
    {
        var color = new Color32(60, 120, 200);
        Gpu(() =>
        {
            var paint = Canvas(Paper);
            var mask = LeftHalfMask();
            try
            {
                var m = new Material(host.Coloring);
                m.SetFloat("_DrawingTool", Fill);
                m.SetFloat("_ColorType", Glitter);
                m.SetTexture("_MaskTex", mask);
                m.SetColor("_SimpleColor", color.ToColor());
                FillBlit(paint, m);
                var px = paint.ReadPixels();

                var inside = new List<Color32>();
                // Columns 31 and 32, on either side of the mask's edge, are not checked. That
                // leaves 31 * 64 = 1984 pixels inside.
                for (var y = 0; y < N; y++)
                    for (var x = 0; x < 31; x++) inside.Add(At(px, x, y));
                Assert.InRange(inside.Average(p => (double)p.R), color.R - 15, color.R + 25);
                Assert.InRange(inside.Average(p => (double)p.G), color.G - 15, color.G + 25);
                Assert.InRange(inside.Average(p => (double)p.B), color.B - 15, color.B + 25);
                // Blue is left out because 200 + 60 is past 255 and could not be met. Of 1984
                // pixels, 19 to 496 must be sparkles and more than 198 must be darker in all three
                // channels.
                var sparkles = inside.Count(p => p.R > color.R + 60 && p.G > color.G + 60);
                var darker = inside.Count(p => p.R < color.R - 5 && p.G < color.G - 5 && p.B < color.B - 5);
                Assert.InRange(sparkles, inside.Count / 100, inside.Count / 4);
                Assert.True(darker > inside.Count / 10, $"only {darker} darker flecks");
                Assert.All(inside, p => Assert.Equal(255, p.A));
                for (var y = 0; y < N; y++)
                    for (var x = 33; x < N; x++) AssertNear(Paper, At(px, x, y), $"outside ({x}, {y})", 1);
            }
            finally
            {
                paint.Release();
                mask.Release();
            }
        });
    }

    // ---- brush quads ----

    public sealed record BrushCase(string Name, float Tool, float Kind, Color32 Background, Color32 Color, float Opacity, Probe[] Probes)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The quad covers canvas (8, 8)-(40, 24); its 4 x 4 tip is fully covering on its left half (canvas
    /// x 8..23) and half covering on its right half (x 24..39), of which the mask keeps x &lt; 32.
    /// </summary>
    public static TheoryData<BrushCase> BrushCases()
    {
        // Coverage times opacity sets how far the paint moves towards the color: half coverage at
        // half opacity is 0.25, so Paper's red goes from 153 to 165. Erasing moves towards white
        // and disregards this color.
        var c = new Color32(200, 60, 20);
        // Pattern probes count from the canvas corner, not the quad's: (12, 16) modulo 8 is texel
        // (4, 0). The gradient's reach is 32 pixels again, so 4 pixels from the start is 0.125.
        return new TheoryData<BrushCase>
        {
            new("draw, opaque color", Draw, Simple, Paper, c, 1f, [
                new(12, 16, c, "full coverage"), new(28, 16, Mix(Paper, c, 0.5f), "half coverage")]),
            new("draw, half opacity", Draw, Simple, Paper, c, 0.5f, [
                new(12, 16, Mix(Paper, c, 0.5f), "full coverage"), new(28, 16, Mix(Paper, c, 0.25f), "half coverage")]),
            new("erase back to white", Erase, Simple, Red, c, 1f, [
                new(12, 16, new(255, 255, 255), "full coverage"), new(28, 16, new(255, 128, 128), "half coverage")]),
            new("draw the pattern where the brush goes", Draw, Pattern, Paper, c, 1f, [
                new(12, 16, new(128, 0, 128), "texel (4, 0)"), new(19, 10, new(96, 64, 128), "texel (3, 2)")]),
            new("draw the gradient from the stroke's start", Draw, Gradient, Paper, c, 1f, [
                new(16, 16, Red, "at the start"), new(16, 12, Mix(Red, Blue, 0.125f), "4 px away")]),
        };
    }

    [Theory]
    [MemberData(nameof(BrushCases))]
    public void A_brush_quad_lays_the_tip_coverage_down_inside_the_mask(BrushCase c)
    {
        Gpu(() =>
        {
            var paint = Canvas(c.Background);
            var mask = LeftHalfMask();
            var tip = Tex(4, 4, (x, _) => new Color32(255, 255, 255, (byte)(x < 2 ? 255 : 128)));
            var pattern = Ramp8();
            try
            {
                var m = new Material(host.Coloring);
                m.SetFloat("_DrawingTool", c.Tool);
                m.SetFloat("_ColorType", c.Kind);
                m.SetTexture("_MaskTex", mask);
                m.SetTexture("_DrawingTex", tip);
                m.SetTexture("_PatternTex", pattern);
                m.SetColor("_SimpleColor", c.Color.ToColor() with { A = c.Opacity });
                m.SetColor("_GradientColor1", Red.ToColor());
                m.SetColor("_GradientColor2", Blue.ToColor());
                m.SetVector("_MouseUV", Uv(16.5f, 16.5f));
                m.SetVector("_Size", new Vector4(N, N, 0, 0));

                // No quad texture: the tip must come from "_DrawingTex".
                Gfx.DrawInto(paint, () => Gfx.DrawTexture(null, new Vector2(8, 8), new Vector2(40, 24), Color.White, m));
                var px = paint.ReadPixels();

                foreach (var p in c.Probes) AssertNear(p.Expected, At(px, p.X, p.Y), $"{c.Name}, {p.What} ({p.X}, {p.Y})", 3);
                // Three ways out: x = 36 is within the quad but past the mask's edge at 32, y = 30
                // is above the quad's top at 24, and x = 4 is left of its start at 8.
                AssertNear(c.Background, At(px, 36, 16), $"{c.Name}, under the quad but outside the region", 1);
                AssertNear(c.Background, At(px, 12, 30), $"{c.Name}, above the quad", 1);
                AssertNear(c.Background, At(px, 4, 16), $"{c.Name}, left of the quad", 1);
                // A brush changes the paint's color, but the layer itself must not turn
                // see-through.
                Assert.Equal(255, At(px, 12, 16).A);
            }
            finally
            {
                paint.Release();
                mask.Release();
                tip.Release();
                pattern.Release();
            }
        });
    }

    // ---- the finished picture ----
}
