using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Crayonbox.Engine.Backend;

/// <summary>
/// Asks, before the window library starts, whether a window can be opened at all. The window library
/// draws through X11 and OpenGL on Linux (XWayland on a Wayland desktop), and when it cannot open the
/// display it goes on with a half-made graphics layer and the process dies on a null GL call, with no
/// stack; asking first turns that into a message the user (or a test) can act on. A socket that
/// accepts is not enough: a server that is shutting down, full, or wants a key we do not have accepts
/// the connection and then refuses the client, so the check ends by opening (and closing) a real X
/// client connection the way the window library will a moment later.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise why not, in words for the user.</summary>
    public static string? WhyNoWindow() =>
        WhyNoWindow(Environment.GetEnvironmentVariable, CanConnect, lib => NativeLibrary.TryLoad(lib, out _), CanOpen);

    internal static string? WhyNoWindow(Func<string, string?> env, Func<XServerAddress, bool> canConnect, Func<string, bool> canLoad,
        Func<string, bool> canOpen)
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
        if (!canOpen(display)) return $"the display {display} does not let this program in (it may be shutting down, full, or need an X authority key)";
        return null;
    }

    private const string X11Library = "libX11.so.6";

    /// <summary>Opens and closes one X client connection to <paramref name="display"/> with the system's Xlib.</summary>
    internal static bool CanOpen(string display)
    {
        if (!NativeLibrary.TryLoad(X11Library, out var lib)
            || !NativeLibrary.TryGetExport(lib, "XInitThreads", out var initThreads)
            || !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return false;
        // The window library makes Xlib thread-safe before its first call; so do we, so that holds
        // whichever of us comes first.
        ((delegate* unmanaged<int>)initThreads)();
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        // A busy server can turn a client away for a moment (all its client slots taken); only one
        // that keeps refusing for a second is given up on.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            if (attempt > 0) Thread.Sleep(250);
            nint connection;
            fixed (byte* p = name) connection = ((delegate* unmanaged<byte*, nint>)open)(p);
            if (connection == 0) continue;
            ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        return false;
    }

    internal static bool CanConnect(XServerAddress address)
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
