/*
 * Checks the static CurveGenerator at several levels: strokes fed point by point through AddPoint,
 * curve sampling and the spacing walk called directly, and the single-step and curve-formula
 * helpers underneath. A stroke lives in static state (the window of raw points, the configuration,
 * the last emitted and last accepted positions), so what AddPoint returns depends on the calls
 * before it. The constructor and Dispose therefore reset that state around each case, and stroke
 * tests set their own spacing first. Many expectations lie on the x axis, where path length is
 * just a difference of x and can be worked out by hand.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Coloring;

/// <summary>The smoother's state is static, so its tests run one after another.</summary>
[CollectionDefinition("CurveGenerator")]
public sealed class CurveGeneratorCollection;

/// <summary>
/// xUnit builds a new instance for each fact and each theory row, so the constructor and Dispose
/// bracket every row too. Classes that share this collection name take turns; classes in other
/// collections may run at the same time.
/// </summary>
[Collection("CurveGenerator")]
public sealed class CurveGeneratorTests : IDisposable
{
    /// <summary>
    /// An absolute tolerance in position units. Emitted positions come out of many float additions
    /// along the sampled curve, so fractions such as 58/3 cannot be compared exactly.
    /// </summary>
    private const float Close = 1e-3f;

    public CurveGeneratorTests() => CurveGenerator.ResetState();

    public void Dispose() => CurveGenerator.ResetState();

    private static Vector3 X(float x) => new(x, 0, 0);

    /// <summary>
    /// The order matters: ResetState also puts the default configuration back, so the configuration
    /// has to be assigned after it. The step limit of 10000 is the default one, high enough not to
    /// cut these short walks.
    /// </summary>
    private static void StartStroke(float spacing, float smoothness = 3f)
    {
        CurveGenerator.ResetState();
        CurveGenerator.currentConfig = new CurveConfig(smoothness, spacing, 10000);
    }

    private static void AssertXs(float[] expected, List<Vector3> points)
    {
        // The count is compared first, so the loop cannot index past the end of a list that came
        // out too short.
        Assert.Equal(expected.Length, points.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(points[i].X - expected[i]) < Close, $"position {i}: x = {points[i].X}, expected {expected[i]}");
            // Y is compared exactly: the inputs all have y = 0, and no weighting of zeros can give
            // anything else.
            Assert.Equal(0f, points[i].Y);
        }
    }

    [Fact]
    public void The_first_point_of_a_stroke_is_returned_alone_and_becomes_the_last_emitted_position()
    {
        StartStroke(3f);
        var first = new Vector3(4, -2, 0);

        var result = CurveGenerator.AddPoint(first);

        Assert.Equal([first], result);
        Assert.Equal(first, CurveGenerator.lastDottedPoint);
    }

    /// <summary>
    /// The last unit of the line is shorter than the spacing, so no position is emitted at 10 and
    /// the last emitted position is 9. The result opens with 0 although the first call already
    /// returned it.
    /// </summary>
    [Fact]
    public void A_ten_unit_line_at_spacing_three_gives_the_start_then_three_six_and_nine()
    {
        StartStroke(3f);
        CurveGenerator.AddPoint(X(0));

        var result = CurveGenerator.AddPoint(X(10));

        AssertXs([0, 3, 6, 9], result);
        Assert.Equal(Vector3.Zero, result[0]);
        Assert.Equal(result[^1], CurveGenerator.lastDottedPoint);
    }

    [Fact]
    public void Growing_to_three_and_to_four_points_walks_back_over_the_stroke_once_each_then_only_forward()
    {
        StartStroke(3f);
        CurveGenerator.AddPoint(X(0));
        CurveGenerator.AddPoint(X(10));

        // Three points: the curve starts again at the first raw point, so from 9 the walk runs back to
        // the first sample (x = 2/3) and then forward, 3 along the polyline from each emitted position.
        var third = CurveGenerator.AddPoint(X(20));
        // Traced by hand: 9, 6 and 3 lie on the way back. From 3 it is 7/3 back to the sample at
        // 2/3, which leaves 2/3 of the spacing to go forward, giving 4/3; then 3 is added each
        // time up to 58/3, since 67/3 lies beyond the end at 20. The first sample is 2/3 because
        // the step in t is 1 / (last leg 10 × smoothness 3) = 1/30 of a curve 20 long.
        AssertXs([9, 6, 3, 4f / 3, 13f / 3, 22f / 3, 31f / 3, 40f / 3, 49f / 3, 58f / 3], third);

        // Four points: the Catmull-Rom segment runs from the second raw point (10) towards the third.
        var fourth = CurveGenerator.AddPoint(X(30));
        // The segment's second sample is 10 + 10/30 = 31/3, exactly three spacings back from 58/3,
        // so the turn itself is an emitted position and the walk then retraces its steps.
        AssertXs([58f / 3, 49f / 3, 40f / 3, 31f / 3, 40f / 3, 49f / 3, 58f / 3], fourth);
        // The fourth point is used and the oldest then dropped, so the next point again makes a
        // window of four.
        Assert.Equal(3, CurveGenerator.GetInputPoints().Count);

        // From here on every segment starts where the last one ended: forward only.
        var fifth = CurveGenerator.AddPoint(X(40));
        // A result repeats the last emitted position as its first entry, so joining results end to
        // end would hold that position twice.
        Assert.Equal(fourth[^1], fifth[0]);
        AssertXs([58f / 3, 67f / 3, 76f / 3, 85f / 3], fifth);
    }

    /// <summary>
    /// The count is read after AddPoint returns, so the window of four exists only inside the call
    /// and never shows here. The three points left are those of i = 4, 5 and 6.
    /// </summary>
    [Fact]
    public void The_window_grows_to_four_points_and_then_stays_between_three_and_four()
    {
        StartStroke(1f);
        var counts = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            CurveGenerator.AddPoint(new Vector3(i * 5, i % 2, 0));
            counts.Add(CurveGenerator.GetInputPoints().Count);
        }

        Assert.Equal([1, 2, 3, 3, 3, 3, 3], counts);
        Assert.Equal([new Vector3(20, 0, 0), new Vector3(25, 1, 0), new Vector3(30, 0, 0)], CurveGenerator.GetInputPoints());
    }

    /// <summary>
    /// The result is empty rather than a list holding the last position again, which is how the
    /// results for a moving finger begin. The four repeats fill the window to two, three, four and
    /// once more four points.
    /// </summary>
    [Fact]
    public void A_finger_that_does_not_move_gives_no_new_positions()
    {
        StartStroke(1f);
        var p = new Vector3(5, 5, 0);
        CurveGenerator.AddPoint(p);

        // Line, quadratic, then cubic windows of the same point.
        for (int i = 0; i < 4; i++) Assert.Empty(CurveGenerator.AddPoint(p));
        Assert.Equal(p, CurveGenerator.lastDottedPoint);
    }

    public static TheoryData<Vector3[], Vector3[]> ZeroLegs => new()
    {
        // Linear with no length: only t = 0; the end equals it, so nothing is appended.
        { [new(1, 2, 0), new(1, 2, 0)], [new(1, 2, 0)] },
        // Quadratic whose last leg has no length: t = 0 and the end point.
        { [new(0, 0, 0), new(4, 0, 0), new(4, 0, 0)], [new(0, 0, 0), new(4, 0, 0)] },
        // Cubic whose middle leg has no planar length (only z differs): t = 0 alone.
        { [new(0, 0, 0), new(3, 3, 0), new(3, 3, 7), new(6, 0, 0)], [new(3, 3, 0)] },
    };

    /// <summary>
    /// The number of control points picks the curve: two give a line, three a quadratic, four a
    /// cubic. The line and the quadratic append their end point when the last sample differs from
    /// it; the cubic row keeps only its t = 0 sample, the second control point, although the third
    /// differs in z.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZeroLegs))]
    public void A_zero_length_leg_gives_only_the_first_sample_and_a_differing_end(Vector3[] controls, Vector3[] expected)
    {
        Assert.Equal(expected, CurveGenerator.GenerateCurvePoints(controls, CurveConfig.Default));
    }

    /// <summary>
    /// With a spacing of zero the next position would be the current one, and a walk could not
    /// advance. Both the line window and the quadratic window are tried, then the walk on its own.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_spacing_of_zero_or_less_gives_empty_results_and_the_last_position_stays(float spacing)
    {
        StartStroke(spacing);
        CurveGenerator.AddPoint(X(1));

        Assert.Empty(CurveGenerator.AddPoint(X(10)));
        Assert.Empty(CurveGenerator.AddPoint(X(20)));
        Assert.Equal(X(1), CurveGenerator.lastDottedPoint);
        Assert.Empty(CurveGenerator.GenerateDottedPoints([X(0), X(5)], X(0), spacing, 100));
    }

    /// <summary>
    /// Only the record with every field zero stands for the default. A zero spacing beside other
    /// non-zero values is taken as it is and gives nothing, as the spacing test above shows. The
    /// line of 4.5 at the default spacing of 1 ends with half a unit unused.
    /// </summary>
    [Fact]
    public void A_configuration_of_all_zeros_works_as_the_default()
    {
        var controls = new[] { X(0), new Vector3(3, 4, 0), new Vector3(9, 1, 0) };
        Assert.Equal(CurveGenerator.GenerateCurvePoints(controls, CurveConfig.Default), CurveGenerator.GenerateCurvePoints(controls, default));

        CurveGenerator.ResetState();
        CurveGenerator.currentConfig = default;
        CurveGenerator.AddPoint(X(0));
        AssertXs([0, 1, 2, 3, 4], CurveGenerator.AddPoint(X(4.5f)));
    }

    [Fact]
    public void Reset_empties_the_window_and_restores_the_default_configuration()
    {
        StartStroke(7f, 2f);
        CurveGenerator.AddPoint(X(3));
        CurveGenerator.AddPoint(X(30));
        // Called for its side effect: accepting the position moves lastDrawnPoint off the origin,
        // without which the check on it after the reset would prove nothing.
        CurveGenerator.ShouldDraw(X(3));

        CurveGenerator.ResetState();

        Assert.Empty(CurveGenerator.GetInputPoints());
        Assert.Equal(Vector3.Zero, CurveGenerator.lastDottedPoint);
        Assert.Equal(Vector3.Zero, CurveGenerator.lastDrawnPoint);
        Assert.Equal(CurveConfig.Default, CurveGenerator.currentConfig);
        // Pins the default's own values, since the comparison before it would still pass if they
        // changed.
        Assert.Equal(new CurveConfig(3f, 1f, 10000), CurveConfig.Default);
    }

    [Fact]
    public void SetConfiguration_replaces_the_whole_record()
    {
        CurveGenerator.SetConfiguration(new CurveConfig(5f, 2.5f, 77));
        Assert.Equal(new CurveConfig(5f, 2.5f, 77), CurveGenerator.currentConfig);
    }

    /// <summary>
    /// The rows at 0.99e-5 and 1.01e-5 sit 1e-7 either side of the limit. Near y = 0.25
    /// neighbouring floats are about 3e-8 apart, so the sum still lands on the intended side; near
    /// y = 100 they are about 7.6e-6 apart and the rows would blur.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5e-5f, false)]
    [InlineData(0.99e-5f, false)]
    [InlineData(1.01e-5f, true)]
    [InlineData(0.5f, true)]
    public void The_repeat_filter_refuses_a_position_within_a_hundred_thousandth_of_the_last_accepted(float offset, bool accepted)
    {
        var last = new Vector3(0.5f, 0.25f, 0); // small coordinates, so float steps stay far below the offsets
        Assert.True(CurveGenerator.ShouldDraw(last));

        var next = last + new Vector3(0, offset, 0);
        Assert.Equal(accepted, CurveGenerator.ShouldDraw(next));
        // A refused position does not become the new reference. Small moves are thus measured from
        // the last accepted position and add up: with steps of 0.5e-5, the third is 1.5e-5 away
        // and passes.
        Assert.Equal(accepted ? next : last, CurveGenerator.lastDrawnPoint);
    }

    /// <summary>
    /// After a reset the reference is the origin itself, so a first position exactly there counts
    /// as a repeat.
    /// </summary>
    [Fact]
    public void The_repeat_filter_starts_from_the_origin()
    {
        Assert.False(CurveGenerator.ShouldDraw(Vector3.Zero));
        Assert.True(CurveGenerator.ShouldDraw(X(1)));
        Assert.False(CurveGenerator.ShouldDraw(X(1)));
    }

    [Fact]
    public void A_walk_cut_short_by_its_step_limit_says_so()
    {
        using var log = new LogCapture("CurveGenerator:");
        // Length 100 at smoothness 1 gives a step of 1/100, so samples lie one unit apart. The
        // limit of 5 is the walk's last argument; the zero in this configuration does not govern
        // it.
        var curve = CurveGenerator.GenerateLinearCurve(X(0), X(100), new CurveConfig(1f, 1f, 0));

        var walk = CurveGenerator.GenerateDottedPoints(curve, X(0), 50f, 5);

        // Five steps, each moving on by one unit-long sample: 50 is never reached.
        Assert.Equal([X(0)], walk);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "CurveGenerator: Maximum iterations (5) reached in GenerateDottedPoints");
    }

    [Fact]
    public void The_walk_goes_from_the_last_position_to_the_second_sample_first()
    {
        // Sample 0 is never a target: from (0, 4) the first leg runs straight to (4, 0).
        var walk = CurveGenerator.GenerateDottedPoints([new Vector3(100, 100, 0), new Vector3(4, 0, 0), new Vector3(8, 0, 0)], new Vector3(0, 4, 0), 2f, 100);

        // 4√2 + 4 ≈ 9.66 of path: positions 2, 4, 6 and 8 along it, the third just round the corner.
        float r2 = MathF.Sqrt(2);
        // The first leg runs diagonally, so 2 units of path change x and y by √2 each. It is 4√2 ≈
        // 5.66 long, so the position at 6 lies 6 - 4√2 ≈ 0.34 past the corner, at x ≈ 4.34; the
        // next is 2 further on, and one at 10 would lie beyond the path.
        Vector3[] expected = [new(0, 4, 0), new(r2, 4 - r2, 0), new(2 * r2, 4 - 2 * r2, 0), new(4 + 6 - 4 * r2, 0, 0), new(4 + 8 - 4 * r2, 0, 0)];
        Assert.Equal(expected.Length, walk.Count);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], walk[i]) < Close, $"{i}: {walk[i]}, expected {expected[i]}");
    }

    [Theory]
    // from x, to x, spacing, distance walked since the last position, then: success, the new position's x or the distance walked after
    [InlineData(0f, 1f, 3f, 0f, false, 0f, 1f)]
    [InlineData(0f, 4f, 3f, 0f, true, 3f, 0f)]
    [InlineData(5f, 6f, 3f, 2.5f, true, 5.5f, 0f)] // half a unit was left to go
    [InlineData(5f, 4f, 3f, 2.5f, true, 4.5f, 0f)] // backwards along the axis
    [InlineData(2f, 2f, 3f, 2.5f, false, 0f, 2.5f)] // a zero-length move adds nothing
    public void One_spacing_step_emits_spacing_past_the_last_position_along_the_path(float from, float to, float spacing, float walked, bool succeeds, float pointX, float remainingAfter)
    {
        // Both counters hold the distance walked since the last position, not the distance left:
        // moving 1 from zero leaves 1 in each, not 2. They go in equal and must come out equal.
        float accumulated = walked, remaining = walked;

        bool ok = CurveGenerator.TryGetNextDottedPoint(X(from), X(to), spacing, ref accumulated, ref remaining, out var point);

        Assert.Equal(succeeds, ok);
        if (succeeds)
        {
            Assert.Equal(pointX, point.X, 4);
            Assert.Equal(0f, accumulated);
            // The counter restarts at zero even when the move was longer than needed: going from 0
            // to 4 at spacing 3 emits 3 and does not carry the last unit. A caller has to go on
            // from the emitted point, not from the target, to keep that unit.
            Assert.Equal(0f, remaining);
        }
        else
        {
            // On failure the point is the zero vector, which is also a valid position, so only the
            // returned flag tells the two apart.
            Assert.Equal(Vector3.Zero, point);
            Assert.Equal(remainingAfter, remaining, 4);
            Assert.Equal(remaining, accumulated);
        }
    }

    [Fact]
    public void The_cubic_is_catmull_rom_through_the_inner_points_not_the_bernstein_cubic()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 0, 0), p2 = new(2, 0, 0), p3 = new(3, 3, 0);

        Assert.Equal(p1, CurveGenerator.CalculateCubicBezierPoint(p0, p1, p2, p3, 0f));
        Assert.Equal(p2, CurveGenerator.CalculateCubicBezierPoint(p0, p1, p2, p3, 1f));
        // At t = 0.5 the Catmull-Rom weights are -1/16, 9/16, 9/16 and -1/16: x = (9 + 18 - 3)/16
        // = 1.5 and y = -3/16 = -0.1875. The outer points only bend the curve, which is why it
        // dips away from p3.
        var mid = CurveGenerator.CalculateCubicBezierPoint(p0, p1, p2, p3, 0.5f);
        Assert.Equal(1.5f, mid.X, 5);
        Assert.Equal(-0.1875f, mid.Y, 5); // a Bernstein cubic would give +0.375
    }

    [Fact]
    public void The_quadratic_runs_from_the_first_to_the_last_point_and_only_leans_towards_the_middle_one()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(2, 4, 0), p2 = new(4, 0, 0);

        // The weights at the middle are 1/4, 1/2 and 1/4, so the curve reaches only y = 2 where
        // the middle control point has 4.
        Assert.Equal(new Vector3(2, 2, 0), CurveGenerator.CalculateQuadraticBezierPoint(p0, p1, p2, 0.5f));
        var curve = CurveGenerator.GenerateQuadraticBezier(p0, p1, p2, new CurveConfig(1f, 1f, 1));
        Assert.Equal(p0, curve[0]);
        Assert.Equal(p2, curve[^1]);
        Assert.DoesNotContain(p1, curve);
    }

    /// <summary>
    /// The step in t is 1 / (length × smoothness): 4 × 2 = 8 gives t = 0, 1/8 up to 1, nine
    /// samples. When the last sample does not fall on the end, the end point is appended.
    /// </summary>
    public static TheoryData<float, float, int> LineSamples => new()
    {
        // length, smoothness, samples including the end point
        { 4f, 2f, 9 },    // t = 0, 1/8, … 1 exactly: the last sample is the end
        { 2f, 1f, 3 },
        { 1f, 0.5f, 2 },  // step 2: t = 0 only, then the end
        { 5f, 0f, 2 },    // no smoothness: an infinite step
        { 5f, -1f, 2 },   // a negative step would never reach 1
    };

    [Theory]
    [MemberData(nameof(LineSamples))]
    public void A_line_is_sampled_by_length_times_smoothness_and_always_ends_on_its_end_point(float length, float smoothness, int samples)
    {
        var end = new Vector3(length, 0, 0);
        var curve = CurveGenerator.GenerateLinearCurve(Vector3.Zero, end, new CurveConfig(smoothness, 1f, 1));

        Assert.Equal(samples, curve.Count);
        Assert.Equal(Vector3.Zero, curve[0]);
        Assert.Equal(end, curve[^1]);
        // Guards against appending the end a second time when the last sample already is the end.
        Assert.Single(curve, p => p == end);
    }

    /// <summary>
    /// Length 1e9 at smoothness 3 asks for 3e9 samples and a step near 3.3e-10. Around t = 0.01
    /// neighbouring floats are about 9e-10 apart, so adding such a step would leave t where it was.
    /// </summary>
    [Fact]
    public void A_very_long_leg_is_sampled_at_a_bounded_count_instead_of_stalling()
    {
        using var log = new LogCapture("CurveGenerator:");
        var end = new Vector3(1e9f, 0, 0);

        var curve = CurveGenerator.GenerateLinearCurve(Vector3.Zero, end, CurveConfig.Default);

        // The two extra places leave room for the sample at t = 0 and the appended end.
        Assert.InRange(curve.Count, CurveGenerator.MaxSamplesPerLeg, CurveGenerator.MaxSamplesPerLeg + 2);
        Assert.Equal(end, curve[^1]);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("samples"));
        // A negative smoothness leaves the cubic with its t = 0 sample alone; its end, X(1), is
        // not appended.
        Assert.Equal([X(0)], CurveGenerator.GenerateCubicBezierChain([X(-1), X(0), X(1), X(2)], new CurveConfig(-3f, 1f, 1)));
    }

    /// <summary>
    /// A walk over a single sample gives an empty list, not the start position, because there is no
    /// second sample to walk to.
    /// </summary>
    [Fact]
    public void Fewer_than_two_control_points_make_no_curve()
    {
        Assert.Empty(CurveGenerator.GenerateCurvePoints(null, CurveConfig.Default));
        Assert.Empty(CurveGenerator.GenerateCurvePoints([X(1)], CurveConfig.Default));
        Assert.Empty(CurveGenerator.GenerateDottedPoints(null, X(0), 1f, 10));
        Assert.Empty(CurveGenerator.GenerateDottedPoints([X(1)], X(0), 1f, 10));
    }

    [Fact]
    public void Stats_describe_the_window()
    {
        StartStroke(1f);
        Assert.Equal(new DrawingStats(), CurveGenerator.GetStats());
        Assert.Equal(0, CurveGenerator.GetTotalDrawnPoints());

        CurveGenerator.AddPoint(X(0));
        CurveGenerator.AddPoint(new Vector3(3, 4, 0));
        CurveGenerator.AddPoint(new Vector3(3, 10, 0));

        var stats = CurveGenerator.GetStats();
        Assert.Equal(3, stats.totalInputPoints);
        // The legs are 5 (a 3-4-5 triangle) and 6 long. The average divides their sum by the two
        // legs, 11 / 2 = 5.5, with no time in it.
        Assert.Equal(11f, stats.totalDistance, 4);
        Assert.Equal(5.5f, stats.averageSpeed, 4);
        Assert.True(stats.isActiveSession);
        Assert.Equal(CurveGenerator.GetTotalDrawnPoints(), stats.totalDrawnPoints);
        // This counts positions along the present window's curve; it is not a running total of
        // what the AddPoint calls returned, which here would be higher.
        Assert.Equal(11, stats.totalDrawnPoints); // the origin, then one per unit of a curve about 10.6 long

        // A fixed value that differs from the other figures shows which number the text prints as
        // drawn.
        stats.totalDrawnPoints = 7;
        Assert.Equal("Points: 3, Drawn: 7, Distance: 11.00, Speed: 5.50", stats.ToString());
    }

    [Fact]
    public void The_window_copy_does_not_change_the_stroke()
    {
        CurveGenerator.AddPoint(X(1));
        var copy = CurveGenerator.GetInputPoints();
        copy.Add(X(2));

        Assert.Single(CurveGenerator.GetInputPoints());
    }
}
