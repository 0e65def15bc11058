using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>A puzzle of more regions than one byte can number, with its masks made a few at a time.</summary>
[Collection("App")]
public sealed class ManyRegionsTests : IDisposable
{
    private const int Cells = 17, Cell = 6, ArtSize = Cells * Cell;

    private readonly Store _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>A grid of 17 x 17 white squares of 5 pixels between one-pixel black lines: 289 areas.</summary>
    private static Color32[] GridArt()
    {
        var px = new Color32[ArtSize * ArtSize];
        for (var y = 0; y < ArtSize; y++)
            for (var x = 0; x < ArtSize; x++)
                px[y * ArtSize + x] = x % Cell == Cell - 1 || y % Cell == Cell - 1 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        return px;
    }

    [Fact]
    public void A_tap_while_the_masks_are_made_waits_for_them_and_codes_past_255_paint_their_own_square()
    {
        var regions = Enumerable.Range(0, Cells * Cells).Select(i => new Region(i, 0, i % Cells * Cell + 2, i / Cells * Cell + 2, 5)).ToArray();
        _store.Add("grid", Json(regions, [[0, 0.5f, 1]], ArtSize, ArtSize), GridArt(), ArtSize, ArtSize);
        using var app = _store.StartApp();
        app.Run(d =>
        {
            StaticInfo.CBNFileName = "grid";
            SceneLoaderManager.instance!.LoadScene("CBN GamePlay", false, SceneLoaderManager.PopUpType.None);
            Assert.True(d.WaitUntil(() => ColorByNumberManager.Instance != null));
            var m = ColorByNumberManager.Instance!;
            // One mask a frame: the color takes 289 frames to be ready.
            m.maskBudgetMilliseconds = 0;
            Assert.True(d.WaitUntil(() => m.IsReady && SceneLoaderManager.instance is { IsLoadingShown: false }));
            Assert.True(m.MasksPending);
            Assert.Equal(2, m.regionMap!.BytesPerPixel);

            var last = regions.Length - 1;
            TapRegion(d, last);
            Assert.False(m.colorRegions[last].isColored);
            Assert.True(d.WaitUntil(() => !m.MasksPending));
            d.Step();
            Assert.True(m.colorRegions[last].isColored);
            Assert.Equal(1, m.completedRegionsCount);
            Assert.Equal(Cells * Cells, m.regionMap.AreaCount);
            // Two bytes a pixel for the map; the rest (bounds and the shaders' code table) grows with
            // the regions, not with every code two bytes could hold.
            var pixels = ArtSize * ArtSize;
            Assert.InRange(m.regionMap.GpuBytes, 2L * pixels, 2L * pixels + 8L * regions.Length);
            Assert.InRange(m.regionMap.CpuBytes, 2L * pixels, 2L * pixels + 32L * regions.Length);
            d.StepSeconds(0.6f);
            var blue = new Color(0, 0.5f, 1, 1).ToColor32();
            var (x, y) = (regions[last].centerX, regions[last].centerY);
            Assert.True(Near(blue, Paint(x, y), 1), $"square {last} shows {Paint(x, y)}");
            Assert.Equal(new Color32(0, 0, 0, 0), Paint(x - Cell, y));
            Assert.Equal(new Color32(0, 0, 0, 0), Paint(x, y - Cell));
            Assert.Equal(new Color32(0, 0, 0, 0), Paint(2, 2));
        });
    }
}
