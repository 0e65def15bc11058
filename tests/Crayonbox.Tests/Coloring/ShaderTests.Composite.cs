/*
 * Tests the composite that joins paint and line art, and the shaders that draw the swatches. The
 * cases build small textures, draw through a Material into a RenderTarget, read the pixels back
 * and compare chosen probes with worked-out colors. The work runs inside Gpu, which compares the
 * number of live GPU objects before and after, so textures and targets are released in finally
 * blocks. The contact sheet test strings the steps together: fill or stroke a paint layer,
 * composite it with line art, check a few pixels, then place the result on a sheet saved as PNG.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Coloring;

/// <summary>The composite of the finished picture and the swatch shaders.</summary>
public sealed partial class ShaderTests
{
    public sealed record CompositeCase(string Name, float UseAlphaBlend, bool AlphaLineArt, Probe[] Probes)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Multiplying by grey 128 scales a channel by 128 / 255: 200, 60 and 20 become about 100, 30
    /// and 10, the color expected on the soft dark line.
    /// </summary>
    private static readonly Color32 PaintColor = new(200, 60, 20);
    /// <summary>
    /// Blue ink gives another result when laid over the paint than black lines give when
    /// multiplied: at 128 / 255 it mixes with the paint to (110, 40, 70).
    /// </summary>
    private static readonly Color32 Ink = new(20, 20, 120);

    /// <summary>Line art 32 x 32 over a 64 x 64 paint layer: column 8 is the full line (canvas x 16-17), column 24 the soft one (x 48-49).</summary>
    public static TheoryData<CompositeCase> CompositeCases() => new()
    {
        new("opaque dark lines multiply the paint", 0, false, [
            new(5, 5, PaintColor, "white paper shows the paint"), new(16, 5, new(0, 0, 0), "a black line"),
            new(48, 5, new(100, 30, 10), "a grey 128 edge darkens the paint")]),
        new("clear line art is laid over the paint", 1, true, [
            new(5, 5, PaintColor, "clear art shows the paint"), new(16, 5, Ink, "an opaque line"),
            new(48, 5, Mix(PaintColor, Ink, 128 / 255f), "a half-clear line")]),
        new("opaque art taken as clear art covers the paint", 1, false, [
            new(5, 5, new(255, 255, 255), "the art's white paper is opaque")]),
    };

    [Theory]
    [MemberData(nameof(CompositeCases))]
    public void The_composite_lays_the_line_art_over_the_paint_for_each_fill_mode(CompositeCase c)
    {
        Gpu(() =>
        {
            var paint = Canvas(PaintColor);
            // Both arts have their lines in the same two columns. They differ in the paper, clear
            // in one and opaque white in the other, and in whether the soft line is held in alpha
            // or in grey.
            var art = c.AlphaLineArt
                ? Tex(32, 32, (x, _) => x == 8 ? Ink : x == 24 ? Ink with { A = 128 } : new Color32(0, 0, 0, 0))
                : Tex(32, 32, (x, _) => x == 8 ? new Color32(0, 0, 0) : x == 24 ? new Color32(128, 128, 128) : new Color32(255, 255, 255));
            try
            {
                var m = new Material(host.Composite);
                m.SetTexture("_OutlineTexture", art);
                m.SetFloat("_UseAlphaBlend", c.UseAlphaBlend);
                var finished = RenderTarget.Create(N, N, "finished");
                try
                {
                    Gfx.Blit(paint, finished, m);
                    var px = finished.ReadPixels();
                    foreach (var p in c.Probes) AssertNear(p.Expected, At(px, p.X, p.Y), $"{c.Name}, {p.What}", 3);
                    // The finished picture must be opaque everywhere, also where the line art's
                    // own alpha is 128 or 0.
                    Assert.All(px, p => Assert.Equal(255, p.A));
                }
                finally { finished.Release(); }
            }
            finally
            {
                paint.Release();
                art.Release();
            }
        });
    }

    // ---- swatches ----

    public sealed record GradientCase(string Name, float Type, Probe[] Probes)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Type 0 leaves the centre color out, though green is set for both cases. Type 4 passes
    /// through it at half height, so a quarter up is halfway between blue and green.
    /// </summary>
    public static TheoryData<GradientCase> SwatchGradientCases() => new()
    {
        new("two colors, bottom to top", 0, [
            new(8, 0, Blue, "bottom"), new(8, 63, Red, "top"), new(8, 32, Mix(Blue, Red, 0.5f), "middle")]),
        new("three colors through the centre", 4, [
            new(8, 0, Blue, "bottom"), new(8, 63, Red, "top"), new(8, 32, Green, "middle"), new(8, 16, Mix(Blue, Green, 0.5f), "a quarter up")]),
    };

    [Theory]
    [MemberData(nameof(SwatchGradientCases))]
    public void The_gradient_swatch_runs_from_bottom_to_top(GradientCase c)
    {
        Gpu(() =>
        {
            var face = RenderTarget.Create(16, N, "swatch");
            try
            {
                Gfx.Clear(face, Color.Clear);
                var m = new Material(host.Gradient);
                m.SetColor("_ColorTop", Red.ToColor());
                m.SetColor("_ColorBottom", Blue.ToColor());
                m.SetColor("_ColorCenter", Green.ToColor());
                m.SetFloat("_GradientType", c.Type);
                Gfx.DrawInto(face, () => Gfx.DrawTexture(null, Vector2.Zero, new Vector2(16, N), Color.White, m));
                var px = face.ReadPixels();
                // Pixel centres lie half a row off the round fractions: row 32 sits at 32.5 / 64 =
                // 0.508, where a linear three-color ramp is already about 4 levels past green. The
                // tolerance of 5 allows for it.
                foreach (var p in c.Probes) AssertNear(p.Expected, At(px, p.X, p.Y, 16), $"{c.Name}, {p.What}", 5);
            }
            finally { face.Release(); }
        });
    }

    /// <summary>
    /// Under is the color the face holds before the draw, and Tint the color passed with the quad.
    /// Overlay picks the shader that changes what lies below; the other one covers it with the
    /// tinted effect.
    /// </summary>
    public sealed record SwatchEffectCase(string Name, bool Overlay, Color32 Under, Color32 Tint, Probe[] Probes)
    {
        public override string ToString() => Name;
    }

    /// <summary>The 4 x 4 light-dark effect spread over a 64 x 16 face: x &lt; 32 lighter, x &gt;= 32 darker.</summary>
    public static TheoryData<SwatchEffectCase> SwatchEffectCases()
    {
        // Mid grey has room both ways: 128 + 64 = 192 and 128 - 64 = 64, with no channel clamped.
        // The color swatch does the same sum on Brown, whose red gives 120 + 64 = 184 and 120 - 64
        // = 56.
        var grey = new Color32(128, 128, 128);
        return new TheoryData<SwatchEffectCase>
        {
            new("color swatch shows the effect on its color", false, Paper, Brown, [
                new(8, 8, new(184, 164, 144), "lighter half"), new(48, 8, new(56, 36, 16), "darker half")]),
            new("overlay lightens and darkens the face below", true, grey, new(255, 255, 255), [
                new(8, 8, new(192, 192, 192), "lighter half"), new(48, 8, new(64, 64, 64), "darker half")]),
        };
    }

    [Theory]
    [MemberData(nameof(SwatchEffectCases))]
    public void An_effect_swatch_previews_the_chosen_effect(SwatchEffectCase c)
    {
        Gpu(() =>
        {
            var face = RenderTarget.Create(N, 16, "swatch");
            var effect = LightDarkEffect();
            try
            {
                Gfx.Clear(face, c.Under.ToColor());
                var m = new Material(c.Overlay ? host.GradientEffect : host.ColorEffect);
                m.SetTexture("_EffectTex", effect);
                Gfx.DrawInto(face, () => Gfx.DrawTexture(null, Vector2.Zero, new Vector2(N, 16), c.Tint.ToColor(), m));
                var px = face.ReadPixels();
                foreach (var p in c.Probes) AssertNear(p.Expected, At(px, p.X, p.Y, N), $"{c.Name}, {p.What}", 3);
            }
            finally
            {
                face.Release();
                effect.Release();
            }
        });
    }

    // ---- contact sheet ----

    private const int Tile = 192;

    /// <summary>
    /// What Texture is used for depends on the rest of the tile: the effect image for the two
    /// effect kinds, the brush tip when Tool is Draw or Erase. Colors left out become white in the
    /// material.
    /// </summary>
    public sealed record SheetTile(string Name, float Tool, float Kind, string Color1, string Color2, bool ThreeColors, string Texture);

    /// <summary>Every color kind filled into a round region (and the two brushes stroked across its edge), with a ring of line art over it.</summary>
    private static readonly SheetTile[] SheetTiles =
    [
        new("plain", Fill, Simple, "#E53935", "", false, ""),
        new("glitter", Fill, Glitter, "#7C4DFF", "", false, ""),
        new("effect", Fill, Effect, "#1E88E5", "", false, "Palettes/Effects/Simple/Stars"),
        new("gradient", Fill, Gradient, "#FF4081", "#7C4DFF", false, ""),
        new("three-color gradient", Fill, Gradient, "#40C4FF", "#69F0AE", true, ""),
        new("gradient with effect", Fill, GradientEffect, "#FFAB40", "#FF4081", false, "Palettes/Effects/Gradient/Shine"),
        new("pattern", Fill, Pattern, "", "", false, "Palettes/Patterns/HeartsCandy"),
        new("marker stroke", Draw, Simple, "#43A047", "", false, "Palettes/Brushes/Marker"),
        new("eraser over a pattern", Erase, Pattern, "", "", false, "Palettes/Brushes/Eraser"),
    ];

    /// <summary>
    /// A missing file throws from ReadAllBytes and an undecodable one from here with its path, so
    /// callers get a live texture, which they must release.
    /// </summary>
    private static Texture Asset(string path) =>
        Texture.FromEncoded(File.ReadAllBytes(Path.Combine(AppPaths.AssetsFolder, path + ".png")), what: path)
        ?? throw new InvalidOperationException($"{path} did not decode");

    [Fact]
    public void A_contact_sheet_of_every_color_kind_is_saved_for_a_look()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "ShaderContact", "color-kinds.png");
        Gpu(() =>
        {
            const float r = 70, cx = Tile / 2f, cy = Tile / 2f;
            // Measures from the pixel's centre, hence the + 0.5. Pixel (96, 146) is about 50.5
            // from the middle (96, 96), inside the radius of 70.
            bool InDisc(int x, int y) => (x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) < r * r;
            var mask = Tex(Tile, Tile, (x, y) => InDisc(x, y) ? new Color32(255, 255, 255) : new Color32(0, 0, 0, 0));
            var ring = Tex(Tile, Tile, (x, y) =>
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // The line begins at the distance where the mask ends and is 4 pixels wide, so it
                // adjoins the filled disc without a gap.
                return d >= r && d < r + 4 ? new Color32(0, 0, 0) : new Color32(255, 255, 255);
            });
            var hearts = Asset("Palettes/Patterns/HeartsCandy");
            var sheet = RenderTarget.Create(Tile * 3, Tile * 3, "sheet");
            Gfx.Clear(sheet, Color.White);
            var composite = new Material(host.Composite);
            composite.SetTexture("_OutlineTexture", ring);
            composite.SetFloat("_UseAlphaBlend", 0);
            try
            {
                for (var i = 0; i < SheetTiles.Length; i++)
                {
                    var t = SheetTiles[i];
                    var paint = RenderTarget.Create(Tile, Tile, t.Name);
                    var finished = RenderTarget.Create(Tile, Tile, t.Name + " finished");
                    var tex = t.Texture == "" ? null : Asset(t.Texture);
                    try
                    {
                        Gfx.Clear(paint, Color.White);
                        var m = new Material(host.Coloring);
                        m.SetTexture("_MaskTex", mask);
                        m.SetTexture("_PatternTex", hearts);
                        // The tile's own texture is bound here or as the brush tip, by its role.
                        // The pattern kind reads the hearts bound above, which stay the same for
                        // all tiles.
                        m.SetTexture("_EffectTex", t.Kind is Effect or GradientEffect ? tex : null);
                        m.SetTexture("_DrawingTex", t.Tool == Fill ? null : tex);
                        m.SetColor("_SimpleColor", t.Color1 == "" ? Color.White : Color.FromHex(t.Color1));
                        m.SetColor("_GradientColor1", t.Color1 == "" ? Color.White : Color.FromHex(t.Color1));
                        m.SetColor("_GradientColor2", t.Color2 == "" ? Color.White : Color.FromHex(t.Color2));
                        m.SetColor("_GradientColor3", Color.White);
                        m.SetFloat("_UseThreeColors", t.ThreeColors ? 1 : 0);
                        m.SetVector("_MouseUV", new Vector4(0.38f, 0.6f, 0, 0));
                        m.SetVector("_Size", new Vector4(Tile, Tile, 0, 0));
                        m.SetFloat("_ColorType", t.Kind);
                        m.SetFloat("_DrawingTool", Fill);
                        // Drawing starts on white paper, while erasing needs the pattern filled in
                        // first to have something to remove. That is why the tool is set to Fill
                        // above and switched for the stroke.
                        if (t.Tool != Draw) FillBlit(paint, m);
                        if (t.Tool != Fill)
                        {
                            m.SetFloat("_DrawingTool", t.Tool);
                            Gfx.DrawInto(paint, () =>
                            {
                                // A wavy stroke that starts and ends outside the round region.
                                for (var x = 4f; x < Tile - 4; x += 3)
                                {
                                    // Quads are 28 pixels wide and 3 apart, so they overlap into
                                    // one band whose middle swings 30 pixels either side of cy.
                                    var y = cy + 30 * MathF.Sin(x / 20f);
                                    Gfx.DrawTexture(null, new Vector2(x - 14, y - 14), new Vector2(x + 14, y + 14), Color.White, m);
                                }
                            });
                        }
                        Gfx.Blit(paint, finished, composite);
                        var px = finished.ReadPixels();
                        AssertNear(new Color32(255, 255, 255), At(px, 4, 4, Tile), $"{t.Name}: outside the region stays white", 1);
                        AssertNear(new Color32(0, 0, 0), At(px, (int)(cx + r + 2), (int)cy, Tile), $"{t.Name}: the line art is on top", 1);
                        // At x = 96 the wave is near its low point: sin(4.8) is about -0.996, so y
                        // is 66. The other probe, y = 146, is 80 rows away and still inside the
                        // disc.
                        var onStroke = At(px, (int)cx, (int)(cy + 30 * MathF.Sin(cx / 20f)), Tile);
                        var offStroke = At(px, (int)cx, (int)(cy + 50), Tile);
                        // Fills must be colored at both probes. A drawn stroke is colored at the
                        // first and white at the second; an erased one is the reverse.
                        Assert.True(t.Tool == Erase ? onStroke == new Color32(255, 255, 255) : onStroke != new Color32(255, 255, 255),
                            $"{t.Name}: on the stroke's path {onStroke}");
                        Assert.True(t.Tool == Draw ? offStroke == new Color32(255, 255, 255) : offStroke != new Color32(255, 255, 255),
                            $"{t.Name}: away from the stroke {offStroke}");
                        // Rows count up from the bottom of the target, so tile 0 goes to (0, 2),
                        // tile 4 to (1, 1) and tile 8 to (2, 0).
                        var (col, row) = (i % 3, 2 - i / 3);
                        Gfx.DrawInto(sheet, () => Gfx.DrawTexture(finished, new Vector2(col * Tile, row * Tile), new Vector2((col + 1) * Tile, (row + 1) * Tile), Color.White));
                    }
                    finally
                    {
                        paint.Release();
                        finished.Release();
                        tex?.Release();
                    }
                }
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, sheet.EncodeToPng());
            }
            finally
            {
                sheet.Release();
                mask.Release();
                ring.Release();
                hearts.Release();
            }
        });
        // A rough check that an image was written; how it looks is left to the eye.
        Assert.True(new FileInfo(file).Length > 1000);
    }
}
