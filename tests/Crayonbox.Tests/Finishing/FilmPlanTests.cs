using Crayonbox.Coloring;
using Crayonbox.Finishing;

namespace Crayonbox.Tests.Finishing;

/// <summary>Which moment of the coloring each picture of the film shows.</summary>
public sealed class FilmPlanTests
{
    private static PaintOp.Stroke Stroke(int points) => new(1, Enumerable.Range(0, points).Select(_ => default(PaintLog.Point)).ToArray());
    private static PaintOp.Fill Fill() => new(default);

    [Fact]
    public void Strokes_move_on_by_the_same_points_every_picture_across_strokes_and_each_fill_is_revealed_over_pictures_of_its_own()
    {
        // 400 points in three strokes around a fill: five points a picture, the count running on from one stroke into the next.
        var ops = new List<PaintOp> { Stroke(153), Fill(), Stroke(100), Stroke(147) };
        var plan = FilmPlan.For(ops);

        Assert.Equal(new FilmPlan.Picture(0), plan[0]);
        var total = 400 + ReplayPlayer.FillWeight;
        Assert.Equal(total, plan[^1].Weight);
        for (var i = 1; i < plan.Count; i++) Assert.True(plan[i].Weight >= plan[i - 1].Weight, $"picture {i} goes back");

        var reveal = plan.Where(p => p.RevealSteps > 0).ToList();
        Assert.Equal(Enumerable.Range(1, FilmPlan.RevealPictures), reveal.Select(p => p.Reveal));
        Assert.All(reveal, p => Assert.Equal(153 + ReplayPlayer.FillWeight, p.Weight));
        // Before the fill: 30 pictures of 5 points and the 3 left of the stroke; after it, 5 points a
        // picture throughout the next two strokes, and what is left at the end.
        var afterFill = 153 + ReplayPlayer.FillWeight;
        var expected = new List<long> { 0 };
        for (var w = 5; w <= 150; w += 5) expected.Add(w);
        expected.Add(153);
        expected.AddRange(Enumerable.Repeat((long)afterFill, FilmPlan.RevealPictures));
        for (var w = afterFill + 5; w < total; w += 5) expected.Add(w);
        expected.Add(total);
        Assert.Equal(expected, plan.Select(p => p.Weight));
        Assert.InRange(plan.Count, FilmPlan.StrokePictures, FilmPlan.StrokePictures + FilmPlan.RevealPictures + 3);
    }

    public static TheoryData<int, int> Fills => new() { { 1, FilmPlan.RevealPictures }, { 30, FilmPlan.RevealPictures }, { 60, 2 }, { 500, FilmPlan.MinRevealPictures } };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Many_fills_are_revealed_over_fewer_pictures_each(int fills, int each)
    {
        var plan = FilmPlan.For(Enumerable.Range(0, fills).Select(_ => (PaintOp)Fill()).ToList());
        Assert.Equal(1 + fills * each, plan.Count);
        Assert.Equal(fills * (long)ReplayPlayer.FillWeight, plan[^1].Weight);
        Assert.Equal(fills, plan.Count(p => p.RevealSteps > 0 && !p.IsPartial));
    }

    [Fact]
    public void A_short_stroke_takes_a_picture_a_point_and_an_empty_log_is_the_empty_page()
    {
        Assert.Equal(new long[] { 0, 1, 2, 3 }, FilmPlan.For([Stroke(3)]).Select(p => p.Weight));
        Assert.Equal([new FilmPlan.Picture(0)], FilmPlan.For([]));
    }
}
