using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Raylib_cs;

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
    public static Window Acquire(int width, int height, string title, bool hidden, bool reuse)
    {
        if (reuse && _kept is { IsOpen: true } kept)
        {
            _kept = null;
            if (kept.Width != width || kept.Height != height) kept.SetSize(width, height);
            // Let the window system apply the size before the first frame is laid out.
            for (var i = 0; i < 200 && (kept.Width != width || kept.Height != height || Raylib.GetRenderWidth() != width); i++)
            {
                Thread.Sleep(5);
                Raylib.PollInputEvents();
            }
            kept._reusable = true;
            return kept;
        }
        var w = new Window();
        w.Open(width, height, title, hidden);
        w._reusable = reuse;
        return w;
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

    public void Open(int width, int height, string title, bool hidden)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(480, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        Gl.Init();
    }

    public void Close()
    {
        if (!_open) return;
        Gl.Shutdown();
        Raylib.CloseWindow();
        _open = false;
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool IsFullScreen => Raylib.IsWindowFullscreen();

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    public void SetSize(int w, int h) => Raylib.SetWindowSize(w, h);

    public void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
        Raylib.ToggleFullscreen();
    }

    public void BeginFrame(Core.Color background)
    {
        Raylib.BeginDrawing();
        Gl.BeginScreenFrame();
        Raylib.ClearBackground(new Raylib_cs.Color(ToByte(background.R), ToByte(background.G), ToByte(background.B), (byte)255));
    }

    /// <summary>Presents the frame and reads the input for the next one.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>Keeps the window responsive on a frame that draws nothing.</summary>
    public void PollOnly() => Raylib.PollInputEvents();

    public void Poll(InputFrame frame)
    {
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        frame.Pointer = new Vector2(m.X, h - m.Y);
        frame.Left = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Right = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.Middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.Wheel = Raylib.GetMouseWheelMove();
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
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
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
