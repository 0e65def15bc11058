using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Finishing;

namespace Crayonbox.Tests.Finishing;

/// <summary>The screen area a capture reads: rounded to pixels and cut to the screen.</summary>
public sealed class CaptureRectTests : IDisposable
{
    private readonly Game _game = new(new GameOptions { Headless = true, Width = 1280, Height = 800 });

    public void Dispose() => _game.Dispose();

    public static TheoryData<float, float, float, float, int, int, int, int> Areas => new()
    {
        // lower-left corner and size on a 1280 x 800 screen, then the area read (x, y, width, height)
        { 100, 50, 400, 300, 100, 50, 400, 300 },
        // halves go to the even neighbour
        { 100.5f, 51.5f, 400.5f, 299.5f, 100, 52, 400, 300 },
        // partly off the left and the bottom: only the part on the screen
        { -100, -40, 400, 300, 0, 0, 300, 260 },
        // partly off the right and the top
        { 1100, 700, 400, 300, 1100, 700, 180, 100 },
        // wholly off: nothing to read
        { 1400, 100, 200, 200, 1280, 100, 0, 200 },
        { -500, 100, 200, 200, 0, 100, -300, 200 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_area_is_rounded_and_cut_to_the_screen(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        var o = SceneObject.Create(_game, "Frame");
        var rect = o.AddComponent<RectTransform>();
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);

        var area = FinalStepManager.CaptureRect(rect, 1280, 800);

        Assert.Equal((ex, ey, ew, eh), (area.X, area.Y, area.Width, area.Height));
    }
}
