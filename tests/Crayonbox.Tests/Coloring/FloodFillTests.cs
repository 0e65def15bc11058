/*
 * Checks FloodFill case by case on small hand-drawn pictures: which pixels join a region, how the
 * border is drawn, how seeds and settings are read, and what unusable input gives. Most tests
 * parse a text picture with LineArtPicture, build the fill through Over, run GenerateMask, and
 * compare the rendered mask or ColoredPixelCount. Text rows run from top to bottom while y counts
 * from the bottom, so At(1, 3) in a picture five rows high is in the second text row. Tests of
 * warnings open a LogCapture before building the fill, so messages from construction are caught as
 * well as those from a run.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.LineArtPicture;
using Color = Crayonbox.Engine.Basics.Color;

namespace Crayonbox.Tests.Coloring;

public sealed class FloodFillTests
{
    private static readonly Color32 White32 = new(255, 255, 255, 255);

    /// <summary>
    /// Timing is off and no border is requested here; tests that need either turn it on through the
    /// chained setters.
    /// </summary>
    private static FloodFill Over(LineArtPicture art, float tolerance = 120f, FillMode mode = FillMode.ColoredArea) =>
        new(art.Pixels, art.Size, tolerance, Color.White, mode, calculateTime: false);

    /// <summary>
    /// The arms are columns 1 and 5, joined only along y = 1, so a walk must go down, across and up
    /// again to reach the second arm.
    /// </summary>
    private const string UShape = """
        #######
        #.###.#
        #.###.#
        #.....#
        #######
        """;

    [Fact]
    public void A_U_shaped_region_fills_both_arms_from_a_seed_in_one_of_them()
    {
        var art = Parse(UShape);
        var fill = Over(art);

        var mask = fill.GenerateMask(At(1, 3));

        Assert.Equal(Expect("""
            #######
            #f###f#
            #f###f#
            #fffff#
            #######
            """), art.Render(mask));
        // Two pixels in each arm and five in the joining row.
        Assert.Equal(9, fill.ColoredPixelCount);
        Assert.All(mask.Where(p => p != default), p => Assert.Equal(White32, p));
    }

    [Theory]
    [InlineData(1, 4)] // on the frame
    [InlineData(3, 2)] // on the block between the arms
    public void A_seed_on_a_line_pixel_gives_a_mask_with_no_pixel_set(int x, int y)
    {
        var art = Parse(UShape);
        // The border is on to show that an empty region draws none, even though the seed itself is
        // a line pixel.
        var fill = Over(art).EnableOutline(true, 1);

        var mask = fill.GenerateMask(At(x, y));

        Assert.Equal(art.Pixels.Length, mask.Length);
        Assert.All(mask, p => Assert.Equal(default, p));
        Assert.Equal(0, fill.ColoredPixelCount);
    }

    // Row ends are neighbours in the pixel array: a walk that ran on by index would leak across the wall.
    [Theory]
    [InlineData(4, 1, """
        .#fffff
        .#fffff
        .#fffff
        """)]
    [InlineData(0, 1, """
        f#.....
        f#.....
        f#.....
        """)]
    public void A_region_touching_the_edge_fills_to_the_edge_without_wrapping_into_the_next_row(int x, int y, string expected)
    {
        var art = Parse("""
            .#.....
            .#.....
            .#.....
            """);

        // The picture is 7 wide, so (6, 0) is index 6 and (0, 1) is index 7: adjacent in the array
        // but on opposite sides of the wall.
        var mask = Over(art).GenerateMask(At(x, y));

        Assert.Equal(Expect(expected), art.Render(mask));
    }

    /// <summary>
    /// Left of the two-column wall is a region of 9 pixels (1 + 2 + 3 + 2 + 1) and a lone pixel at
    /// (0, 0); right of it is a 4 x 5 block of 20. The tests below rely on these counts.
    /// </summary>
    private const string TwoRegions = """
        ##.##....
        #..##....
        ...##....
        #..##....
        .#.##....
        """;

    /// <summary>
    /// Columns are outline, thickness and expected mask. Thickness 0 and -3 with the outline on
    /// must give the same mask as the outline switched off.
    /// </summary>
    public static TheoryData<bool, int, string> Borders => new()
    {
        { false, 1, """
            ##f##....
            #ff##....
            fff##....
            #ff##....
            .#f##....
            """ },
        // One pixel: the four neighbours only, so the top-left corner (touching the region only by a
        // corner) and the wall's second column stay clear.
        { true, 1, """
            #bfb#....
            bffb#....
            fffb#....
            bffb#....
            .bfb#....
            """ },
        { true, 2, """
            bbfbb....
            bffbb....
            fffbb....
            bffbb....
            .bfbb....
            """ },
        { true, 0, """
            ##f##....
            #ff##....
            fff##....
            #ff##....
            .#f##....
            """ },
        { true, -3, """
            ##f##....
            #ff##....
            fff##....
            #ff##....
            .#f##....
            """ },
    };

    [Theory]
    [MemberData(nameof(Borders))]
    public void The_border_reaches_only_line_pixels_within_its_thickness(bool outline, int thickness, string expected)
    {
        var art = Parse(TwoRegions);
        var fill = Over(art).EnableOutline(outline, thickness);

        var mask = fill.GenerateMask(At(2, 4));

        // The island at the bottom-left touches the region only diagonally: it is another region.
        Assert.Equal(Expect(expected), art.Render(mask));
        // The count stays 9 in every row of the table, so border pixels must not be added to it.
        Assert.Equal(9, fill.ColoredPixelCount);
    }

    [Fact]
    public void The_border_is_written_in_the_fill_color_and_only_where_the_mask_was_clear()
    {
        var art = Parse(TwoRegions);
        var fill = new FloodFill(art.Pixels, art.Size, 120f, new Color(1f, 0f, 0.5f, 1f), FillMode.ColoredArea, false)
            .EnableOutline(true, 2);

        var mask = fill.GenerateMask(At(2, 4));

        // Half of 255 is 127.5, which rounds up to 128 in the blue channel.
        var red = new Color32(255, 0, 128, 255);
        Assert.All(mask.Where(p => p != default), p => Assert.Equal(red, p));
    }

    [Fact]
    public void Two_seeds_in_one_region_give_the_mask_of_one_and_seeds_in_two_regions_give_both()
    {
        var art = Parse(TwoRegions);
        var fill = Over(art).EnableOutline(true, 1);
        var left = fill.GenerateMask(At(2, 4));
        var right = fill.GenerateMask(At(7, 2));

        // The second seed falls on a pixel the first has already filled. It must be skipped, or
        // the count would exceed 9.
        var sameRegion = fill.GenerateMask([At(2, 4), At(0, 2)]);
        Assert.Equal(left, sameRegion);
        Assert.Equal(9, fill.ColoredPixelCount);

        // The seeds are given right region first, so the result must not depend on their order.
        var both = fill.GenerateMask([At(7, 2), At(2, 4)]);
        // Border pixels merge as well: the left region borders wall column 3 and the right one
        // column 4, so together they cover the wall.
        var union = left.Zip(right, (a, b) => a != default ? a : b).ToArray();
        Assert.Equal(union, both);
        Assert.Equal(9 + 20, fill.ColoredPixelCount);
    }

    [Fact]
    public void A_multi_seed_run_skips_seeds_outside_the_image_and_on_lines()
    {
        var art = Parse(TwoRegions);
        var fill = Over(art);
        var left = fill.GenerateMask(At(2, 4));

        // Only At(1, 1) can start a fill. The others are left of the image, on the wall, one past
        // the last column (8), one above the top row (4), and not a number. A rejected seed must
        // not end the run, since valid ones may follow.
        var mask = fill.GenerateMask([new Vector2(-3, 1), At(3, 3), new Vector2(9, 0), At(1, 1), new Vector2(2, 5), new Vector2(float.NaN, 1)]);

        Assert.Equal(left, mask);
    }

    [Fact]
    public void A_missing_or_empty_seed_list_gives_an_empty_mask()
    {
        var art = Parse(TwoRegions);
        var fill = Over(art);
        using var log = new LogCapture("FloodFill:");

        // A null list is reported with a warning and handled like an empty one: the mask keeps its
        // full length with no pixel set.
        var fromNull = fill.GenerateMask((IReadOnlyList<Vector2>)null!);
        var fromEmpty = fill.GenerateMask(Array.Empty<Vector2>());

        Assert.All(fromNull, p => Assert.Equal(default, p));
        Assert.All(fromEmpty, p => Assert.Equal(default, p));
        Assert.Equal(art.Pixels.Length, fromNull.Length);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no list of seeds"));
    }

    /// <summary>
    /// The image is 7 x 5, so a valid seed fills all 35 pixels. Column 7 and row 5 are the first
    /// ones outside.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0)]
    [InlineData(0f, -1f, 0)]
    [InlineData(7f, 0f, 0)]
    [InlineData(0f, 5f, 0)]
    [InlineData(float.NaN, 2f, 0)]
    [InlineData(float.PositiveInfinity, 2f, 0)]
    [InlineData(-0.5f, 0f, 35)] // truncated toward zero: column 0
    [InlineData(6.99f, 4.99f, 35)]
    [InlineData(0f, 0f, 35)]
    public void Seeds_are_truncated_toward_zero_and_seeds_outside_the_image_fill_nothing(float x, float y, int filled)
    {
        var art = Parse("""
            .......
            .......
            .......
            .......
            .......
            """);
        var fill = Over(art);

        var mask = fill.GenerateMask(new Vector2(x, y));

        Assert.Equal(filled, fill.ColoredPixelCount);
        Assert.Equal(filled, mask.Count(p => p != default));
    }

    /// <summary>
    /// AlphaArea paints where alpha is below the tolerance; ColoredArea paints where at least one
    /// colour channel is not below it. Fractions count: 120 is below 120.25 and so a line, but not
    /// below 119.5. Every comparison with NaN is false, so a NaN tolerance makes all pixels lines
    /// in AlphaArea and all paintable in ColoredArea.
    /// </summary>
    [Theory]
    [InlineData(FillMode.AlphaArea, 0, 0, 0, 119, 120f, true)]
    [InlineData(FillMode.AlphaArea, 0, 0, 0, 120, 120f, false)]
    [InlineData(FillMode.AlphaArea, 255, 255, 255, 0, 120f, true)]
    [InlineData(FillMode.AlphaArea, 0, 0, 0, 119, 119.5f, true)]
    [InlineData(FillMode.AlphaArea, 0, 0, 0, 120, 119.5f, false)]
    [InlineData(FillMode.AlphaArea, 0, 0, 0, 0, 0f, false)]
    [InlineData(FillMode.AlphaArea, 0, 0, 0, 255, 300f, true)]
    [InlineData(FillMode.AlphaArea, 0, 0, 0, 0, float.NaN, false)]
    [InlineData(FillMode.ColoredArea, 119, 119, 119, 255, 120f, false)]
    [InlineData(FillMode.ColoredArea, 119, 119, 120, 255, 120f, true)]
    [InlineData(FillMode.ColoredArea, 120, 0, 0, 255, 120f, true)]
    [InlineData(FillMode.ColoredArea, 0, 120, 0, 255, 120f, true)]
    [InlineData(FillMode.ColoredArea, 0, 0, 0, 0, 120f, false)] // alpha plays no part
    [InlineData(FillMode.ColoredArea, 119, 119, 119, 255, 119.5f, false)]
    [InlineData(FillMode.ColoredArea, 120, 120, 120, 255, 119.5f, true)]
    [InlineData(FillMode.ColoredArea, 120, 120, 120, 255, 120.25f, false)]
    [InlineData(FillMode.ColoredArea, 0, 0, 0, 255, 0f, true)]
    [InlineData(FillMode.ColoredArea, 255, 255, 255, 255, 300f, false)]
    [InlineData(FillMode.ColoredArea, 0, 0, 0, 255, float.NaN, true)]
    public void The_line_test_compares_each_channel_with_the_tolerance(FillMode mode, byte r, byte g, byte b, byte a, float tolerance, bool paintable)
    {
        // Nine in a row: pixels are sorted four at a time with a scalar tail, so both paths see the probe.
        var pixel = new Color32(r, g, b, a);
        var fill = new FloodFill(Enumerable.Repeat(pixel, 9).ToArray(), (9, 1), tolerance, Color.White, mode, false);

        var mask = fill.GenerateMask(new Vector2(8, 0));

        Assert.Equal(paintable ? 9 : 0, fill.ColoredPixelCount);
        Assert.All(mask, p => Assert.Equal(paintable ? White32 : default, p));
        // CheckPixel takes an array index and must agree with the fill about the same pixel.
        Assert.Equal(paintable, fill.CheckPixel(0));
    }

    [Fact]
    public void The_settings_chain_on_one_instance_and_hold_for_later_runs()
    {
        // Transparent art with lines marked by alpha: a wall at x = 2.
        var clear = new Color32(0, 0, 0, 0);
        var ink = new Color32(0, 0, 0, 200);
        // Index % 5 is the column, so the ink stands at indexes 2 and 7.
        var pixels = Enumerable.Range(0, 5 * 2).Select(i => i % 5 == 2 ? ink : clear).ToArray();
        var fill = new FloodFill(pixels, (5, 2), 120f, Color.White, FillMode.ColoredArea, false);

        // As opaque art every pixel is dark, so all of it is line.
        fill.GenerateMask(new Vector2(0, 0));
        Assert.Equal(0, fill.ColoredPixelCount);

        // Each setter returns the instance it was called on, which Assert.Same confirms; a copy
        // would leave the later runs on fill with the old settings.
        var same = fill.ChangeFillMode(FillMode.AlphaArea).ChangeColor(new Color(0f, 1f, 0f, 1f)).EnableOutline(true, 1)
            .ChangeTollerance(120f).EnableTimeCalculation(false);
        Assert.Same(fill, same);

        var mask = fill.GenerateMask(new Vector2(0, 0));
        // Columns 0 and 1 of both rows are region. The ink at indexes 2 and 7 is green as border
        // and not counted, and columns 3 and 4 stay clear behind it.
        Assert.Equal(4, fill.ColoredPixelCount);
        var green = new Color32(0, 255, 0, 255);
        Assert.Equal([green, green, green, default, default, green, green, green, default, default], mask);

        // A tolerance above the ink's alpha makes the wall paintable.
        fill.ChangeTollerance(201f).GenerateMask(new Vector2(0, 0));
        // Ink alpha 200 is below 201, so the wall joins the region and all 5 x 2 pixels are
        // counted.
        Assert.Equal(10, fill.ColoredPixelCount);
    }

    /// <summary>
    /// The channel is scaled by 255 and rounded to nearest: 0.25 gives 63.75 and so 64, 0.999 gives
    /// 254.745 and so 255, 0.001 gives 0.255 and so 0. Out-of-range values clamp, and NaN becomes
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 64)]
    [InlineData(0.2f, 51)]
    [InlineData(1.5f, 255)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.999f, 255)]
    [InlineData(0.001f, 0)]
    public void The_fill_color_is_clamped_and_rounded_to_eight_bits(float channel, byte expected)
    {
        var fill = new FloodFill([White32], (1, 1), 120f, new Color(channel, channel, channel, channel), FillMode.ColoredArea, false);
        Assert.Equal(new Color32(expected, expected, expected, expected), fill.GenerateMask(Vector2.Zero)[0]);

        // Changing the color replaces all four channels and takes effect on the next run without
        // rebuilding the fill.
        fill.ChangeColor(Color.Black);
        Assert.Equal(new Color32(0, 0, 0, 255), fill.GenerateMask(Vector2.Zero)[0]);
        fill.ChangeColor(new Color(channel, 0f, 0f, 1f));
        Assert.Equal(new Color32(expected, 0, 0, 255), fill.GenerateMask(Vector2.Zero)[0]);
    }

    [Fact]
    public void Each_run_hands_out_a_new_mask_and_leaves_the_previous_one_alone()
    {
        var art = Parse(TwoRegions);
        var fill = Over(art);

        // Copied before any run, so the last assertion can show that filling does not write into
        // the caller's pixels.
        var lineArt = (Color32[])art.Pixels.Clone();

        var first = fill.GenerateMask(At(2, 4));
        var snapshot = (Color32[])first.Clone();
        var second = fill.GenerateMask(At(7, 2));

        // Callers may keep a mask across runs, so the second run must neither reuse nor clear the
        // first array.
        Assert.NotSame(first, second);
        Assert.Equal(snapshot, first);
        Assert.Equal(20, second.Count(p => p != default));
        Assert.Equal(lineArt, art.Pixels);
    }

    [Fact]
    public void A_timed_run_records_its_duration_and_an_untimed_one_leaves_it()
    {
        var art = Parse(UShape);
        var fill = Over(art);

        fill.GenerateMask(At(1, 3));
        // Until a timed run has finished, the recorded time stays 0.
        Assert.Equal(0f, fill.LastExecutionTime);

        fill.EnableTimeCalculation(true).GenerateMask(At(1, 3));
        float timed = fill.LastExecutionTime;
        Assert.True(timed > 0f, $"timed run took {timed} ms");

        // An untimed run must keep the last measured value, not reset it to 0.
        fill.EnableTimeCalculation(false).GenerateMask(At(1, 3));
        Assert.Equal(timed, fill.LastExecutionTime);
    }

    [Fact]
    public void A_one_pixel_line_art_gives_a_one_element_mask()
    {
        // The blank fallback when a picture is missing.
        var fill = new FloodFill([new Color32(0, 0, 0, 0)], (1, 1), 120f, Color.White, FillMode.AlphaArea, false)
            .EnableOutline(true, 1);

        // Both fractions truncate to pixel (0, 0). With the border on, the search for neighbours
        // must also cope with an image that has none.
        var mask = fill.GenerateMask(new Vector2(0.3f, 0.7f));

        Assert.Equal([White32], mask);
    }

    [Fact]
    public void A_pixel_array_shorter_than_the_image_uses_every_given_pixel_and_only_the_missing_ones_count_as_lines()
    {
        using var log = new LogCapture("FloodFill:");
        // The array ends at index 6, which is (0, 2); indexes 7 and 8, at (1, 2) and (2, 2), are
        // missing.
        var pixels = Enumerable.Repeat(White32, 7).ToArray(); // two full rows of 3 and one pixel of the third
        var fill = new FloodFill(pixels, (3, 3), 120f, Color.White, FillMode.ColoredArea, false).EnableOutline(true, 2);

        // The given pixel of the last row joins the region; the two missing ones are neither region nor border.
        var mask = fill.GenerateMask(new Vector2(1, 0));
        Assert.Equal(9, mask.Length);
        Assert.Equal(7, fill.ColoredPixelCount);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i < 7), mask.Select(p => p != default));

        // A seed on a missing pixel behaves like one on a line and fills nothing.
        fill.GenerateMask(new Vector2(2, 2));
        Assert.Equal(0, fill.ColoredPixelCount);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("7 pixels"));
    }

    /// <summary>
    /// Sums such as x + thickness or 2 * thickness can overflow at these values: twice 1 &lt;&lt;
    /// 30 is already one more than int.MaxValue. An overflow would shrink or lose the border
    /// instead of covering the picture.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(1 << 30)]
    public void A_border_thickness_near_the_integer_limit_borders_every_line_pixel(int thickness)
    {
        var art = LineArtPicture.Parse("""
            ##.##
            #...#
            ##.##
            """);
        var fill = Over(art).EnableOutline(true, thickness);

        Assert.Equal(LineArtPicture.Expect("""
            bbfbb
            bfffb
            bbfbb
            """), art.Render(fill.GenerateMask(At(2, 1))));
    }

    /// <summary>
    /// -2 x -2 has a positive product, so each side must be checked by itself; 100000 x 100000 is
    /// ten billion, beyond the range of int.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(5, 0)]
    [InlineData(-2, -2)]
    [InlineData(100000, 100000)]
    public void An_unusable_size_gives_empty_masks_and_a_warning(int width, int height)
    {
        using var log = new LogCapture("FloodFill:");
        var fill = new FloodFill([White32], (width, height), 120f, Color.White, FillMode.ColoredArea, false);

        // The mask has no elements at all here, unlike a run with a bad seed, which returns a
        // full-size clear mask.
        Assert.Empty(fill.GenerateMask(Vector2.Zero));
        Assert.Empty(fill.GenerateMask([Vector2.Zero, Vector2.One]));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("unusable image size"));
    }

    [Fact]
    public void No_line_art_at_all_fills_nothing()
    {
        using var log = new LogCapture("FloodFill:");
        var fill = new FloodFill(null!, (4, 2), 120f, Color.White, FillMode.ColoredArea, false).EnableOutline(true, 1);

        var mask = fill.GenerateMask(new Vector2(1, 1));

        // The size is usable, so the mask keeps its 4 x 2 length; with no pixels given, nothing
        // becomes region or border despite the outline setting.
        Assert.Equal(8, mask.Length);
        Assert.All(mask, p => Assert.Equal(default, p));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no line art pixels"));
    }
}
