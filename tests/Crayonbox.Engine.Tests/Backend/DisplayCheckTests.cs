using Crayonbox.Engine.Backend;

namespace Crayonbox.Engine.Tests.Backend;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(":0", null, 0)]
    [InlineData(":12.1", null, 12)]
    [InlineData("unix:3", null, 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("[::1]:2", "[::1]", 2)]
    public void Display_names_point_at_a_socket_or_a_port(string display, string? host, int number)
    {
        var a = XServerAddress.Parse(display)!;
        Assert.Equal((host, number), (a.Host, a.Number));
        Assert.Equal("/tmp/.X11-unix/X" + number, a.SocketPath);
        Assert.Equal(6000 + number, a.Port);
    }

    [Theory]
    [InlineData("")]
    [InlineData("nonsense")]
    [InlineData(":x")]
    [InlineData(":-1")]
    [InlineData("/private/tmp/launch-x/org.xquartz:0")]
    public void Names_that_are_no_X_display_are_refused(string display) => Assert.Null(XServerAddress.Parse(display));

    // DISPLAY, WAYLAND_DISPLAY, the server answers, the missing library, what the user is told (null: go ahead).
    [Theory]
    [InlineData(null, null, true, null, "there is no display")]
    [InlineData("", "wayland-0", true, null, "turn on XWayland")]
    [InlineData(":7", null, false, null, "the display :7 cannot be reached")]
    [InlineData("oops", null, true, null, "DISPLAY=oops is not a display name")]
    [InlineData(":7", null, true, "libGL.so.1", "the library libGL.so.1 is not installed")]
    [InlineData(":7", "wayland-0", true, null, null)]
    public void A_window_is_opened_only_where_the_window_library_can_start(string? display, string? wayland, bool answers, string? missing, string? told)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        XServerAddress? asked = null;

        var why = DisplayCheck.WhyNoWindow(n => env.GetValueOrDefault(n), a => { asked = a; return answers; }, lib => lib != missing);

        if (told == null) Assert.Null(why);
        else Assert.Contains(told, why);
        if (display == ":7") Assert.Equal(7, asked?.Number);
    }
}
