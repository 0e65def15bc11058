using System.Numerics;

namespace Crayonbox.Engine.Input;

/// <summary>
/// Fingers and keys of the current frame. On a desktop the left button is finger 0; the wheel
/// pinches about the cursor (each notch a ratio of <see cref="WheelPinchStep"/>); a right- or
/// middle-button drag is a two-finger pan. Real touch points become fingers of their own.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly Dictionary<int, Finger> _touchFingers = new();
    private readonly List<Finger> _fingers = new();
    private readonly Finger _mouse = new(0);
    private bool _mouseWasDown;
    private bool _panWasDown;
    private Vector2 _lastPointer;
    private readonly List<Finger> _liftedThisFrame = new();

    public IInputSource Source { get; set; }

    public InputState(IInputSource source) => Source = source;

    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public float TapThreshold { get; set; } = 0.5f;
    /// <summary>Furthest travel, in screen pixels, that still counts as a tap.</summary>
    public float SwipeThreshold { get; set; } = 25f;
    public float WheelPinchStep { get; set; } = 1.1f;

    /// <summary>Fingers touching now or lifted this frame.</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;
    public Finger? Primary => _fingers.Count > 0 ? _fingers[0] : null;

    public Vector2 PointerPosition => _frame.Pointer;
    public float ScrollDelta => _frame.Wheel;

    /// <summary>Paths of the files dropped on the window this frame (usually none).</summary>
    public IReadOnlyList<string> DroppedFiles => _frame.DroppedFiles;
    public bool CloseRequested => _frame.CloseRequested;

    /// <summary>Pinch ratio this frame from the wheel or two touches (1 = none, below 1 = zoom in).</summary>
    public float PinchRatio { get; private set; } = 1f;
    /// <summary>Where the pinch is centred (the cursor, or between two touches).</summary>
    public Vector2 PinchCenter { get; private set; }
    /// <summary>Two-finger pan this frame (right/middle drag, or two touches moving).</summary>
    public Vector2 PanDelta { get; private set; }
    public bool Panning { get; private set; }

    /// <summary>
    /// What the UI shows at a screen point (the topmost element that takes the pointer); the game
    /// sets it so a finger knows what it went down on the moment it touches.
    /// </summary>
    public Func<Vector2, IPointerTarget?>? HitTest { get; set; }

    /// <summary>A right- or middle-button drag: the desktop's two-finger pan, with no fingers of its own.</summary>
    public bool MousePanning { get; private set; }
    /// <summary>The UI element under the cursor when the current mouse pan began.</summary>
    public IPointerTarget? MousePanStartedOver { get; private set; }
    /// <summary>The wheel turned this frame with no touches (a pinch about the cursor).</summary>
    public bool WheelPinching { get; private set; }

    /// <summary>
    /// How many fingers are on the screen, counting a mouse pan as the two fingers it stands for.
    /// </summary>
    public int FingersOnScreen
    {
        get
        {
            var live = 0;
            foreach (var f in _fingers) if (f.Set) live++;
            return Math.Max(live, MousePanning ? 2 : 0);
        }
    }

    // Each frame raises, in order: FingerDown for new fingers, FingerUpdate for every finger (touching
    // or lifted this frame), FingerUp and FingerTap for lifted ones, then FingersUpdated; so a handler
    // that follows one finger sees its down, its moves including the last one, then its up.
    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerUpdate;
    public event Action<Finger>? FingerUp;
    public event Action<Finger>? FingerTap;
    /// <summary>Once a frame, with every finger touching or lifted this frame.</summary>
    public event Action<IReadOnlyList<Finger>>? FingersUpdated;

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    public bool Shift => _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);

    /// <summary>Takes a key's press of this frame, so whoever asks after does not act on it again.</summary>
    public void Use(Key k) => _pressed.Remove(k);

    /// <summary>The pointer the arrow keys move (off until the UI lets it lead).</summary>
    public KeyCursor KeyCursor { get; } = new();

    /// <summary>
    /// Sticky clicks: a quick click where <see cref="StickyWhere"/> allows holds the button down
    /// until the next click, so a stroke can be drawn without holding the button while moving.
    /// </summary>
    public bool StickyClicks { get; set; }

    /// <summary>Whether a click by this finger may stick (asked when it is let go); none means nowhere.</summary>
    public Func<Finger, bool>? StickyWhere { get; set; }

    /// <summary>True while a sticky click holds the button.</summary>
    public bool StickyHeld => _sticky == StickyState.Held;

    private enum StickyState { None, Held, EndingClick }
    private StickyState _sticky;
    private bool _rawLeftWas;
    public bool Ctrl => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);

    /// <summary>
    /// Whether anything came in this frame: the pointer moved, a button or key is down or was just
    /// let go, the wheel turned, a touch, or a request to close. An idle app sleeps without it.
    /// </summary>
    public bool HadActivity { get; private set; }

    private Vector2 _idleLastPointer;
    private bool _anyWasDown;

    internal void Update(float dt)
    {
        _frame.Reset();
        Source.Poll(_frame);
        var replaying = Replay();
        var anyDown = _frame.Left || _frame.Right || _frame.Middle || _frame.KeysDown.Count > 0 || _frame.Touches.Count > 0;
        HadActivity = anyDown || _anyWasDown || replaying || _frame.Pointer != _idleLastPointer || _frame.Wheel != 0 || _frame.CloseRequested
            || _frame.DroppedFiles.Count > 0;
        _anyWasDown = anyDown;
        _idleLastPointer = _frame.Pointer;
        _pressed.Clear();
        foreach (var k in _frame.KeysDown) if (!_held.Contains(k)) _pressed.Add(k);
        _held.Clear();
        _held.UnionWith(_frame.KeysDown);
        KeyCursor.Apply(this, _frame, dt);

        _fingers.RemoveAll(f => f.Up);
        PinchRatio = 1f;
        PanDelta = Vector2.Zero;
        WheelPinching = false;
        _liftedThisFrame.Clear();

        if (_frame.Touches.Count > 0 || _touchFingers.Count > 0) UpdateTouches(dt);
        else UpdateMouse(dt);

        if (FingerUpdate != null)
            foreach (var f in _fingers.ToArray()) FingerUpdate(f);
        foreach (var f in _liftedThisFrame)
        {
            FingerUp?.Invoke(f);
            if (f.Tap) FingerTap?.Invoke(f);
        }
        FingersUpdated?.Invoke(_fingers);
    }

    private readonly List<InputEvent> _pending = new();
    private const int MaxPending = 256;
    private readonly HashSet<Key> _replayKeys = new();
    private readonly HashSet<Key> _changedKeys = new();
    private bool _seenLeft, _seenRight, _seenMiddle;
    private Vector2 _replayPointer;

    /// <summary>
    /// Turns the presses and releases the source reported into frame states without losing any: a
    /// press and its release that came between two frames (a quick click, a tap on a touchpad, keys
    /// typed faster than the frames) play as a frame with it down and a frame with it up, and at most
    /// one new press shows per frame, so presses keep their order. What is left waits for the next
    /// frames; once it has all played, the source's own states stand. True while events wait.
    /// </summary>
    private bool Replay()
    {
        _pending.AddRange(_frame.Events);
        // A backlog this long is no one's typing (a stuck source): the states as they are now stand.
        if (_pending.Count > MaxPending) _pending.Clear();
        if (_pending.Count == 0)
        {
            RememberButtons();
            return false;
        }
        bool left = _seenLeft, right = _seenRight, middle = _seenMiddle;
        _replayKeys.Clear();
        _replayKeys.UnionWith(_held);
        var pressed = false;
        _changedKeys.Clear();
        var changedButtons = 0;
        var pointerFromEvents = false;
        var used = 0;
        foreach (var e in _pending)
        {
            // Each key and button changes at most once a frame (a release right after its press shows
            // on the next one), and one new press a frame keeps the presses in their order.
            if (e.IsButton ? (changedButtons & (1 << (int)e.Button)) != 0 : _changedKeys.Contains(e.Key)) break;
            var wasDown = e.IsButton ? e.Button switch { PointerButton.Left => left, PointerButton.Right => right, _ => middle } : _replayKeys.Contains(e.Key);
            if (wasDown == e.Down)
            {
                used++;
                continue;
            }
            if (e.Down && pressed) break;
            pressed |= e.Down;
            if (e.IsButton)
            {
                switch (e.Button)
                {
                    case PointerButton.Left: left = e.Down; break;
                    case PointerButton.Right: right = e.Down; break;
                    default: middle = e.Down; break;
                }
                changedButtons |= 1 << (int)e.Button;
                _replayPointer = e.Pointer;
                pointerFromEvents = true;
            }
            else
            {
                if (e.Down) _replayKeys.Add(e.Key);
                else _replayKeys.Remove(e.Key);
                _changedKeys.Add(e.Key);
            }
            used++;
        }
        _pending.RemoveRange(0, used);
        if (_pending.Count == 0)
        {
            // Caught up: the source's states are the ones after its last event, but a click
            // played late still lets go where it did.
            if (pointerFromEvents) _frame.Pointer = _replayPointer;
            RememberButtons();
            return used > 0;
        }
        _frame.Left = left;
        _frame.Right = right;
        _frame.Middle = middle;
        _frame.KeysDown.Clear();
        _frame.KeysDown.UnionWith(_replayKeys);
        // A click played late happens where the pointer was then.
        if (pointerFromEvents) _frame.Pointer = _replayPointer;
        else
            foreach (var e in _pending)
                if (e.IsButton)
                {
                    _frame.Pointer = e.Pointer;
                    break;
                }
        RememberButtons();
        return true;
    }

    private void RememberButtons()
    {
        _seenLeft = _frame.Left;
        _seenRight = _frame.Right;
        _seenMiddle = _frame.Middle;
    }

    private void MarkStart(Finger f)
    {
        f.StartedOver = HitTest?.Invoke(f.ScreenPosition);
        f.StartedOverGui = f.StartedOver != null;
    }

    /// <summary>The button as a sticky click reads it: held from a quick click to the next click, which only ends it.</summary>
    private bool StickyButton(bool raw, float dt)
    {
        var pressed = raw && !_rawLeftWas;
        var released = !raw && _rawLeftWas;
        _rawLeftWas = raw;
        switch (_sticky)
        {
            case StickyState.Held:
                if (!StickyClicks || pressed)
                {
                    _sticky = pressed ? StickyState.EndingClick : StickyState.None;
                    return false;
                }
                return true;
            case StickyState.EndingClick:
                if (raw) return false;
                _sticky = StickyState.None;
                return false;
        }
        if (StickyClicks && released && _mouseWasDown && _mouse.Age + dt <= TapThreshold && _mouse.SwipeDistance <= SwipeThreshold
            && StickyWhere?.Invoke(_mouse) == true)
        {
            _sticky = StickyState.Held;
            return true;
        }
        return raw;
    }

    private void UpdateMouse(float dt)
    {
        var down = StickyButton(_frame.Left, dt);
        var p = _frame.Pointer;
        var f = _mouse;
        f.Down = f.Up = f.Tap = false;
        if (down && !_mouseWasDown)
        {
            f.Down = f.Set = true;
            f.StartScreenPosition = f.LastScreenPosition = f.ScreenPosition = p;
            f.Age = 0;
            MarkStart(f);
            if (!_fingers.Contains(f)) _fingers.Insert(0, f);
            FingerDown?.Invoke(f);
        }
        else if (down)
        {
            f.LastScreenPosition = f.ScreenPosition;
            f.ScreenPosition = p;
            f.Age += dt;
        }
        else if (_mouseWasDown)
        {
            f.LastScreenPosition = f.ScreenPosition;
            f.ScreenPosition = p;
            f.Set = false;
            f.Up = true;
            if (f.Age <= TapThreshold && f.SwipeDistance <= SwipeThreshold)
            {
                f.Tap = true;
                f.TapCount++;
            }
            else f.TapCount = 0;
            _liftedThisFrame.Add(f);
        }
        _mouseWasDown = down;

        if (_frame.Wheel != 0)
        {
            PinchRatio = MathF.Pow(WheelPinchStep, -_frame.Wheel);
            PinchCenter = p;
            WheelPinching = true;
        }
        var pan = _frame.Right || _frame.Middle;
        if (pan && !_panWasDown) MousePanStartedOver = HitTest?.Invoke(p);
        else if (!pan) MousePanStartedOver = null;
        Panning = pan;
        MousePanning = pan;
        if (pan && _panWasDown) PanDelta = p - _lastPointer;
        _panWasDown = pan;
        _lastPointer = p;
    }

    // Screens hand out touch ids of their own; fingers are numbered from 0, reusing a lifted finger's number.
    private int FreeTouchIndex()
    {
        var index = 0;
        while (_touchFingers.Values.Any(f => f.Index == index)) index++;
        return index;
    }

    private void UpdateTouches(float dt)
    {
        var seen = new HashSet<int>();
        foreach (var (id, pos) in _frame.Touches)
        {
            seen.Add(id);
            if (!_touchFingers.TryGetValue(id, out var f))
            {
                f = new Finger(FreeTouchIndex());
                _touchFingers[id] = f;
                f.Down = f.Set = true;
                f.StartScreenPosition = f.LastScreenPosition = f.ScreenPosition = pos;
                MarkStart(f);
                _fingers.Add(f);
                FingerDown?.Invoke(f);
            }
            else
            {
                f.Down = f.Tap = false;
                f.LastScreenPosition = f.ScreenPosition;
                f.ScreenPosition = pos;
                f.Age += dt;
            }
        }
        foreach (var (id, f) in _touchFingers.ToArray())
        {
            if (seen.Contains(id)) continue;
            f.Set = false;
            f.Up = true;
            f.Tap = f.Age <= TapThreshold && f.SwipeDistance <= SwipeThreshold;
            _touchFingers.Remove(id);
            _liftedThisFrame.Add(f);
        }
        MousePanning = false;
        MousePanStartedOver = null;
        _panWasDown = false;
        var live = _fingers.Where(f => f.Set).ToList();
        Panning = live.Count >= 2;
        if (live.Count >= 2)
        {
            var a = live[0];
            var b = live[1];
            var now = Vector2.Distance(a.ScreenPosition, b.ScreenPosition);
            var before = Vector2.Distance(a.LastScreenPosition, b.LastScreenPosition);
            if (now > 1 && before > 1) PinchRatio = before / now;
            PinchCenter = (a.ScreenPosition + b.ScreenPosition) / 2;
            PanDelta = PinchCenter - (a.LastScreenPosition + b.LastScreenPosition) / 2;
        }
    }
}
