/*
 * Runs the LineArtChecks rules over the catalogue's pictures, one theory row per picture. A row
 * holds only a category and a name; LineArtSample.Get turns them into a sample and caches it, so
 * tests in different classes share the decoded pixels and fill areas. A check returns null when
 * the picture passes, so a failing Assert.Null shows what the check returned.
 */
namespace Crayonbox.Forge.Tests.Coloring;

// The checks run over every shipped picture. They are split over three classes so that the
// test runner works on them side by side.

public class LineArtFormatTests
{
    [Theory]
    [MemberData(nameof(LineArtSample.All), MemberType = typeof(LineArtSample))]
    public void IsOpaqueGreyArtAtFullSizeWithAWhiteMargin(string category, string name) =>
        Assert.Null(LineArtChecks.Format(LineArtSample.Get(category, name)));

    [Theory]
    [MemberData(nameof(LineArtSample.All), MemberType = typeof(LineArtSample))]
    public void LinesAreAtLeastFivePixelsThick(string category, string name) =>
        Assert.Null(LineArtChecks.LinesAreThick(LineArtSample.Get(category, name)));
}

public class LineArtAreaTests
{
    [Theory]
    [MemberData(nameof(LineArtSample.All), MemberType = typeof(LineArtSample))]
    public void EveryAreaIsBigEnoughForAFingertip(string category, string name) =>
        Assert.Null(LineArtChecks.AreasFitAFingertip(LineArtSample.Get(category, name)));
}

public class LineArtClosureTests
{
    [Theory]
    [MemberData(nameof(LineArtSample.All), MemberType = typeof(LineArtSample))]
    public void AFillInsideTheDrawingNeverReachesTheBorder(string category, string name) =>
        Assert.Null(LineArtChecks.FillsStayInside(LineArtSample.Get(category, name)));

    /// <summary>
    /// Rows are limited to pictures whose source names an OpenMoji drawing, because ColourLayer is
    /// null for the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineArtSample.FromOpenMoji), MemberType = typeof(LineArtSample))]
    public void ColourAreasOfTheOriginalAreSeparateFills(string category, string name) =>
        Assert.Null(LineArtChecks.ColourAreasStayApart(LineArtSample.Get(category, name)));
}
