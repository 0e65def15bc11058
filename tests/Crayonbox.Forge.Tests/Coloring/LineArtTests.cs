/*
 * Runs the line-art checks over the catalogue's pictures, one theory row per picture. A test gets
 * its sample from LineArtSample.Get and passes when the check returns null; a string is the
 * complaint. Get caches by category and name, so the classes, which xUnit can run in parallel,
 * share one sample per picture, and a check must not change its pixels.
 */
namespace Crayonbox.Forge.Tests.Coloring;

// The checks run over every shipped picture. They are split over three classes so that the
// test runner works on them side by side.

public class LineArtFormatTests
{
    [Theory]
    [MemberData(nameof(LineArtSample.All), MemberType = typeof(LineArtSample))]
    public void Is_opaque_grey_art_at_full_size_with_a_white_margin(string category, string name) =>
        Assert.Null(LineArtChecks.Format(LineArtSample.Get(category, name)));

    [Theory]
    [MemberData(nameof(LineArtSample.All), MemberType = typeof(LineArtSample))]
    public void Lines_are_at_least_five_pixels_thick(string category, string name) =>
        Assert.Null(LineArtChecks.LinesAreThick(LineArtSample.Get(category, name)));
}

public class LineArtAreaTests
{
    [Theory]
    [MemberData(nameof(LineArtSample.All), MemberType = typeof(LineArtSample))]
    public void Every_area_is_big_enough_for_a_fingertip(string category, string name) =>
        Assert.Null(LineArtChecks.AreasFitAFingertip(LineArtSample.Get(category, name)));
}

public class LineArtClosureTests
{
    [Theory]
    [MemberData(nameof(LineArtSample.All), MemberType = typeof(LineArtSample))]
    public void A_fill_inside_the_drawing_never_reaches_the_border(string category, string name) =>
        Assert.Null(LineArtChecks.FillsStayInside(LineArtSample.Get(category, name)));

    /// <summary>
    /// Rows are limited to pictures whose source names an OpenMoji drawing, because ColourLayer is
    /// null for the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineArtSample.FromOpenMoji), MemberType = typeof(LineArtSample))]
    public void Colour_areas_of_the_original_are_separate_fills(string category, string name) =>
        Assert.Null(LineArtChecks.ColourAreasStayApart(LineArtSample.Get(category, name)));
}
