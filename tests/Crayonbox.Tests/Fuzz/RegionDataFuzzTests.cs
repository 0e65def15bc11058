using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Storage;
using Crayonbox.Fuzzing;

namespace Crayonbox.Tests.Fuzz;

/// <summary>
/// The color-by-number region data is read from the assets at run time. A damaged file is refused
/// with its line (the scene then goes back to the picture list); one that parses leaves tables that
/// agree with each other, whatever odd ids, colors and counts it holds.
/// </summary>
[Collection("App")]
public sealed class RegionDataFuzzTests
{
    [Fact]
    public void Damaged_region_data_is_refused_or_builds_consistent_tables()
    {
        using var bench = new ReaderBench();
        var folder = Path.Combine(AppPaths.AssetsFolder, "Color By Number Data", "Data");
        string[] seeds =
        [
            File.ReadAllText(Path.Combine(folder, "butterfly_Data.json")),
            """{"imageWidth":4,"imageHeight":4,"colorGroups":[{"colorIndex":0,"color":{"r":1,"g":0,"b":0,"a":1}},null],"regions":[{"id":1,"colorIndex":0},{"id":1,"colorIndex":5},null]}""",
        ];
        FuzzRun.Check("color-by-number region data", JsonMutations.Cases(seeds.Length), c =>
        {
            var manager = new ColorByNumberManager { regionDataFile = JsonMutations.Apply(seeds[c.Seed], c.Edits) };
            bench.ClearLines();
            bool ok;
            try { ok = manager.TryLoadOptimizedData(); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"threw {e.GetType().Name}: {e.Message}"); }
            if (!ok) return;
            Assert.Equal(0, bench.Count("Region data could not be read: "));
            Assert.Equal(manager.colorRegions.Count, manager.totalRegionsCount);
            foreach (var r in manager.colorRegions)
            {
                var (colored, total) = manager.GetColorProgress(r.colorIndex);
                Assert.InRange(colored, 0, total);
                Assert.True(manager.GetRegionIndexById(r.id) >= 0);
            }
            var next = manager.GetNextAvailableColorIndex();
            Assert.True(next == -1 || manager.colorRegions.Any(r => r.colorIndex == next));
        }, inputs: 3_000, threads: 1, print: c => $"seed {c.Seed} {string.Join(" ", c.Edits)}");
    }
}
