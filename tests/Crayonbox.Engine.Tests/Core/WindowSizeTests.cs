/*
 * Checks how WindowSize.Fit turns a requested window size into an allowed one and how it explains
 * the change. Each data row feeds a request, a screen size and a texture limit to the single
 * theory, which compares the fitted size and then the reason.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Core;

public sealed class WindowSizeTests
{
    /// <summary>
    /// Width and height are fitted separately, so the aspect ratio is not kept: 3000x100 on a
    /// 1920x1080 screen gives 1920x240, the width cut to the screen and the height raised to the
    /// minimum. A zero screen or texture size sets no limit.
    /// </summary>
    [Theory]
    // request, screen, largest texture side -> size, and what the log names
    [InlineData(1280, 800, 2560, 1600, 16384, 1280, 800, null)]
    [InlineData(320, 240, 2560, 1600, 16384, 320, 240, null)]
    [InlineData(2560, 1600, 2560, 1600, 16384, 2560, 1600, null)]
    [InlineData(99999, 99999, 2560, 1600, 16384, 2560, 1600, "larger than the screen (2560x1600) and larger than the graphics card's textures (16384)")]
    [InlineData(10000, 10000, 2560, 1600, 16384, 2560, 1600, "larger than the screen (2560x1600); using 2560x1600")]
    [InlineData(0, 0, 2560, 1600, 16384, 320, 240, "below the smallest the app lays out (320x240); using 320x240")]
    [InlineData(-5, 600, 2560, 1600, 16384, 320, 600, "below the smallest")]
    [InlineData(3000, 100, 1920, 1080, 16384, 1920, 240, "below the smallest the app lays out (320x240) and larger than the screen (1920x1080)")]
    [InlineData(8000, 5000, 7680, 4320, 4096, 4096, 4096, "larger than the screen (7680x4320) and larger than the graphics card's textures (4096); using 4096x4096")]
    [InlineData(5000, 3000, 7680, 4320, 4096, 4096, 3000, "larger than the graphics card's textures (4096); using 4096x3000")]
    [InlineData(5000, 3000, 0, 0, 0, 5000, 3000, null)] // nothing known: only the smallest size holds
    [InlineData(5000, 3000, 0, 0, 4096, 4096, 3000, "larger than the graphics card's textures (4096)")]
    [InlineData(800, 600, 640, 480, 16384, 640, 480, "larger than the screen (640x480)")]
    [InlineData(800, 600, 200, 100, 16384, 320, 240, "larger than the screen (200x100)")] // never below the smallest
    public void A_requested_size_is_fitted_between_the_smallest_and_what_screen_and_card_allow(
        int w, int h, int screenW, int screenH, int maxTexture, int expectW, int expectH, string? why)
    {
        var size = WindowSize.Fit(w, h, screenW, screenH, maxTexture, out var reason);

        Assert.Equal((expectW, expectH), size);
        // No reason is expected when the request comes back unchanged, which includes one exactly
        // as large as the screen (2560x1600).
        if (why == null) Assert.Null(reason);
        else
        {
            Assert.NotNull(reason);
            Assert.StartsWith($"Window size {w}x{h} is ", reason);
            // The rows give only a fragment, as one or two causes may be named; the checks around
            // it pin the requested and final sizes.
            Assert.Contains(why, reason);
            Assert.EndsWith($"; using {expectW}x{expectH}", reason);
        }
    }
}
