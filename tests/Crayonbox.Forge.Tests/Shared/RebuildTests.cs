/*
 * Regenerates shipped textures in memory and compares them with the PNG assets, letting each
 * channel byte differ by one. The tests for patterns, effects, brush tips, coloring pictures and
 * app icons pair a resource name with a freshly made bitmap and hand both to AssertSame, which
 * reads the asset back through Pixels. The last test leaves the assets out and compares two runs
 * of the same generator exactly.
 */
using Crayonbox.Forge.Imaging;
using Crayonbox.Forge.Palettes;
using SkiaSharp;

namespace Crayonbox.Forge.Tests.Shared;

/// <summary>The shipped files are what the Forge makes now: regenerating a texture gives the same
/// pixels (so nobody edited an asset by hand or forgot to rerun the tool), and generating twice
/// gives the same result (fixed seeds).</summary>
public class RebuildTests
{
    /// <summary>
    /// Takes over the bitmap and disposes it, pass or fail, so callers must hand in a fresh one and
    /// not touch it afterwards. A wrong size fails too, because MaxDifference then returns
    /// int.MaxValue.
    /// </summary>
    private static void AssertSame(string resource, SKBitmap made)
    {
        using (made)
        {
            var shipped = Pixels.Load(resource);
            // PNG stores straight alpha: semi-transparent pixels may come back one step off.
            Assert.True(shipped.MaxDifference(Pixels.Of(made)) <= 1, resource + " differs from what the Forge makes; rerun the Forge");
        }
    }

    /// <summary>
    /// Yields names rather than patterns, so each pattern is a test case of its own; the test finds
    /// it again with Single, which needs names to be unique.
    /// </summary>
    public static IEnumerable<object[]> PatternNames() => PatternGenerator.All().Select(p => new object[] { p.Name });

    [Theory]
    [MemberData(nameof(PatternNames))]
    public void Patterns_match_their_generator(string name) =>
        AssertSame(PaletteStep.PatternResource(name), PatternGenerator.All().Single(p => p.Name == name).Make(Repo.Context));

    [Fact]
    public void Effects_and_brush_tips_match_their_generators()
    {
        foreach (var e in EffectGenerator.ForColours()) AssertSame(PaletteStep.EffectResource("Simple", e.Name), e.Make());
        foreach (var e in EffectGenerator.ForGradients()) AssertSame(PaletteStep.EffectResource("Gradient", e.Name), e.Make());
        foreach (var t in BrushTips.Tools()) AssertSame(PaletteStep.BrushResource(t.Name), t.Tip());
    }

    [Theory]
    [InlineData("Animals", "Lion")]
    [InlineData("Mandalas", "Mandala07")]
    public void Coloring_pictures_match_their_source(string category, string name)
    {
        var source = Crayonbox.Forge.Coloring.PictureSources.Load(Path.Combine(Repo.Content, "Coloring", "pictures.json"))
            .Categories.Single(c => c.Name == category).Pictures.Single(p => p.Name == name);
        var gray = Crayonbox.Forge.Coloring.ColoringStep.BuildPicture(Repo.Context, source);
        AssertSame($"Images/{category}/{name}", Raster.FromGray(gray, 1024, 1024));
    }

    public static IEnumerable<object[]> AppIconSizes() => Crayonbox.Forge.AppIcon.AppIconStep.Sizes.Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(AppIconSizes))]
    public void The_app_icon_matches_its_drawing_at_every_size(int size)
    {
        // Checked first so that a wrongly sized icon reports its real size instead of a general
        // pixel difference.
        using var shipped = Repo.Png(Repo.AssetFile(Crayonbox.Forge.AppIcon.AppIconStep.Resource(size)));
        Assert.Equal((size, size), (shipped.Width, shipped.Height));
        AssertSame(Crayonbox.Forge.AppIcon.AppIconStep.Resource(size), Crayonbox.Forge.AppIcon.AppIconStep.Make(Repo.Context, size));
    }

    [Fact]
    public void Generating_twice_gives_the_same_bytes()
    {
        // No tolerance here: neither bitmap has been through a PNG, so the bytes must match
        // exactly.
        var p = PatternGenerator.All().Single(x => x.Name == "ConfettiCandy");
        using var a = p.Make(Repo.Context);
        using var b = p.Make(Repo.Context);
        Assert.Equal(Raster.Bytes(a), Raster.Bytes(b));
        var m1 = Crayonbox.Forge.Coloring.MandalaGenerator.BuildInk(5);
        var m2 = Crayonbox.Forge.Coloring.MandalaGenerator.BuildInk(5);
        Assert.Equal(m1, m2);
    }
}
