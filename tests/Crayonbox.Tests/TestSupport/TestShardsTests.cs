/*
 * Checks how TestShards finds the test classes, reads their times, parses a shard name and deals
 * the classes out. Some tests use the assembly's real classes and shipped times, so adding a test
 * class changes their input; the others use small made-up tables whose results can be worked out
 * by hand.
 */
namespace Crayonbox.Tests.TestSupport;

public sealed class TestShardsTests
{
    /// <summary>
    /// Static because xunit builds a new instance for each test case; the reflection scan then runs
    /// once.
    /// </summary>
    private static readonly string[] Classes = TestShards.TestClasses(typeof(TestShardsTests).Assembly).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(32)]
    public void Every_test_class_lands_in_one_shard_whatever_order_the_classes_are_listed_in(int count)
    {
        var times = TestShards.RecordedTimes();
        var plan = TestShards.Plan(Classes, times, count);
        // Each process lists the classes for itself, so a plan that depended on their order could
        // run a class twice or not at all.
        var shuffled = Classes.OrderBy(_ => Random.Shared.Next()).ToArray();
        var again = TestShards.Plan(shuffled, times, count);

        Assert.Equal(Classes.OrderBy(c => c, StringComparer.Ordinal), plan.Keys.OrderBy(c => c, StringComparer.Ordinal));
        Assert.All(plan, p => Assert.InRange(p.Value, 1, count));
        Assert.All(plan, p => Assert.Equal(p.Value, again[p.Key]));
        // With more classes than shards no process starts only to find nothing to do.
        if (Classes.Length >= count) Assert.Equal(Enumerable.Range(1, count), plan.Values.Distinct().Order());
    }

    [Fact]
    public void The_classes_found_are_those_holding_tests_including_this_one_and_the_app_tests()
    {
        Assert.Contains(typeof(TestShardsTests).FullName!, Classes);
        Assert.Contains(typeof(AppHostTests).FullName!, Classes);
        Assert.DoesNotContain(typeof(AppHost).FullName!, Classes);
        Assert.DoesNotContain(typeof(TestShards).FullName!, Classes);
    }

    [Fact]
    public void The_recorded_times_are_shipped_with_the_tests_and_name_classes_of_this_assembly()
    {
        // RecordedTimes gives an empty table when the resource is absent, so only this check
        // notices that TestTimes.txt was not embedded.
        var times = TestShards.RecordedTimes();
        Assert.NotEmpty(times);
        // A table of nothing but stale names would balance nothing.
        Assert.Contains(times.Keys, Classes.Contains);
    }

    // Recorded seconds (a missing class is new), shards; no shard may end more than the longest class
    // after the average, and a long class never shares a shard with another when there is room.
    [Theory]
    [InlineData(new[] { 40.0, 10, 9, 8, 7, 6, 5, 4, 3 }, 3)]
    [InlineData(new[] { 5.0, 5, 4, 3, 3 }, 2)]
    [InlineData(new[] { 1.0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 30 }, 4)]
    [InlineData(new[] { 20.0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN }, 2)]
    public void Shards_are_dealt_the_longest_classes_first_so_they_end_together(double[] seconds, int count)
    {
        // NaN marks a class without a recorded time: it is left out of `times`, so Plan counts it
        // as 3 seconds. In the last row the 20 goes to shard 1 and the six unknown classes all go
        // to shard 2, ending at 20 and 18.
        var classes = seconds.Select((_, i) => "Tests.C" + i).ToArray();
        var times = classes.Zip(seconds).Where(c => !double.IsNaN(c.Second)).ToDictionary(c => c.First, c => c.Second);
        double Time(string c) => times.TryGetValue(c, out var s) ? s : TestShards.UnknownSeconds;

        var plan = TestShards.Plan(classes, times, count);

        var loads = Enumerable.Range(1, count).Select(i => plan.Where(p => p.Value == i).Sum(p => Time(p.Key))).ToArray();
        var longest = classes.Max(Time);
        // A class goes to the least loaded shard, which is then at or below the average, so no
        // shard can pass the average by more than one longest class. For the first row the loads
        // are 40, 26 and 26, against a limit of 92 / 3 + 40.
        Assert.True(loads.Max() <= classes.Sum(Time) / count + longest, $"shard times {string.Join(", ", loads)}");
        var longestClass = classes.First(c => Time(c) == longest);
        if (longest >= classes.Sum(Time) / count)
            Assert.Single(plan, p => p.Value == plan[longestClass]);
    }

    /// <summary>
    /// Index 0 in a row stands for an expected null, as real shards count from 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("", 0, 0)]
    [InlineData("1/1", 1, 1)]
    [InlineData("3/8", 3, 8)]
    [InlineData("8/8", 8, 8)]
    public void The_shard_is_named_index_over_count(string? value, int index, int count) =>
        Assert.Equal(index == 0 ? null : (index, count), TestShards.Parse(value));

    /// <summary>
    /// The rows fail on range (0/8, 9/8), on the number of parts (3, 1/2/3) or on digits; -1/2
    /// fails because NumberStyles.None allows no sign.
    /// </summary>
    [Theory]
    [InlineData("0/8")]
    [InlineData("9/8")]
    [InlineData("3")]
    [InlineData("3/")]
    [InlineData("a/b")]
    [InlineData("-1/2")]
    [InlineData("1/2/3")]
    public void A_shard_name_that_makes_no_sense_stops_the_run_rather_than_running_some_or_no_tests(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => TestShards.Parse(value));
        Assert.Contains(TestShards.Variable + "=" + value, e.Message);
    }

    [Fact]
    public void The_times_table_passes_over_comments_and_lines_it_cannot_read()
    {
        // "7" has no separator, and -4 and NaN parse as numbers but fail the `s >= 0` test.
        var times = TestShards.ReadTimes(["# seconds class", "", "12.5 A.B", "  3 A.C  ", "x A.D", "-4 A.E", "7", "NaN A.F", "2\tA.G"]);
        Assert.Equal(new Dictionary<string, double> { ["A.B"] = 12.5, ["A.C"] = 3, ["A.G"] = 2 }, times);
    }
}
