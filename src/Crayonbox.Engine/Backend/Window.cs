using System.Numerics;
using Crayonbox.Engine.Input;
using Raylib_cs;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Backend;

/// <summary>The native window: creation, the frame's begin and end, and the mouse, touch and keys.</summary>
internal sealed class Window : IInputSource
{
    private static readonly (Key Key, KeyboardKey Ray)[] KeyMap = BuildKeyMap();
    private bool _open;

    public bool IsOpen => _open;

    private static Window? _kept;
    private bool _reusable;

    /// <summary>Opens a window, or takes over the one a previous game of this process kept open.</summary>
    public static Window Acquire(int width, int height, string title, bool hidden, bool reuse, Action<string>? startFailed = null)
    {
        if (reuse && _kept is { IsOpen: true } kept)
        {
            _kept = null;
            kept.ResizeAndWait(width, height);
            kept._reusable = true;
            return kept;
        }
        var w = new Window();
        w.Open(width, height, title, hidden, startFailed);
        w._reusable = reuse;
        return w;
    }

    // Before the window exists neither the screen nor the graphics card can be asked, and the window
    // system refuses sides past 32767; a large request opens at this size and grows once both are known.
    private const int OpeningMaxWidth = 2560, OpeningMaxHeight = 1600;

    private int _maxTextureSize = -1;

