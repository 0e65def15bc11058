using System.Runtime.InteropServices;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Backend;

/// <summary>
/// What happens when the X server goes away under the window (the session ends, XWayland or a
/// remote display dies). Xlib's own handler ends the process with exit(1) from inside whichever call
/// found the connection broken, and the child's unsaved strokes with it. Ours runs the app's way
/// out first, still on that thread (the frame loop's, since every window call is made there), and
/// ends the process itself. Linux and the BSDs with libX11 only; anywhere else it does nothing.
/// </summary>
internal static unsafe class XConnectionLoss
{
    private static Action? _lost;
    private static int _exitCode = 1;
    private static int _handling;
    private static bool _installed;

    /// <summary>
    /// From now on a broken display connection calls <paramref name="lost"/> (which saves what it
    /// can), then ends the process with <paramref name="exitCode"/>. Call on the window's thread
    /// once the window is open. False when there is no Xlib to hook.
    /// </summary>
    private const string X11Library = "libX11.so.6";
    private const string GlLibrary = "libGL.so.1";

    public static bool Install(Action lost, int exitCode)
    {
        _lost = lost;
        _exitCode = exitCode;
        if (_installed) return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (!NativeLibrary.TryLoad(X11Library, out var x11) || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setHandler))
            return false;
        ((delegate* unmanaged<delegate* unmanaged<nint, int>, nint>)setHandler)(&OnIoError);
        // libX11 1.7 and later ask a per-display handler what to do once ours returns: a call that
        // runs into the broken connection again while we save (the GL driver talks to the server
        // too) then just fails, instead of exiting in the middle of the save.
        if (NativeLibrary.TryGetExport(x11, "XSetIOErrorExitHandler", out var setExit) && WindowDisplay() is var display and not 0)
            ((delegate* unmanaged<nint, delegate* unmanaged<nint, nint, void>, nint, void>)setExit)(display, &OnIoErrorExit, 0);
        _installed = true;
        return true;
    }

    /// <summary>Nothing more to save: a broken connection now only ends the process, with the code.</summary>
    public static void Forget() => _lost = null;

    /// <summary>The X display of the current GL context: the window's connection.</summary>
    private static nint WindowDisplay()
    {
        if (!NativeLibrary.TryLoad(GlLibrary, out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var current))
            return 0;
        return ((delegate* unmanaged<nint>)current)();
    }

    [UnmanagedCallersOnly]
    private static int OnIoError(nint display)
    {
        // Again, from inside our own save: let that call fail and the save go on.
        if (Interlocked.Exchange(ref _handling, 1) != 0) return 0;
        try
        {
            Log.Error("The display connection is broken (the X server went away)");
            _lost?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"Saving after the display went away failed: {ex.GetType().Name}: {ex.Message}");
        }
        Os.ProcessExit.Now(_exitCode);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static void OnIoErrorExit(nint display, nint data)
    {
        if (Volatile.Read(ref _handling) != 0) return;
        Os.ProcessExit.Now(_exitCode);
    }
}
