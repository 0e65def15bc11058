using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>
/// Saves while the child is still on the picture, on the manual clock: a few seconds after the last
/// fill, and at least every few more while the fills keep coming. What is checked is on the disk.
/// </summary>
[Collection("App")]
public sealed class AutosaveTests : IDisposable
{
    // Sixteen squares of 22 or 23 pixels between two-pixel lines, all of one color.
    private const int Cells = 4;
    private static readonly Color32 Red = new(255, 0, 0, 255);

    private readonly Store _store = new();

    public AutosaveTests()
    {
        var px = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                px[y * Size + x] = x % 24 is 23 or 0 && x > 0 || y % 24 is 23 or 0 && y > 0 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        var regions = Enumerable.Range(0, Cells * Cells).Select(i => new Region(100 + i, 0, i % Cells * 24 + 11, i / Cells * 24 + 11, 400)).ToArray();
        _store.Add("grid", Json(regions, [[1, 0, 0]]), px);
    }

    public void Dispose() => _store.Dispose();

    private static string ProgressFile => ColorByNumberManager.ProgressPath("grid");

    private static int[] SavedIds()
    {
        Assert.True(ColorByNumberManager.WaitForSaves(TimeSpan.FromSeconds(10)), "a save did not end");
        if (!File.Exists(ProgressFile)) return [];
        return ColorByNumberManager.ParseProgress(File.ReadAllText(ProgressFile)).ids.Order().ToArray();
    }

    private static int FillNext(GameDriver d)
    {
        var m = Cbn;
        var index = m.colorIndexToRegionIndices[m.currentColorIndex].First(i => !m.colorRegions[i].isColored);
        TapRegion(d, index);
        Assert.True(m.colorRegions[index].isColored);
        return m.colorRegions[index].id;
    }

    /// <summary>Steps the clock to <paramref name="time"/> (unscaled seconds).</summary>
    private static void StepTo(GameDriver d, double time)
    {
        while (d.Game.Clock.UnscaledTime < time) d.Step();
    }

    [Fact]
    public void A_pause_after_painting_saves_the_regions_and_the_canvas_while_the_picture_stays_open()
    {
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "grid");
            var filled = new[] { FillNext(d), FillNext(d) };
            var last = d.Game.Clock.UnscaledTime;
            StepTo(d, last + m.autosaveDelay - 0.5);
            Assert.Empty(SavedIds());
            StepTo(d, last + m.autosaveDelay + 0.1);
            Assert.Equal(filled.Order(), SavedIds());
            Assert.Equal("CBN GamePlay", d.Game.Scenes.CurrentScene.Name);
            Assert.False(m.HasUnsavedChanges);
            var canvas = ImageCodec.Decode(File.ReadAllBytes(ColorByNumberManager.CanvasPicturePath("gridL")));
            var px = Texture.PixelsFromTopDown(canvas.Rgba, canvas.Width, canvas.Height);
            foreach (var id in filled)
            {
                var r = m.colorRegions[m.GetRegionIndexById(id)];
                Assert.Equal(Red, px[r.centerY * canvas.Width + r.centerX]);
            }
            Assert.True(File.Exists(ColorByNumberManager.ThumbnailPath("gridL")));
        });
    }

    [Fact]
    public void Painting_every_one_and_a_half_seconds_is_saved_within_ten_seconds_without_a_pause()
    {
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "grid");
            var start = d.Game.Clock.UnscaledTime;
            var filled = new List<(double at, int id)>();
            // Fills at 0, 1.5, ... 12 s: never three quiet seconds.
            for (var k = 0; k <= 8; k++)
            {
                StepTo(d, start + 1.5 * k);
                filled.Add((d.Game.Clock.UnscaledTime - start, FillNext(d)));
            }
            var saved = SavedIds();
            Assert.True(saved.Length > 0, "nothing was saved in 12 s of painting");
            // Everything painted up to a save no later than 10 s after the first fill is on the disk.
            var upToTen = filled.Where(f => f.at <= m.autosaveMaxWait - 0.5).Select(f => f.id).ToArray();
            Assert.Subset(saved.ToHashSet(), upToTen.ToHashSet());
            Assert.Subset(filled.Select(f => f.id).ToHashSet(), saved.ToHashSet());
            // And a pause then saves the rest.
            StepTo(d, d.Game.Clock.UnscaledTime + m.autosaveDelay + 0.1);
            Assert.Equal(filled.Select(f => f.id).Order(), SavedIds());
        });
    }
}
