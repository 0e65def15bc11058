using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Crayonbox.Engine.Backend;

/// <summary>
/// Asks, before the window library starts, whether a window can be opened at all. The window library
/// draws through X11 and OpenGL on Linux (XWayland on a Wayland desktop), and when either is missing it
/// goes on with a half-made graphics layer and the process crashes; asking first turns that into a
/// message the user can act on. The X server is only knocked on (a socket connect), never spoken to,
/// so no X library state is set up before the window library's own.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise why not, in words for the user.</summary>
    public static string? WhyNoWindow() =>
        WhyNoWindow(Environment.GetEnvironmentVariable, CanConnect, lib => NativeLibrary.TryLoad(lib, out _));

    internal static string? WhyNoWindow(Func<string, string?> env, Func<XServerAddress, bool> canConnect, Func<string, bool> canLoad)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set); start it from a desktop session"
                : "the Wayland session offers no X11 display (DISPLAY is not set); turn on XWayland";
        if (XServerAddress.Parse(display) is not { } address) return $"DISPLAY={display} is not a display name";
        if (!canConnect(address)) return $"the display {display} cannot be reached";
        foreach (var lib in new[] { "libX11.so.6", "libGL.so.1" })
            if (!canLoad(lib)) return $"the library {lib} is not installed";
        return null;
    }

    private static bool CanConnect(XServerAddress address)
    {
        try
        {
            if (address.Host == null)
            {
                // Xlib tries the abstract socket first, then the file one.
                foreach (var path in new[] { "\0" + address.SocketPath, address.SocketPath })
                {
                    using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    try { s.Connect(new UnixDomainSocketEndPoint(path)); return true; }
                    catch (SocketException) { }
                }
                return false;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(address.Host, address.Port).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