    /// <summary>The size this screen and graphics card allow for a request (logged when it differs).</summary>
    public (int Width, int Height) Fit(int width, int height)
    {
        var m = Raylib.GetCurrentMonitor();
        var fitted = WindowSize.Fit(width, height, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m), MaxTextureSize(), out var why);
        if (why != null) Log.Warning(why);
        return fitted;
    }

    private void ResizeAndWait(int width, int height)
    {
        (width, height) = Fit(width, height);
        if (Width == width && Height == height) return;
        Raylib.SetWindowSize(width, height);
        // Let the window system apply the size before the next frame is laid out: a busy X server can
        // still be answering an earlier resize, and the size reported back bounces until this one is in.
        for (var i = 0; i < 200 && (Width != width || Height != height || Raylib.GetRenderWidth() != width); i++)
        {
            Thread.Sleep(5);
            Raylib.PollInputEvents();
        }
    }

    // The largest texture and viewport side of the current GL context, from the system's GL library
    // (raylib does not report it); 0 when it cannot be asked.
    private unsafe int MaxTextureSize()
    {
        if (_maxTextureSize >= 0) return _maxTextureSize;
        _maxTextureSize = 0;
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var address))
            return 0;
        var getIntegerv = (delegate* unmanaged<int, int*, void>)address;
        const int GL_MAX_TEXTURE_SIZE = 0x0D33, GL_MAX_VIEWPORT_DIMS = 0x0D3A;
        int texture = 0;
        var viewport = stackalloc int[2];
        getIntegerv(GL_MAX_TEXTURE_SIZE, &texture);
        getIntegerv(GL_MAX_VIEWPORT_DIMS, viewport);
        var sides = new[] { texture, viewport[0], viewport[1] }.Where(v => v > 0).ToArray();
        _maxTextureSize = sides.Length > 0 ? sides.Min() : 0;
        return _maxTextureSize;
    }

    /// <summary>Closes the window, or keeps it for the next game when it was opened for reuse.</summary>
    public void Release()
    {
        if (_reusable && _open)
        {
            Gl.ResetState();
            _kept = this;
            return;
        }
        Close();
    }

    /// <param name="startFailed">
    /// Told, in words for the user, when the window library fails inside its start-up; it should end
    /// the process (raylib would go on into a crash). When it returns, or there is none, the reason
    /// goes to the error output and the process ends with code 3.
    /// </param>
    public void Open(int width, int height, string title, bool hidden, Action<string>? startFailed = null)
    {
        if (DisplayCheck.WhyNoWindow() is { } why) throw new InvalidOperationException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        WindowStartWatch.Run(
            () => Raylib.InitWindow(Math.Clamp(width, WindowSize.MinWidth, OpeningMaxWidth), Math.Clamp(height, WindowSize.MinHeight, OpeningMaxHeight), title),
            why =>
            {
                startFailed?.Invoke(why);
                Console.Error.WriteLine($"{title} could not open its window: {why}");
                Environment.Exit(3);
            });
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        XInputPin.PinLoaded();
        Raylib.SetWindowMinSize(480, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        WindowEvents.Install(KeyMap);
        ResizeAndWait(width, height);
        Gl.Init();
    }

    /// <summary>
    /// Gives the window its icon, one picture per size so the desktop picks the sharpest; a file that
    /// does not load is logged and left out.
    /// </summary>
    public unsafe void SetIcons(IReadOnlyList<string> pngFiles)
    {
        var images = new List<Image>();
        foreach (var file in pngFiles)
        {
            var img = File.Exists(file) ? Raylib.LoadImage(file) : default;
            if (img.Data == null)
            {
                Log.Warning($"Window icon not loaded: {file}");
                continue;
            }
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            images.Add(img);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var img in array) Raylib.UnloadImage(img);
    }

    public void Close()
    {
        if (!_open) return;
        Gl.Shutdown();
        WindowEvents.Forget();
        Raylib.CloseWindow();
        _open = false;
    }

    /// <summary>Shows or hides the system's pointer over the window (the app may draw its own).</summary>
    public static void ShowSystemCursor(bool show)
    {
        _cursorHidden = !show;
        if (!Raylib.IsWindowReady()) return;
        if (show) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }

    private static bool _cursorHidden;

    /// <summary>Whether the app asked for the system's pointer to be hidden.</summary>
    public static bool SystemCursorHidden => _cursorHidden;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool IsFullScreen => Raylib.IsWindowFullscreen();

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    /// <summary>Resizes the window to the request, fitted to the screen and the graphics card.</summary>
    public void SetSize(int w, int h) => ResizeAndWait(w, h);

    private (int X, int Y, int Width, int Height)? _beforeFullScreen;

    /// <summary>
    /// Full screen at the screen's own size (raylib would take the window's size for the screen mode);
    /// leaving it gives the window back the size and place it had.
    /// </summary>
    public void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var at = Raylib.GetWindowPosition();
            _beforeFullScreen = ((int)at.X, (int)at.Y, Width, Height);
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
            return;
        }
        Raylib.ToggleFullscreen();
        if (_beforeFullScreen is not { } was) return;
        _beforeFullScreen = null;
        Raylib.SetWindowSize(was.Width, was.Height);
        Raylib.SetWindowPosition(was.X, was.Y);
    }

    public void BeginFrame(Basics.Color background)
    {
        Raylib.BeginDrawing();
        Gl.BeginScreenFrame();
        Raylib.ClearBackground(new Raylib_cs.Color(ToByte(background.R), ToByte(background.G), ToByte(background.B), (byte)255));
    }

    /// <summary>Presents the frame and reads the input for the next one.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>Whether part of the window lost its picture (it was uncovered) and needs drawing again; forgets it.</summary>
    public bool TakeExposed() => WindowEvents.TakeExposed();

    /// <summary>Keeps the window responsive on a frame that draws nothing.</summary>
    public void PollOnly()
    {
        Raylib.PollInputEvents();
        KeepKeyPresses();
    }

    private readonly List<InputEvent> _keyPresses = new();

    /// <summary>
    /// Without our own callbacks, the key presses raylib queued in its last poll (its queue is emptied
    /// by the next one): a key pressed and let go within a frame is still typed. Mouse buttons have no
    /// such queue.
    /// </summary>
    private void KeepKeyPresses()
    {
        if (WindowEvents.Installed) return;
        for (var r = Raylib.GetKeyPressed(); r != 0; r = Raylib.GetKeyPressed())
        {
            var key = KeyOf((KeyboardKey)r);
            if (key == Key.None) continue;
            _keyPresses.Add(InputEvent.KeyPress(key));
            if (!Raylib.IsKeyDown((KeyboardKey)r)) _keyPresses.Add(InputEvent.KeyRelease(key));
        }
    }

    private static Key KeyOf(KeyboardKey r)
    {
        foreach (var (k, ray) in KeyMap)
            if (ray == r) return k;
        return Key.None;
    }

    private Vector2 _idlePointer = new(float.NaN);

    /// <summary>
    /// Sleeps until something happens at the window: the pointer moves, a button, key or the wheel,
    /// a touch, a resize, focus, part of the window uncovered, or a request to close. The window's
    /// events are read every <paramref name="poll"/>, so a wake-up comes within that time and the
    /// idle loop uses next to no processor time. With <paramref name="atMost"/> it returns when that
    /// time is up, too, and with <paramref name="stop"/> as soon as that says so (a stop asked for
    /// from another thread).
    /// </summary>
    public void WaitForActivity(TimeSpan poll, TimeSpan? atMost = null, Func<bool>? stop = null)
    {
        bool focused = Raylib.IsWindowFocused();
        if (float.IsNaN(_idlePointer.X)) _idlePointer = Raylib.GetMousePosition();
        var until = atMost is { } most ? DateTime.UtcNow + most : DateTime.MaxValue;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || stop?.Invoke() == true) return;
            Thread.Sleep(left < poll ? left : poll);
            Raylib.PollInputEvents();
            KeepKeyPresses();
            var p = Raylib.GetMousePosition();
            var moved = p != _idlePointer;
            _idlePointer = p;
            if (moved || Raylib.WindowShouldClose() || Raylib.IsWindowResized() || (bool)Raylib.IsWindowFocused() != focused
                || Raylib.GetMouseWheelMove() != 0 || WindowEvents.Waiting > 0 || WindowEvents.Exposed || _keyPresses.Count > 0 || Raylib.GetTouchPointCount() > 1
                || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right)
                || Raylib.IsMouseButtonDown(MouseButton.Middle) || AnyKeyDown())
                return;
        }
    }

    private static bool AnyKeyDown()
    {
        foreach (var (_, r) in KeyMap)
            if (Raylib.IsKeyDown(r)) return true;
        return false;
    }

    public void Poll(InputFrame frame)
    {
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        frame.Pointer = new Vector2(m.X, h - m.Y);
        frame.Left = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Right = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.Middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.Wheel = Raylib.GetMouseWheelMove();
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            unsafe
            {
                for (var i = 0; i < files.Count; i++)
                {
                    var path = Raylib_cs.Utf8StringUtils.GetUTF8String((sbyte*)files.Paths[i]);
                    if (!string.IsNullOrEmpty(path)) frame.DroppedFiles.Add(path);
                }
            }
            Raylib.UnloadDroppedFiles(files);
        }
        // raylib reports the mouse as touch point 0 on desktops; only several points are real touches.
        var touches = Raylib.GetTouchPointCount();
        if (touches > 1)
            for (var i = 0; i < touches; i++)
            {
                var t = Raylib.GetTouchPosition(i);
                frame.Touches.Add((Raylib.GetTouchPointId(i), new Vector2(t.X, h - t.Y)));
            }
        frame.KeysDown.Clear();
        foreach (var (k, r) in KeyMap)
            if (Raylib.IsKeyDown(r)) frame.KeysDown.Add(k);
        frame.CloseRequested = Raylib.WindowShouldClose();
        // Every press and release since the last frame, so none is lost between two polls.
        KeepKeyPresses();
        frame.Events.AddRange(_keyPresses);
        _keyPresses.Clear();
        WindowEvents.TakeInto(frame.Events);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
            (Key.Plus, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus),
        };
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        // The keypad's digits count as the same digits.
        for (var i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Kp0 + i));
        return list.ToArray();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
