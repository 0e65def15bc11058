using System.Numerics;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>The hint button zooms onto an unfilled region of the current color; the maximize button brings the whole picture back.</summary>
[Collection("App")]
public sealed class HintTests : IDisposable
{
    private readonly Store _store = new();

    public void Dispose() => _store.Dispose();

    // The frame at 1280x800 is 504 units square and the picture 96 pixels wide: a region of optimal
    // size s is 5.25 s units, the target 0.6 x 504, so the zoom is 57.6 / s clamped to 1.2..5.
    public static readonly (int optimalSize, float zoom)[] Cases =
    {
        (40, 1.44f),
        (20, 2.88f),
        (100, 1.2f),   // large: at least 1.2
        (20000, 1.2f),
        (5, 5f),       // tiny: at most 5
        (0, 5f),       // no size at all
    };

    [Fact]
    public void A_hint_zooms_onto_the_region_by_its_size_and_maximize_brings_the_whole_picture_back()
    {
        for (var i = 0; i < Cases.Length; i++)
        {
            var s = Cases[i].optimalSize;
            // One color, four regions of the case's size; the hint picks the second.
            _store.Add("zoom" + i, Json(CrossRegions.Select(r => r with { colorIndex = 0, optimalSize = s }), CrossPalette), CrossArt());
        }
        using var app = _store.StartApp();
        app.Run(d =>
        {
            for (var i = 0; i < Cases.Length; i++)
            {
                var (size, zoom) = Cases[i];
                var m = Open(d, "zoom" + i);
                m.random = new FixedRandom(1);
                var view = m.numbersContent!.GetComponent<RectTransform>()!;
                var frame = view.SceneObject.Parent!.GetComponent<RectTransform>()!;
                var maximize = d.Require("Maximize Button");
                Assert.False(maximize.ActiveSelf, "no maximize button at full view");

                d.Tap("Hint Button");
                d.StepSeconds(0.7f);
                Assert.True(Math.Abs(zoom - view.LocalScale.X) < 0.01f, $"optimal size {size}: zoom {view.LocalScale.X}, expected {zoom}");
                // The hinted region's label point sits in the middle of the frame.
                var r = m.colorRegions[1];
                var mid = frame.LocalToScreen(Vector2.Zero);
                var at = ScreenAtPixel(r.centerX - 0.5f, r.centerY - 0.5f);
                Assert.True(Vector2.Distance(mid, at) < 2f, $"optimal size {size}: region at {at}, frame middle {mid}");
                Assert.True(maximize.ActiveSelf, "the maximize button shows once zoomed");
                // Every remaining number shows while zoomed by a hint.
                Assert.Equal(0f, m.customMeshInstance!.minSizeToShow);

                d.Tap("Maximize Button");
                d.StepSeconds(0.5f);
                Assert.Equal(1f, view.LocalScale.X, 3);
                Assert.Equal(Vector2.Zero, view.AnchoredPosition);
                Assert.False(maximize.ActiveSelf, "the maximize button hides at full view");
                Assert.Equal(CustomUIMeshNumbers.ShowAtRest, m.customMeshInstance.minSizeToShow);
            }
        });
    }

    [Fact]
    public void Hints_come_again_and_again_until_the_picture_is_done_and_the_wheel_zoom_shows_the_maximize_button()
    {
        _store.AddCross("cross");
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            var view = m.numbersContent!.GetComponent<RectTransform>()!;
            // A hint over an earlier pan and zoom replaces it rather than adding to it.
            d.Wheel(3, ScreenAtPixel(80, 80));
            d.StepSeconds(0.3f);
            Assert.True(d.Require("Maximize Button").ActiveSelf, "a wheel zoom shows the maximize button");
            m.random = new FixedRandom(0, 1, 0);
            for (var hint = 0; hint < 3; hint++)
            {
                d.Tap("Hint Button");
                d.StepSeconds(0.7f);
                var picked = m.GetUncoloredRegionsForCurrentColor()[hint == 1 ? 1 : 0];
                var r = m.colorRegions[picked];
                var mid = view.SceneObject.Parent!.GetComponent<RectTransform>()!.LocalToScreen(Vector2.Zero);
                Assert.True(Vector2.Distance(mid, ScreenAtPixel(r.centerX - 0.5f, r.centerY - 0.5f)) < 2f, $"hint {hint}: region {picked} is not in the middle");
            }
            // Back to the whole picture, then every region painted: the hints only say so.
            d.Tap("Maximize Button");
            d.StepSeconds(0.5f);
            foreach (var i in new[] { 0, 2, 1, 3 })
            {
                TapRegion(d, i);
                d.WaitUntil(() => !m.MasksPending);
            }
            Assert.True(m.IsComplete);
            d.StepSeconds(0.5f);
            m.OnHint();
            Assert.True(Log.Contains("No regions available for hint"));
            Assert.Equal(1f, view.LocalScale.X, 3);
        });
    }
}
