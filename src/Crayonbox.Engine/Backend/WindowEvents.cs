using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crayonbox.Engine.Input;
using Raylib_cs;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Backend;

/// <summary>
/// Every mouse-button and key press and release of the window, in order, straight from the window
/// library's callbacks. raylib keeps only each button's state at the end of a frame's poll, so a click
/// whose press and release come within one frame would never be seen. Our callbacks sit in front of
/// raylib's own, which still get every event. The window library also says when part of the window
/// has lost its picture (uncovered where no compositor keeps it), which raylib does not pass on.
/// </summary>
internal static unsafe class WindowEvents
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, void> _raylibRefresh;
    private static bool _exposed;
    private static nint _window;
    private static readonly List<InputEvent> Queue = new();
    private static Dictionary<int, Key> _keys = new();

    /// <summary>Whether the callbacks are in place for the open window.</summary>
    public static bool Installed => _window != 0;

    /// <summary>Events since the last <see cref="TakeInto"/>.</summary>
    public static int Waiting => Queue.Count;

    /// <summary>Puts the callbacks in front of raylib's on its window; false (and logged) when it cannot.</summary>
    public static bool Install(IEnumerable<(Key Key, KeyboardKey Ray)> keyMap)
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        if (window == _window) return true;
        _keys = new Dictionary<int, Key>();
        foreach (var (k, r) in keyMap) _keys[(int)r] = k;
        var fns = Functions();
        if (fns == null)
        {
            Log.Info("Input: the window library's callbacks are out of reach; a click quicker than a frame may be missed");
            return false;
        }
        var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)fns["glfwSetMouseButtonCallback"];
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)fns["glfwSetKeyCallback"];
        _raylibMouseButton = setMouse(window, &OnMouseButton);
        _raylibKey = setKey(window, &OnKey);
        if (fns.TryGetValue(RefreshSetter, out var refresh))
        {
            var setRefresh = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)refresh;
            _raylibRefresh = setRefresh(window, &OnRefresh);
        }
        else Log.Info("Window: the window library's redraw callback is out of reach; an uncovered window is redrawn at the next input");
        _window = window;
        _exposed = false;
        Queue.Clear();
        return true;
    }

    /// <summary>Forgets the window (it is closing); the next one gets the callbacks anew.</summary>
    public static void Forget()
    {
        _window = 0;
        _raylibMouseButton = null;
        _raylibKey = null;
        _raylibRefresh = null;
        _exposed = false;
        Queue.Clear();
    }

    /// <summary>Whether part of the window lost its picture since the last <see cref="TakeExposed"/>.</summary>
    public static bool Exposed => _exposed;

    /// <summary>Whether the window needs drawing again because part of it lost its picture; forgets it.</summary>
    public static bool TakeExposed()
    {
        var was = _exposed;
        _exposed = false;
        return was;
    }

    public static void TakeInto(List<InputEvent> events)
    {
        events.AddRange(Queue);
        Queue.Clear();
    }

    private static Dictionary<string, nint>? _functions;
    private static bool _looked;

    private const string RaylibLibrary = "raylib";

    private static Dictionary<string, nint>? Functions()
    {
        if (_looked) return _functions;
        _looked = true;
        try
        {
            if (!NativeLibrary.TryLoad(RaylibLibrary, typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "PollInputEvents", out var poll)
                || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var handle))
                return null;
            // The redraw callback is a later addition: a library stripped without its name still gives the clicks.
            _functions = NativeSymbols.Find(poll, "PollInputEvents", "GetWindowHandle", handle, "glfwSetMouseButtonCallback", "glfwSetKeyCallback", RefreshSetter)
                         ?? NativeSymbols.Find(poll, "PollInputEvents", "GetWindowHandle", handle, "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            _functions = null;
        }
        return _functions;
    }

    private const string RefreshSetter = "glfwSetWindowRefreshCallback";

    // GLFW asks for a redraw when the window system lost part of the window's picture (an expose).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRefresh(nint window)
    {
        if (_raylibRefresh != null) _raylibRefresh(window);
        if (window == _window) _exposed = true;
    }

    // GLFW: 0 = left, 1 = right, 2 = middle; actions 0 = release, 1 = press, 2 = repeat.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_raylibMouseButton != null) _raylibMouseButton(window, button, action, mods);
        if (window != _window || action > 1) return;
        var b = button switch { 0 => PointerButton.Left, 1 => PointerButton.Right, 2 => PointerButton.Middle, _ => PointerButton.None };
        if (b == PointerButton.None) return;
        // raylib has just taken in every pointer move before this press.
        var m = Raylib.GetMousePosition();
        Keep();
        Queue.Add(new InputEvent(Key.None, b, action == 1, new Vector2(m.X, Raylib.GetScreenHeight() - m.Y)));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
        if (window != _window || action > 1 || !_keys.TryGetValue(key, out var k)) return;
        Keep();
        Queue.Add(action == 1 ? InputEvent.KeyPress(k) : InputEvent.KeyRelease(k));
    }

    // While a script drives the app its window's own events are not taken; the oldest make room.
    private const int MaxQueued = 512;

    private static void Keep()
    {
        if (Queue.Count >= MaxQueued) Queue.RemoveAt(0);
    }
}
