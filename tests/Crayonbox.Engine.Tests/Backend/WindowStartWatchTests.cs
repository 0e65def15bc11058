/*
 * Feeds raylib's log lines to WindowStartWatch.Take one by one and checks which line ends the
 * window start and what the user is told. A row of Starts is one start: its lines share one error
 * list, and its text is the answer expected for the last line. Null stands for a start that goes
 * on.
 */
using Crayonbox.Engine.Backend;

namespace Crayonbox.Engine.Tests.Backend;

public sealed class WindowStartWatchTests
{
    // raylib's lines while it opens the window, in order; what the user is told (null: the start goes on).
    public static TheoryData<string[], string?> Starts => new()
    {
        { ["GLFW: Error: 65550 Description: X11: Failed to open display :7", "GLFW: Failed to initialize GLFW"],
            "the window library did not start: X11: Failed to open display :7" },
        { ["GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLFW: Error: 65545 Description: GLX: No GLXFBConfigs returned", "GLFW: Failed to initialize Window"],
            "the window library did not start: GLX: Failed to create context: GLXBadFBConfig; GLX: No GLXFBConfigs returned" },
        { ["GLFW: Failed to initialize Window"], "the window library did not start (GLFW: Failed to initialize Window)" },
        { ["GLFW: Failed to get primary monitor"], "the window library did not start (GLFW: Failed to get primary monitor)" },
        // Warnings raylib carries on from with a working window.
        { ["GLFW: Failed to determine Monitor to center Window", "GLFW: Error: 65544 Description: X11: The DISPLAY has no XInput", "TEXTURE: Failed to load texture"], null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Only_the_lines_raylib_gives_up_on_end_the_start_and_they_say_what_the_window_library_said(string[] lines, string? told)
    {
        var errors = new List<string>();
        // ToArray runs Take once per line, in order, so descriptions gathered from the error lines
        // can reach the closing message, joined by "; " in the second row.
        var reasons = lines.Select(l => WindowStartWatch.Take(l, errors)).ToArray();

        Assert.All(reasons[..^1], r => Assert.Null(r));
        Assert.Equal(told, reasons[^1]);
    }
}
