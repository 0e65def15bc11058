using System.Numerics;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>The four-square puzzle played by tapping, checked on the paint layer and on screen.</summary>
[Collection("App")]
public sealed class PlayTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    private readonly Store _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void The_puzzle_plays_to_completion_by_tapping_in_data_order()
    {
        // Special art that darkens everything by half once the completion effect has passed.
        var special = Enumerable.Repeat(new Color32(0, 0, 0, 128), Size * Size).ToArray();
        _store.AddCross("cross", special);
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            // Blue (color 1) is first in the data, so it is current though red has the smaller index.
            Assert.Equal(1, m.currentColorIndex);
            Assert.False(m.ButtonFor(2)!.SceneObject.ActiveSelf);
            d.StepSeconds(0.4f);
            Assert.Equal(ColorByNumberManager.RaisedY, m.ButtonFor(1)!.TargetGraphic!.RectTransform.AnchoredPosition.Y, 1);
            Assert.Equal(0, m.ButtonFor(0)!.TargetGraphic!.RectTransform.AnchoredPosition.Y, 1);
            // The highlight marks the current color's squares; the others are plain paper.
            var white = new Color32(255, 255, 255, 255);
            Assert.False(Near(white, Shown(d, 10, 60), 8), "the blue square to paint is marked");
            Assert.True(Near(white, Shown(d, 10, 10), 2), "a red square is plain while blue is current");
            var labels = m.customMeshInstance!.RebuildMeshIfNeeded();
            Assert.True(labels > 0);

            TapRegion(d, 0);
            d.StepSeconds(0.6f);
            Assert.Equal(Blue, Paint(23, 72));
            // Its mask reaches one pixel under the line beside it, not two.
            Assert.Equal(Blue, Paint(Line, 72));
            // The line art lies over the paint.
            Assert.True(Near(new Color32(0, 0, 0, 255), Shown(d, Line, 72), 8));
            Assert.Equal(Clear, Paint(Line + 1, 72));
            Assert.Equal(Clear, Paint(72, 72));
            Assert.Equal(labels - 6, m.customMeshInstance.RebuildMeshIfNeeded());
            Assert.Equal(0.25f, m.fillAmountSlider!.Value, 3);

            TapRegion(d, 2);
            Assert.True(Log.Contains("All regions of colorIndex 1 are complete!"));
            Assert.Equal(0, m.currentColorIndex);
            d.StepSeconds(0.7f);
            Assert.False(m.ButtonFor(1)!.SceneObject.ActiveSelf);
            Assert.Equal(ColorByNumberManager.RaisedY, m.ButtonFor(0)!.TargetGraphic!.RectTransform.AnchoredPosition.Y, 1);
            Assert.False(Near(white, Shown(d, 10, 10), 8), "the highlight moved to the red squares");

            TapRegion(d, 1);
            d.StepSeconds(0.6f);
            Assert.False(m.IsComplete);
            var before = Shown(d, 23, 23);
            Assert.True(Near(Red, before), $"a filled red region shows {before}");
            TapRegion(d, 3);
            Assert.True(m.IsComplete);
            Assert.True(Log.Contains("Complete banner animation started - all regions have been colored!"));
            d.StepSeconds(4.2f);
            Assert.Equal(1f, m.fillAmountSlider.Value, 3);
            Assert.True(m.WellDoneHeader!.SceneObject.ActiveInHierarchy);
            Assert.Equal(1f, m.WellDoneHeader.LocalScale.X, 2);
            Assert.Equal(0, m.customMeshInstance.RebuildMeshIfNeeded());
            // The special art is blended in behind the sweep: the red is half as bright now.
            var after = Shown(d, 23, 23);
            Assert.True(Near(new Color32(128, 0, 0, 255), after, 12), $"after the completion effect the region shows {after}");
            Assert.True(Near(Red, Paint(72, 23)));
            // A fill sound a region, the finished-color cue once (not for the last color), then the completion.
            var heard = CBNGameSound.Instance!.sfxSource!.History;
            Assert.Equal(4, heard.Count(h => h == "FillColor"));
            Assert.Equal(1, heard.Count(h => h == "OnFinishRegion"));
            Assert.Equal("Complete", heard[^1]);
        });
    }

    [Fact]
    public void The_reveal_spreads_from_the_tap_over_the_fill_duration()
    {
        _store.AddCross("cross");
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            TapRegion(d, 0);
            TapRegion(d, 2);
            d.StepSeconds(0.6f);
            Assert.Equal(0, m.currentColorIndex);
            var far = Shown(d, 94, 2);
            Assert.False(Near(Red, far));

            // Region 3 is 20000 pixels big: four seconds, every frame of which is drawn, though the
            // app draws nothing while nothing moves.
            d.Game.DrawFrames = true;
            d.StepSeconds(0.5f);
            var idle = d.Game.DrawnFrames;
            d.Step(10);
            Assert.Equal(idle, d.Game.DrawnFrames);
            TapRegion(d, 3);
            var drawn = d.Game.DrawnFrames;
            d.Step(20);
            Assert.Equal(drawn + 20, d.Game.DrawnFrames);
            Assert.Equal(Red, Paint(94, 2));
            d.StepSeconds(0.2f);
            Assert.True(Near(Red, Shown(d, 72, 23)), "the tap point is red at once");
            Assert.True(Near(far, Shown(d, 94, 2)), "the far corner still shows what it showed");

            // A second tap cuts the reveal: the first region shows complete at once, the second
            // spreads from its own point. (It is the last region: the completion's light band sweeps up
            // from the bottom meanwhile, so the corner watched is the bottom one, behind the band.)
            var otherFar = Shown(d, 2, 2);
            TapRegion(d, 1);
            Assert.True(Near(Red, Shown(d, 94, 2)), "the cut reveal shows its region complete");
            Assert.True(Near(otherFar, Shown(d, 2, 2)), "the new reveal has not reached its far corner yet");
            d.StepSeconds(0.6f);
            Assert.True(Near(Red, Shown(d, 2, 2)), "the second region is red when its reveal ends");
            // The first region of blue, painted before, stays as it was throughout.
            Assert.True(Near(Blue, Shown(d, 23, 72)));
        });
    }

    [Fact]
    public void Taps_find_regions_by_mask_then_by_the_nearest_label()
    {
        // One-pixel lines: the line pixels between two squares touch both.
        _store.Add("thin", Json(CrossRegions, CrossPalette), ThinCross());
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "thin");
            // The line between the two blue squares belongs to both masks; the earlier region wins.
            Assert.Equal(0, m.GetRegionAtPixel2((Line, 72)));
            // A tap in a red square: the nearest blue label within 50 pixels, or nothing.
            Assert.Equal(-1, m.GetRegionAtPixel2((23, 20)));
            Assert.Equal(0, m.GetRegionAtPixel2((23, 25)));
            // The picture's right and top edges are inside and map to the last column and row.
            var r = m.ImageRectTransform!.Rect;
            Assert.Equal((Size - 1, Size - 1), m.ConvertLocalPointToPixelCoordinates(new Vector2(r.XMax, r.YMax)));

            Log.Clear();
            d.TapAt(ScreenAtPixel(23, 20));
            d.Step();
            Assert.Equal(0, m.completedRegionsCount);
            Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("Region", StringComparison.Ordinal));

            TapRegion(d, 0);
            Assert.Equal(1, m.completedRegionsCount);
            TapRegion(d, 0);
            Assert.True(Log.Contains("Region 0 is already colored. Skipping."));
            // Filled, it is still the exact hit, even with an unfilled label nearer than 50 pixels.
            d.TapAt(ScreenAtPixel(Line - 1, 72));
            d.Step();
            Assert.Equal(1, m.completedRegionsCount);
            Assert.Equal(Clear, Paint(72, 72));

            // No tap point: the reveal starts at the label point, not at the picture's centre.
            m.FillSingleRegion(2, Vector2.Zero);
            d.StepSeconds(0.15f);
            Assert.True(Near(Blue, Shown(d, 72, 72)));
            Assert.False(Near(Blue, Shown(d, 50, 50)));
        });
    }

    private static Color32[] ThinCross()
    {
        var px = CrossArt();
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                if (x == Line + 1 && y != Line || y == Line + 1 && x != Line) px[y * Size + x] = new Color32(255, 255, 255, 255);
        return px;
    }

    [Fact]
    public void A_picture_finished_before_or_without_regions_opens_into_the_completion()
    {
        _store.Add("empty", Json([], CrossPalette), CrossArt());
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "empty");
            Assert.True(m.IsComplete);
            Assert.True(Log.Contains("0###0"));
            Assert.All(m.spawnedColorButtons, b => Assert.False(b.SceneObject.ActiveSelf));
        });
    }

    [Fact]
    public void Opening_and_leaving_a_puzzle_gives_back_its_gpu_objects()
    {
        _store.AddCross("cross");
        using var app = _store.StartApp();
        app.Run(d =>
        {
            Open(d, "cross");
            TapRegion(d, 0);
            Cbn.BackToList();
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            var baseline = GpuObjects.Describe();
            Open(d, "cross");
            TapRegion(d, 0);
            TapRegion(d, 2);
            Cbn.BackToList();
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            Assert.Equal(baseline, GpuObjects.Describe());
        });
    }
}
