using Crayonbox.ColorByNumber;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>Making the masks of a shipped picture's every region costs one reused buffer, not a picture-sized array per region.</summary>
[Collection("App")]
public sealed class MaskMemoryTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("reef")]
    [InlineData("mandala")]
    public void Every_mask_of_a_big_picture_is_made_without_a_throw_away_picture_per_region(string name)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var m = Open(d, name);
            var pixels = (long)m.lineArtTexture!.Width * m.lineArtTexture.Height;
            m.maskBudgetMilliseconds = float.MaxValue;
            GC.Collect();
            var resident = Environment.WorkingSet;
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var color in m.colorIndexToRegionIndices.Keys.ToList()) m.GenerateColorMasks(color);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var grown = Environment.WorkingSet - resident;
            output.WriteLine($"{name}: {m.regionMap!.AreaCount} masks, {allocated / 1024} KiB allocated, resident {grown / 1024} KiB more");

            Assert.False(m.MasksPending);
            Assert.Equal(m.totalRegionsCount, m.regionMap.AreaCount);
            // At most one picture-sized buffer of four bytes a pixel and a little for the tables.
            Assert.InRange(allocated, 0, 4 * pixels + (1 << 20));

            // The masks are the real ones: the last region of the last color fills its own area only.
            var last = m.colorRegions[^1];
            var code = m.regionMaskCache[last.id].areaCode;
            Assert.True(m.regionMap.Covers(code, last.centerX, last.centerY));
            Assert.All(m.colorRegions.Where(r => r.id != last.id).Take(20),
                r => Assert.False(m.regionMap.Covers(code, r.centerX, r.centerY), $"region {r.id} is inside the mask of {last.id}"));
        });
    }
}
