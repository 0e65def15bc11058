using System.Net.Sockets;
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

    // DISPLAY, WAYLAND_DISPLAY, the socket answers, the missing library, an X client gets in, what the user is told (null: go ahead).
    [Theory]
    [InlineData(null, null, true, null, true, "there is no display")]
    [InlineData("", "wayland-0", true, null, true, "turn on XWayland")]
    [InlineData(":7", null, false, null, true, "the display :7 cannot be reached")]
    [InlineData("oops", null, true, null, true, "DISPLAY=oops is not a display name")]
    [InlineData(":7", null, true, "libGL.so.1", true, "the library libGL.so.1 is not installed")]
    [InlineData(":7", null, true, null, false, "the display :7 does not let this program in")]
    [InlineData(":7", "wayland-0", true, null, true, null)]
    public void A_window_is_opened_only_where_the_window_library_can_start(string? display, string? wayland, bool answers, string? missing, bool opens,
        string? told)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        XServerAddress? asked = null;

        var why = DisplayCheck.WhyNoWindow(n => env.GetValueOrDefault(n), a => { asked = a; return answers; }, lib => lib != missing, _ => opens);

        if (told == null) Assert.Null(why);
        else Assert.Contains(told, why);
        if (display == ":7") Assert.Equal(7, asked?.Number);
    }

    // A server that takes the connection and then turns the client away, as one shutting down, one
    // with no room for more clients, or one that wants an authority key does: the socket knock alone
    // said "go ahead" here, and the window library then died inside its first GL call.
    [Theory]
    [InlineData("closes at once")]
    [InlineData("refuses the client")]
    public async Task A_display_whose_socket_answers_but_that_turns_clients_away_is_refused_before_the_window_library_starts(string how)
    {
        if (!OperatingSystem.IsLinux()) return;
        var number = 7000 + Random.Shared.Next(2000);
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Xlib looks for the abstract socket first, so no file is needed.
        server.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + number));
        server.Listen(4);
        var serving = Task.Run(() =>
        {
            try
            {
                while (true)
                {
                    using var client = server.Accept();
                    if (how != "refuses the client") continue;
                    // The knock sends nothing and hangs up; a client sends its set-up request and gets
                    // the "Failed" reply with a reason, as an X server sends it.
                    var buffer = new byte[64];
                    if (client.Receive(buffer) == 0) continue;
                    var reason = "No protocol specified\n"u8.ToArray();
                    var pad = (4 - reason.Length % 4) % 4;
                    var reply = new byte[8 + reason.Length + pad];
                    reply[1] = (byte)reason.Length;
                    BitConverter.TryWriteBytes(reply.AsSpan(2), (ushort)11);
                    BitConverter.TryWriteBytes(reply.AsSpan(6), (ushort)((reason.Length + pad) / 4));
                    reason.CopyTo(reply, 8);
                    client.Send(reply);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The test is over and closed the socket.
            }
        });
        var display = ":" + number;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display };

        var why = DisplayCheck.WhyNoWindow(n => env.GetValueOrDefault(n), DisplayCheck.CanConnect, _ => true, DisplayCheck.CanOpen);

        Assert.NotNull(why);
        Assert.Contains($"the display {display} does not let this program in", why);
        server.Dispose();
        await serving.WaitAsync(TimeSpan.FromSeconds(10));

        // The display these tests draw on lets a client in: the check does not refuse good servers.
        var real = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(real)) Assert.True(DisplayCheck.CanOpen(real), $"the test display {real} was refused");
    }
}
