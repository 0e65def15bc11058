using System.Numerics;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>Zoom, pan and window sizes of the playing scene.</summary>
[Collection("App")]
public sealed class ViewTests : IDisposable
{
    private readonly Store _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void The_wheel_zooms_the_picture_a_right_drag_pans_it_and_taps_still_find_their_region()
    {
        _store.AddCross("cross");
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            var view = m.numbersContent!.GetComponent<Engine.Ui.RectTransform>()!;
            var mesh = m.customMeshInstance!;
            d.Wheel(4, ScreenAtPixel(60, 60));
            d.Step(2);
            Assert.True(view.LocalScale.X > 1.2f, $"scale {view.LocalScale.X}");
            // Zoomed in, smaller labels are allowed to show.
            Assert.True(mesh.minSizeToShow < CustomUIMeshNumbers.ShowAtRest);

            var before = view.AnchoredPosition;
            var from = ScreenAtPixel(40, 40);
            d.Input.PressRight(from);
            d.Step();
            // Half a second: a drag moves the picture once it has been held a moment.
            for (var i = 1; i <= 30; i++)
            {
                d.Input.MoveTo(from + new Vector2(3 * i, 0));
                d.Step();
            }
            d.Input.ReleaseRight();
            d.Step(2);
            Assert.True(view.AnchoredPosition.X > before.X + 10, $"moved from {before} to {view.AnchoredPosition}");
            Assert.Equal(0, m.completedRegionsCount);

            // The region under the finger is the one filled, wherever the picture now sits.
            TapRegion(d, 2);
            Assert.True(m.colorRegions[2].isColored);
            Assert.False(m.colorRegions[0].isColored);

            // Escape is the back action: to the list, and from the list home, where the list's sound player goes.
            d.PressKey(Engine.Input.Key.Escape);
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            Assert.NotNull(CBNGameSound.Instance);
            Assert.Null(d.FindComponent<ColorByNumberManager>(includeInactive: true));
            d.PressKey(Engine.Input.Key.Escape);
            Assert.True(AppHost.HomeIsUp(d));
            Assert.Null(CBNGameSound.Instance);
        });
    }

    [Theory]
    [InlineData(800, 500)]
    [InlineData(1920, 1200)]
    public void The_picture_fits_between_the_bars_at_any_window_size(int width, int height)
    {
        _store.AddCross("cross");
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            d.Game.SetWindowSize(width, height);
            d.Step(3);
            var picture = m.ImageRectTransform!.ScreenBounds;
            var top = m.TopBanner!.ScreenBounds;
            var bottom = m.BottomBanner!.ScreenBounds;
            Assert.True(picture.Width > 0.4f * Math.Min(width, height), $"picture {picture} in {width}x{height}");
            Assert.InRange(picture.X, 0, width - picture.Width);
            // Screen y runs up: the picture sits above the bottom bar and below the top bar.
            Assert.True(picture.Y >= bottom.Y + bottom.Height - 1 || picture.YMax <= bottom.Y + 1, $"picture {picture}, bottom bar {bottom}");
            Assert.True(picture.YMax <= top.Y + 1 || picture.Y >= top.YMax - 1, $"picture {picture}, top bar {top}");
            TapRegion(d, 0);
            Assert.True(m.colorRegions[0].isColored);
        });
    }
}
