/*
 * Checks the pixels of the textures palettes.json names. Patterns and effects must be opaque 256
 * by 256 tiles, and both go through Seam, which returns null for a good tile or a message. Seam
 * has its own test with a picture that must fail and one that must pass. Brush tips are held to a
 * different rule: white shapes that are almost clear along their edges.
 */
using Crayonbox.Forge.Tests.Shared;

namespace Crayonbox.Forge.Tests.Palettes;

/// <summary>Pattern and effect textures tile without seams; effects are grey overlays; brush tips
/// are white shapes that fade out before the edge.</summary>
public class PaletteTextureTests
{
    public static IEnumerable<object[]> Patterns() => DataLists.Rows("Data/palettes.json", "patterns");
    public static IEnumerable<object[]> Effects() =>
        DataLists.Rows("Data/palettes.json", "effects", "simple").Concat(DataLists.Rows("Data/palettes.json", "effects", "gradient"));
    public static IEnumerable<object[]> Tips()
    {
        using var doc = Repo.Json("Data/palettes.json");
        // ToList runs the query before the using statement disposes the document; a lazy result
        // would read it too late.
        return doc.RootElement.GetProperty("tools").EnumerateArray().Select(t => new object[] { t.GetProperty("drawTexture").GetString()! }).ToList();
    }

    /// <summary>
    /// Compares the step across the wrap with the largest step inside, in both directions. With an
    /// inner step of 1 the limit is 3.25, so a wrap step of 255 is a seam; the added 2 lets a flat
    /// picture differ slightly.
    /// </summary>
    public static string? Seam(Pixels p)
    {
        foreach (var (wrap, inner) in new[] { p.SeamX(), p.SeamY() })
            if (wrap > inner * 1.25 + 2) return $"seam: the wrap step is {wrap:0.0}, the largest inside {inner:0.0}";
        return null;
    }

    private static void AssertTiles(Pixels p) => Assert.Null(Seam(p));

    [Fact]
    public void The_seam_check_tells_a_tile_from_a_picture_that_does_not_repeat()
    {
        // A left-to-right ramp changes a little at every step and jumps back at the wrap.
        var ramp = new byte[256 * 256 * 4];
        // The width is 256, so i % 256 is the column: values rise by 1 per pixel, then fall from
        // 255 to 0 at the wrap.
        for (int i = 0; i < 256 * 256; i++) { byte v = (byte)(i % 256); ramp[i * 4] = ramp[i * 4 + 1] = ramp[i * 4 + 2] = v; ramp[i * 4 + 3] = 255; }
        Assert.NotNull(Seam(new Pixels(256, 256, ramp)));
        // A real tile must pass as well, or a check that objects to everything would go unnoticed.
        Assert.Null(Seam(Pixels.Load("Palettes/Patterns/ConfettiCandy")));
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Pattern_is_an_opaque_seamless_tile(string resource)
    {
        var p = Pixels.Load(resource);
        Assert.Equal((256, 256), (p.Width, p.Height));
        Assert.Equal(1.0, p.OpaqueShare(255));
        var colours = new HashSet<int>();
        // Packs red, green and blue into one int, so (255, 128, 0) becomes 0xFF8000 and distinct
        // colours can be counted.
        for (int i = 0; i < p.Rgba.Length; i += 4) colours.Add(p.Rgba[i] << 16 | p.Rgba[i + 1] << 8 | p.Rgba[i + 2]);
        Assert.True(colours.Count >= 2, "a pattern needs an ink on a ground");
        AssertTiles(p);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_a_gentle_grey_seamless_tile(string resource)
    {
        var p = Pixels.Load(resource);
        Assert.Equal((256, 256), (p.Width, p.Height));
        double sum = 0;
        for (int i = 0; i < p.Rgba.Length; i += 4)
        {
            Assert.True(p.Rgba[i] == p.Rgba[i + 1] && p.Rgba[i + 1] == p.Rgba[i + 2] && p.Rgba[i + 3] == 255, "effects are opaque grey");
            // Red alone can stand for the brightness because the line above has shown the three
            // channels equal.
            sum += p.Rgba[i];
        }
        double mean = sum / (p.Width * p.Height);
        Assert.InRange(mean, 100, 175); // around the neutral 128, so the child's colour survives
        AssertTiles(p);
    }

    [Theory]
    [MemberData(nameof(Tips))]
    public void Brush_tip_is_a_white_shape_clear_of_its_edges(string resource)
    {
        var p = Pixels.Load(resource);
        Assert.Equal(p.Width, p.Height);
        Assert.True(p.IsWhiteOnTransparent());
        // One index can follow all four edges because the tip was found to be square above.
        for (int k = 0; k < p.Width; k++)
            foreach (var (x, y) in new[] { (k, 0), (k, p.Height - 1), (0, k), (p.Width - 1, k) })
                Assert.True(p.A(x, y) < 16, $"the tip touches its edge at ({x}, {y})");
        Assert.InRange(p.OpaqueShare(32), 0.05, 0.85);
    }
}
