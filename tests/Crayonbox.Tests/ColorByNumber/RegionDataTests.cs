/*
 * Checks the manager's data reader and its rules for color order and fill time on plain objects,
 * with no app or scene started. Most tests build a small JSON text, pass it through Load, and then
 * look at the tables the reader filled or at the answers computed from them. The last two tests
 * cover the splitting of label numbers into digits and the placing of promotion tiles among the
 * pictures.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>The region-data reader and the lookup tables, without a window.</summary>
public sealed class RegionDataTests
{
    /// <summary>
    /// The field takes the JSON text itself, not a path, and must be set before the reader is
    /// called. A refusal comes back as false in ok, not as an exception.
    /// </summary>
    private static ColorByNumberManager Load(string json, out bool ok)
    {
        var m = new ColorByNumberManager { regionDataFile = json };
        ok = m.TryLoadOptimizedData();
        return m;
    }

    /// <summary>
    /// A color's place in this array is its color index, so 0 to 3 have a group and any higher
    /// index has none.
    /// </summary>
    private static readonly float[][] Palette4 = { [1, 0, 0], [0, 1, 0], [0, 0, 1], [1, 1, 0] };

    /// <summary>
    /// Regions that are missing are refused, though an empty list is valid, as a later test shows.
    /// The row with odd positions has such an empty list, so its five numbers, which do not pair up
    /// into points, are the cause of the refusal.
    /// </summary>
    public static TheoryData<string, string> InvalidData => new()
    {
        { "malformed JSON", "{ \"colorGroups\": [ " },
        { "empty palette", Json(CrossRegions, []) },
        { "missing regions", """{ "colorGroups": [ { "colorIndex": 0, "color": [1,0,0], "positions": [] } ] }""" },
        { "odd positions", """{ "colorGroups": [ { "colorIndex": 0, "color": [1,0,0], "positions": [1,2,3,4,5] } ], "regions": [] }""" },
        { "not an object", "[1, 2, 3]" },
    };

    [Theory]
    [MemberData(nameof(InvalidData))]
    public void Invalid_data_is_refused(string what, string json)
    {
        Load(json, out var ok);
        Assert.False(ok, what);
    }

    [Fact]
    public void Four_positions_give_two_points_and_the_tables_follow_the_data()
    {
        var json = """
            { "imageWidth": 5, "imageHeight": 7,
              "colorGroups": [ { "colorIndex": 0, "color": [1,0,0], "positions": [1,2,3,4] },
                               { "colorIndex": 1, "color": [0,0,1] } ],
              "regions": [ { "id": 7, "colorIndex": 1, "centerX": 1, "centerY": 2, "optimalSize": 9, "isColored": true,
                             "averageColor": { "r": 0.1, "g": 0.2, "b": 0.3, "a": 1 } },
                           { "id": 3, "colorIndex": 0 }, { "id": 5, "colorIndex": 1 } ] }
            """;
        // Ids 7, 3 and 5 differ from the indices 0, 1 and 2 on purpose, so a mix-up of the two
        // would show. Color 1 belongs to the first and third regions, hence indices 0 and 2.
        var m = Load(json, out var ok);
        Assert.True(ok);
        Assert.Equal(new[] { new System.Numerics.Vector2(1, 2), new System.Numerics.Vector2(3, 4) }, m.colorIndexToPositions[0]);
        Assert.Empty(m.colorIndexToPositions[1]);
        // The file's own size, averageColor and isColored change nothing: the group's color, nothing colored.
        Assert.Equal(new Color(0, 0, 1, 1), m.colorRegions[0].averageColor);
        Assert.False(m.colorRegions[0].isColored);
        Assert.Equal(new[] { 0, 2 }, m.colorIndexToRegionIndices[1]);
        Assert.Equal(1, m.GetRegionIndexById(3));
        // Unknown keys get an answer instead of an exception: -1 for an id, and (0, 0), colored
        // and total, for a color.
        Assert.Equal(-1, m.GetRegionIndexById(4));
        Assert.Equal((0, 2), m.GetColorProgress(1));
        Assert.Equal((0, 0), m.GetColorProgress(9));
        Assert.Equal(3, m.totalRegionsCount);
        Assert.Equal(0, m.completedRegionsCount);
    }

    /// <summary>
    /// The order of appearance decides, not the lowest index: 3, 0, 1, 2 starts with 3, and a
    /// repeated color, as in 2, 2, 0, changes nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 1, 2 }, 3)]
    [InlineData(new[] { 2, 2, 0 }, 2)]
    [InlineData(new[] { 0, 1 }, 0)]
    public void The_first_color_is_the_first_to_appear_in_the_regions(int[] colors, int first)
    {
        var regions = colors.Select((c, i) => new Region(i, c, 1, 1, 10));
        var m = Load(Json(regions, Palette4), out var ok);
        Assert.True(ok);
        Assert.Equal(first, m.GetNextAvailableColorIndex());
    }

    [Fact]
    public void The_next_color_follows_data_order_and_ends_at_minus_one()
    {
        var regions = new[] { new Region(0, 2, 1, 1, 10), new Region(1, 0, 1, 1, 10), new Region(2, 3, 1, 1, 10) };
        var m = Load(Json(regions, Palette4), out _);
        Assert.Equal(2, m.GetNextAvailableColorIndex());
        // Every color here has one region, so a count of 1 finishes it. The regions' isColored
        // flags stay false, which shows that the choice rests on the counts. It moves from 2 to 0,
        // then past 3 to -1.
        m.colorIndexToColoredCount[2] = 1;
        Assert.Equal(0, m.GetNextAvailableColorIndex());
        m.colorIndexToColoredCount[0] = 1;
        m.colorIndexToColoredCount[3] = 1;
        Assert.Equal(-1, m.GetNextAvailableColorIndex());
    }

    [Fact]
    public void A_region_whose_color_has_no_group_is_white_counted_and_can_be_current()
    {
        var regions = new[] { new Region(0, 7, 1, 1, 10), new Region(1, 0, 1, 1, 10) };
        var m = Load(Json(regions, Palette4), out var ok);
        Assert.True(ok);
        Assert.Equal(Color.White, m.colorRegions[0].averageColor);
        Assert.Equal((0, 1), m.GetColorProgress(7));
        Assert.Equal(7, m.GetNextAvailableColorIndex());
    }

    [Fact]
    public void Empty_regions_with_a_palette_is_valid_and_already_finished()
    {
        var m = Load(Json([], Palette4), out var ok);
        Assert.True(ok);
        // Both counts are 0, so the puzzle is complete from the start and no color is left to
        // offer.
        Assert.Equal(m.totalRegionsCount, m.completedRegionsCount);
        Assert.Equal(-1, m.GetNextAvailableColorIndex());
    }

    /// <summary>
    /// The time is the size divided by 5000, kept between 0.5 and 8 seconds: 20000 gives 4, 100
    /// would give 0.02 and is raised to 0.5, and 60000 would give 12 and is cut to 8. The sign is
    /// ignored, and a null region takes 1 second.
    /// </summary>
    [Theory]
    [InlineData(100, 0.5f)]
    [InlineData(2500, 0.5f)]
    [InlineData(20000, 4f)]
    [InlineData(40000, 8f)]
    [InlineData(60000, 8f)]
    [InlineData(-20000, 4f)]
    public void Fill_duration_follows_the_region_size(int optimalSize, float seconds)
    {
        var m = new ColorByNumberManager();
        Assert.Equal(seconds, m.CalculateFillDuration(new ColorByNumberManager.ColorRegion { optimalSize = optimalSize }), 4);
        Assert.Equal(1f, m.CalculateFillDuration(null));
    }

    [Fact]
    public void Digits_run_least_significant_first()
    {
        // Zero still has one digit to draw, while a negative number has none.
        Assert.Equal(new[] { 0 }, CustomUIMeshNumbers.GetDigits(0));
        Assert.Equal(new[] { 2, 1 }, CustomUIMeshNumbers.GetDigits(12));
        Assert.Equal(new[] { 0, 1 }, CustomUIMeshNumbers.GetDigits(10));
        Assert.Empty(CustomUIMeshNumbers.GetDigits(-3));
    }

    [Theory]
    // 20 pictures, 3 games: promotions before pictures 6, 11, 16 (defaults).
    [InlineData(20, true, new[] { 6, 11, 16 })]
    [InlineData(6, true, new int[0])]
    [InlineData(40, true, new[] { 6, 11, 16, 21, 26 })]
    [InlineData(20, false, new int[0])]
    public void Promotion_tiles_go_before_every_fifth_picture_after_the_sixth(int pictures, bool enabled, int[] before)
    {
        var manager = new CBNImageManager { enableCrossPromo = enabled };
        var placed = new List<int>();
        // The count of tiles placed so far is passed back in, and it limits them: with 40 pictures
        // the row stops after five tiles at 26, though 31 and 36 would fit the step of five.
        // Indices start at 0, so six pictures end at 5 and get no tile.
        for (var i = 0; i < pictures; i++)
            if (manager.PromotionBefore(i, placed.Count)) placed.Add(i);
        Assert.Equal(before, placed);
    }
}
