using System.Numerics;

namespace Crayonbox.Engine.Input;

/// <summary>An input source driven by code: tests and scripts press, move and release the pointer.</summary>
public sealed class ScriptedInput : IInputSource
{
    private Vector2 _pointer;
    private bool _left, _right, _middle;
    private float _wheel;
    private bool _close;
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _tapKeys = new();
    private readonly SortedDictionary<int, Vector2> _touches = new();

    public Vector2 Pointer => _pointer;

    public void MoveTo(Vector2 p) => _pointer = p;
    public void Press(Vector2 p) { _pointer = p; _left = true; }
    public void Release() => _left = false;
    public void PressRight(Vector2 p) { _pointer = p; _right = true; }
    public void ReleaseRight() => _right = false;
    public void PressMiddle(Vector2 p) { _pointer = p; _middle = true; }
    public void ReleaseMiddle() => _middle = false;
    public void Wheel(float notches) => _wheel += notches;
    /// <summary>Puts a real touch point down, or moves it when it is already down.</summary>
    public void Touch(int id, Vector2 p) => _touches[id] = p;
    public void Lift(int id) => _touches.Remove(id);
    public void KeyDown(Key k) => _keys.Add(k);
    public void KeyUp(Key k) => _keys.Remove(k);
    /// <summary>Drops files on the window; the next frame sees them.</summary>
    public void DropFiles(params string[] paths) => _dropped.AddRange(paths);
    private readonly List<string> _dropped = new();
    /// <summary>Holds the key for exactly one frame.</summary>
    public void TapKey(Key k) => _tapKeys.Add(k);
    /// <summary>
    /// Reports presses and releases that all came before the next frame, in this order, as a window
    /// reports a quick click or fast typing; the held states follow them.
    /// </summary>
    public void Events(params InputEvent[] events)
    {
        foreach (var e in events)
        {
            _events.Add(e);
            if (e.IsButton)
            {
                _pointer = e.Pointer;
                switch (e.Button)
                {
                    case PointerButton.Left: _left = e.Down; break;
                    case PointerButton.Right: _right = e.Down; break;
                    default: _middle = e.Down; break;
                }
            }
            else if (e.Down) _keys.Add(e.Key);
            else _keys.Remove(e.Key);
        }
    }
    private readonly List<InputEvent> _events = new();

    /// <summary>Asks the app to close on the next frame, as the window's close button does.</summary>
    public void RequestClose() => _close = true;

    public void Poll(InputFrame frame)
    {
        frame.Pointer = _pointer;
        frame.Left = _left;
        frame.Right = _right;
        frame.Middle = _middle;
        frame.Wheel = _wheel;
        _wheel = 0;
        // An empty dictionary still makes an enumerator; most frames have no touch.
        if (_touches.Count > 0)
            foreach (var (id, p) in _touches) frame.Touches.Add((id, p));
        frame.KeysDown.Clear();
        frame.KeysDown.UnionWith(_keys);
        frame.KeysDown.UnionWith(_tapKeys);
        _tapKeys.Clear();
        frame.DroppedFiles.AddRange(_dropped);
        _dropped.Clear();
        frame.Events.AddRange(_events);
        _events.Clear();
        frame.CloseRequested |= _close;
        _close = false;
    }
}
