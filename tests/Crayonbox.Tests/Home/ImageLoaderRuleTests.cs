/*
 * Pins the rule that places cross-promotion tiles among pictures by asking
 * ImageLoader.CrossPromoGoesBefore about each picture in turn and comparing the resulting
 * positions with fixed lists.
 */
using Crayonbox.Home.Catalogue;

namespace Crayonbox.Tests.Home;

public sealed class ImageLoaderRuleTests
{
    /// <summary>Where the cross-promotion tiles land among <paramref name="pictures"/> pictures: the picture numbers (1-based) they precede.</summary>
    private static List<int> PromosBefore(int pictures, int skipFirst = 6, int interval = 4, int max = 5)
    {
        var before = new List<int>();
        // The count placed so far feeds back into the rule, so pictures must be asked in order;
        // with the defaults the tiles land before 6 + 1 = 7, then 4 + 1 = 5 further on, before 12.
        for (var m = 0; m < pictures; m++)
            if (ImageLoader.CrossPromoGoesBefore(m, before.Count, skipFirst, interval, max)) before.Add(m + 1);
        return before;
    }

    [Theory]
    [InlineData(6, new int[0])]
    [InlineData(7, new[] { 7 })]
    [InlineData(12, new[] { 7, 12 })]
    [InlineData(30, new[] { 7, 12, 17, 22, 27 })]
    [InlineData(60, new[] { 7, 12, 17, 22, 27 })]
    public void Promotion_tiles_follow_the_first_six_pictures_then_every_five(int pictures, int[] expected)
    {
        Assert.Equal(expected, PromosBefore(pictures));
    }

    [Fact]
    public void The_cap_and_spacing_are_settings()
    {
        Assert.Equal(new[] { 3, 5, 7 }, PromosBefore(20, skipFirst: 2, interval: 1, max: 3));
        Assert.Equal(new[] { 1, 2, 3 }, PromosBefore(3, skipFirst: 0, interval: 0, max: 9));
    }
}
