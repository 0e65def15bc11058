using System.Runtime.InteropServices;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// A small X client of the test's own on a display: reads the screen back from the server, puts a
/// plain window of its own over part of it and takes it away, and moves the pointer.
/// </summary>
internal sealed unsafe partial class XClient : IDisposable
{
    private readonly nint _display;
    private readonly nint _root;

    public XClient(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException($"cannot open the X display {display}");
        _root = XDefaultRootWindow(_display);
        XGetGeometry(_display, _root, out _, out _, out _, out var w, out var h, out _, out _);
        (Width, Height) = ((int)w, (int)h);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The whole screen as the server holds it, 0xRRGGBB a pixel, rows from the top.</summary>
    public uint[] Screen()
    {
        XSync(_display, 0);
        var image = XGetImage(_display, _root, 0, 0, (uint)Width, (uint)Height, ~0UL, 2 /* ZPixmap */);
        if (image == 0) throw new InvalidOperationException("the X server gave no image of the screen");
        try
        {
            // XImage: width, height, xoffset, format, data, byte_order, bitmap_unit, bitmap_bit_order,
            // bitmap_pad, depth, bytes_per_line, bits_per_pixel.
            var data = *(byte**)((byte*)image + 16);
            var stride = *(int*)((byte*)image + 44);
            var bits = *(int*)((byte*)image + 48);
            if (bits != 32) throw new InvalidOperationException($"a {bits}-bit screen; the test reads 32-bit pixels");
            var px = new uint[Width * Height];
            for (var y = 0; y < Height; y++)
            {
                var row = (uint*)(data + (long)y * stride);
                for (var x = 0; x < Width; x++) px[y * Width + x] = row[x] & 0xFFFFFF;
            }
            XFree((nint)data);
            return px;
        }
        finally
        {
            XFree(image);
        }
    }

    /// <summary>Maps a plain window of that color over the rectangle, on top of everything; returns its id.</summary>
    public nint Cover(int x, int y, int width, int height, uint color)
    {
        var w = XCreateSimpleWindow(_display, _root, x, y, (uint)width, (uint)height, 0, 0, color);
        var attributes = new SetWindowAttributes { OverrideRedirect = 1 };
        // Placed where asked, whatever a window manager would make of it.
        XChangeWindowAttributes(_display, w, 1 << 9 /* CWOverrideRedirect */, ref attributes);
        XMapRaised(_display, w);
        XSync(_display, 0);
        return w;
    }

    /// <summary>Takes the window away again: what it covered is exposed.</summary>
    public void Uncover(nint window)
    {
        XDestroyWindow(_display, window);
        XSync(_display, 0);
    }

    public void MovePointer(int x, int y)
    {
        XWarpPointer(_display, 0, _root, 0, 0, 0, 0, x, y);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct SetWindowAttributes
    {
        public nint BackgroundPixmap;
        public ulong BackgroundPixel;
        public nint BorderPixmap;
        public ulong BorderPixel;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public ulong BackingPlanes;
        public ulong BackingPixel;
        public int SaveUnder;
        public long EventMask;
        public long DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Colormap;
        public nint Cursor;
    }

    private const string X11 = "libX11.so.6";
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(X11)] private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [LibraryImport(X11)] private static partial nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, ulong borderPixel, ulong background);
    [LibraryImport(X11)] private static partial int XChangeWindowAttributes(nint display, nint window, ulong mask, ref SetWindowAttributes attributes);
    [LibraryImport(X11)] private static partial int XMapRaised(nint display, nint window);
    [LibraryImport(X11)] private static partial int XDestroyWindow(nint display, nint window);
    [LibraryImport(X11)] private static partial int XWarpPointer(nint display, nint source, nint destination, int sx, int sy, uint sw, uint sh, int dx, int dy);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
}
