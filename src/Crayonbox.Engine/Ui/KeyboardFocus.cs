using System.Numerics;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Keyboard focus over the UI: Tab and Shift+Tab move a thick ring through every control of the
/// front-most view in reading order, Enter or Space presses it, the arrow keys move between the tiles
/// of a list (or step a slider), the number keys press the controls of a <see cref="NumberKeys"/> group. Scanning moves
/// the ring on its own every <see cref="ScanEvery"/> seconds, for a child with one switch. A stop is
/// any control that can be pressed and whose middle is not covered; so a panel opened in front
/// takes the ring to its own controls.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly Game _game;
    private readonly UiSystem _ui;
    private readonly PointerEventData _event = new();
    private readonly List<SceneObject> _stops = new();
    private double _nextScan = double.NaN;

    internal KeyboardFocus(Game game, UiSystem ui)
    {
        _game = game;
        _ui = ui;
    }

    /// <summary>The control the ring is on (null before the first Tab, or after it went away).</summary>
    public SceneObject? Current { get; private set; }

    /// <summary>Whether the ring shows: from the first Tab until the mouse is pressed.</summary>
    public bool Shown { get; private set; }

    /// <summary>Seconds between the ring's own steps; 0 turns scanning off.</summary>
    public float ScanEvery { get; set; }

    /// <summary>The ring's thickness in reference pixels (dark, bright, dark).</summary>
    public float RingWidth { get; set; } = 10f;

    public Color RingColor { get; set; } = new(1f, 0.83f, 0f, 1f);
    public Color RingEdge { get; set; } = new(0.07f, 0.07f, 0.2f, 1f);

    /// <summary>The drawing area the key cursor moves over this frame, if any.</summary>
    public SceneObject? DrawingArea { get; private set; }

    private float Scale => Math.Max(0.25f, Math.Min(_game.Screen.Width / 1280f, _game.Screen.Height / 800f));

    /// <summary>The stops of the front-most view, in reading order.</summary>
    public IReadOnlyList<SceneObject> Stops()
    {
        CollectStops(_stops);
        return _stops;
    }

    internal void Process(InputState input)
    {
        // The ring's control went away (a new scene, a closed panel): the ring hides until the next
        // Tab, so the arrow keys of a drawing scene reach its cursor at once.
        if (Current != null && (Current.IsDestroyed || !Current.ActiveInHierarchy))
        {
            Current = null;
            if (ScanEvery <= 0) Shown = false;
        }
        var primary = input.Primary;
        if (primary is { Down: true } && !input.KeyCursor.Engaged && ScanEvery <= 0) Shown = false;

        if (input.GetKeyDown(Key.Tab))
        {
            input.Use(Key.Tab);
            Move(input.Shift ? -1 : 1);
            RestartScan();
        }
        Scan();

        var onArea = Current?.GetComponent<Focusable>() is { DrawingArea: true };
        if (Shown && Current != null && !onArea && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            input.Use(Key.Enter);
            input.Use(Key.Space);
            if (InFront(Current)) Press(Current);
            RestartScan();
        }
        if (Shown && Current != null && !onArea) Arrows(input);
        NumberKeysPressed(input);
        UpdateKeyCursor(input);
    }

    private void RestartScan() => _nextScan = double.NaN;

    private void Scan()
    {
        if (ScanEvery <= 0)
        {
            _nextScan = double.NaN;
            return;
        }
        var now = _game.Clock.UnscaledTime;
        if (double.IsNaN(_nextScan)) _nextScan = now + ScanEvery;
        if (now >= _nextScan - 1e-6)
        {
            Move(1);
            _nextScan = now + ScanEvery;
            _game.RequestDrawnFrame();
        }
        // The idle loop sleeps until the next step; nothing else needs a frame meanwhile.
        _game.WakeIn(_nextScan - now);
    }

    /// <summary>Moves the ring to the next (1) or previous (-1) stop, starting over at the ends.</summary>
    public void Move(int by)
    {
        CollectStops(_stops);
        Shown = true;
        _game.RequestFrame();
        if (_stops.Count == 0)
        {
            Current = null;
            return;
        }
        var i = Current == null ? -1 : _stops.IndexOf(Current);
        i = i < 0 ? (by > 0 ? 0 : _stops.Count - 1) : ((i + by) % _stops.Count + _stops.Count) % _stops.Count;
        Current = _stops[i];
    }

    /// <summary>Puts the ring on a stop (a scene that knows where the child is).</summary>
    public void Focus(SceneObject? stop)
    {
        Current = stop;
        Shown = stop != null;
    }

    private void Arrows(InputState input)
    {
        var dir = input.GetKeyDown(Key.Right) ? new Vector2(1, 0) : input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
            : input.GetKeyDown(Key.Up) ? new Vector2(0, 1) : input.GetKeyDown(Key.Down) ? new Vector2(0, -1) : Vector2.Zero;
        if (dir == Vector2.Zero || Current == null) return;
        // A slider in the ring takes the arrows: a tenth of its range a press.
        if (Current.GetComponent<Slider>() is { } slider)
        {
            foreach (var k in new[] { Key.Right, Key.Left, Key.Up, Key.Down }) input.Use(k);
            if (!slider.CanInteract) return;
            var step = dir.X + dir.Y;
            var range = slider.MaxValue - slider.MinValue;
            slider.Value = Math.Clamp(slider.Value + step * (slider.WholeNumbers ? Math.Max(1, MathF.Round(range / 10)) : range / 10), slider.MinValue, slider.MaxValue);
            _game.RequestFrame();
            return;
        }
        var list = ListOf(Current);
        if (list == null) return;
        foreach (var k in new[] { Key.Right, Key.Left, Key.Up, Key.Down }) input.Use(k);
        CollectStops(_stops);
        var from = BoundsOf(Current).Center;
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in _stops)
        {
            if (ReferenceEquals(s, Current) || !ReferenceEquals(ListOf(s), list)) continue;
            var d = BoundsOf(s).Center - from;
            var along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Straight on beats nearer but off to the side.
            var score = along + 3 * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null)
        {
            Current = best;
            RestartScan();
            _game.RequestFrame();
        }
    }

    private static readonly Key[] Digits = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.D0 };

    private void NumberKeysPressed(InputState input)
    {
        var n = -1;
        for (var i = 0; i < Digits.Length; i++)
            if (input.GetKeyDown(Digits[i])) { n = i; break; }
        if (n < 0) return;
        CollectStops(_stops);
        // The front-most group wins: the last one met in drawing order.
        NumberKeys? group = null;
        foreach (var s in _stops)
            if (FindUp<NumberKeys>(s) is { } g) group = g;
        if (group == null) return;
        var k = 0;
        foreach (var s in _stops)
        {
            if (!ReferenceEquals(FindUp<NumberKeys>(s), group)) continue;
            if (k++ != n) continue;
            input.Use(Digits[n]);
            Press(s);
            if (Shown && Current?.GetComponent<Focusable>() is not { DrawingArea: true }) Current = s;
            return;
        }
    }

    private void UpdateKeyCursor(InputState input)
    {
        // The drawing area in front takes the arrow keys unless the ring is on something else.
        DrawingArea = null;
        foreach (var s in CollectAreas()) DrawingArea = s;
        var cursor = input.KeyCursor;
        cursor.Enabled = DrawingArea != null && (!Shown || Current == null || ReferenceEquals(Current, DrawingArea));
        cursor.Scale = Scale;
        cursor.Area = DrawingArea != null ? BoundsOf(DrawingArea) : default;
    }

    private readonly List<SceneObject> _areas = new();
    private long _areasFrame = -1;

    // Drawing areas are few; they are looked up again only when the tree may have changed.
    private List<SceneObject> CollectAreas()
    {
        if (_areasFrame == _game.FrameCount) return _areas;
        _areasFrame = _game.FrameCount;
        _areas.Clear();
        foreach (var canvas in _ui.Canvases)
            if (canvas.IsActiveAndEnabled)
                foreach (var f in canvas.SceneObject.GetComponentsInChildren<Focusable>())
                    if (f is { DrawingArea: true, IsActiveAndEnabled: true } && InFront(f.SceneObject)) _areas.Add(f.SceneObject);
        return _areas;
    }

    private void Press(SceneObject stop)
    {
        var f = stop.GetComponent<Focusable>();
        if (f?.OnPress != null)
        {
            f.OnPress();
            return;
        }
        var b = BoundsOf(stop);
        _event.Position = _event.PressPosition = b.Center;
        _event.PressTarget = stop;
        _event.Used = false;
        _event.Dragging = false;
        FindUp<IPointerClickHandler>(stop)?.OnPointerClick(_event);
    }

    /// <summary>Whether a stop's middle shows and takes the pointer (nothing in front of it).</summary>
    public bool InFront(SceneObject stop)
    {
        var hit = _ui.Raycast(BoundsOf(stop).Center);
        return hit != null && ReferenceEquals(StopOf(hit.SceneObject), stop);
    }

    private readonly List<SceneObject> _candidates = new();

    private void CollectStops(List<SceneObject> into)
    {
        _candidates.Clear();
        foreach (var g in _ui.HitGraphics())
        {
            var s = StopOf(g.SceneObject);
            if (s != null && !_candidates.Contains(s)) _candidates.Add(s);
        }
        into.Clear();
        var screen = new Rect(0, 0, _game.Screen.Width, _game.Screen.Height);
        foreach (var s in _candidates)
        {
            var b = BoundsOf(s);
            // A backdrop that closes its panel is no place for the ring.
            if (b.Width * b.Height > 0.8f * screen.Width * screen.Height) continue;
            if (InFront(s)) into.Add(s);
        }
        ReadingOrder(into);
    }

    /// <summary>Rows from the top, each left to right; two stops share a row when their middles are within half a stop's height.</summary>
    private static void ReadingOrder(List<SceneObject> stops)
    {
        var items = stops.Select(s => (S: s, B: BoundsOf(s))).OrderByDescending(t => t.B.Center.Y).ToList();
        stops.Clear();
        var row = new List<(SceneObject S, Rect B)>();
        float rowY = 0, rowH = 0;
        foreach (var t in items)
        {
            if (row.Count > 0 && rowY - t.B.Center.Y > 0.5f * Math.Min(rowH, t.B.Height))
            {
                stops.AddRange(row.OrderBy(r => r.B.Center.X).Select(r => r.S));
                row.Clear();
            }
            if (row.Count == 0) { rowY = t.B.Center.Y; rowH = t.B.Height; }
            else rowH = Math.Min(rowH, t.B.Height);
            row.Add(t);
        }
        stops.AddRange(row.OrderBy(r => r.B.Center.X).Select(r => r.S));
    }

    /// <summary>The stop a UI object belongs to: its nearest control or focus mark above it, if it can be used.</summary>
    private static SceneObject? StopOf(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var f = o.GetComponent<Focusable>();
            if (f is { Enabled: true, Skip: true }) return null;
            var s = o.GetComponent<Selectable>();
            if (s is { Enabled: true }) return s.CanInteract ? o : null;
            if (f is { Enabled: true }) return o;
        }
        return null;
    }

    /// <summary>The list a tile belongs to: the nearest scroll view, grid or row above it.</summary>
    private static SceneObject? ListOf(SceneObject stop)
    {
        for (var o = stop.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollView>() != null || o.GetComponent<GridLayout>() != null || o.GetComponent<HorizontalLayout>() != null
                || o.GetComponent<SnapCarousel>() != null || o.GetComponent<NumberKeys>() != null)
                return o;
        return null;
    }

    private static Rect BoundsOf(SceneObject o) => o.GetComponent<RectTransform>()?.ScreenBounds ?? default;

    private static T? FindUp<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Draws the ring around the current stop, when it shows and nothing covers it.</summary>
    internal void DrawRing(UiRenderer r)
    {
        if (!Shown || Current == null || Current.IsDestroyed || !Current.ActiveInHierarchy) return;
        var b = BoundsOf(Current);
        var w = RingWidth * Scale;
        var third = w / 3f;
        Frame(r, Grow(b, w), third, RingEdge);
        Frame(r, Grow(b, w - third), w - 2 * third, RingColor);
        Frame(r, Grow(b, third), third, RingEdge);
    }

    /// <summary>A plus of the key cursor, dark with a bright edge so it shows on any color.</summary>
    internal void DrawKeyCursor(UiRenderer r, InputState input)
    {
        var c = input.KeyCursor;
        if (!c.Engaged || !c.Enabled) return;
        var s = Scale;
        var p = c.Position;
        float arm = 22 * s, thick = 6 * s, edge = 3 * s;
        Bar(r, new Rect(p.X - arm - edge, p.Y - thick / 2 - edge, 2 * (arm + edge), thick + 2 * edge), RingColor);
        Bar(r, new Rect(p.X - thick / 2 - edge, p.Y - arm - edge, thick + 2 * edge, 2 * (arm + edge)), RingColor);
        var ink = c.Down ? new Color(0.8f, 0.1f, 0.1f, 1f) : RingEdge;
        Bar(r, new Rect(p.X - arm, p.Y - thick / 2, 2 * arm, thick), ink);
        Bar(r, new Rect(p.X - thick / 2, p.Y - arm, thick, 2 * arm), ink);
    }

    private static Rect Grow(Rect b, float by) => new(b.X - by, b.Y - by, b.Width + 2 * by, b.Height + 2 * by);

    private static void Frame(UiRenderer r, Rect o, float t, Color c)
    {
        Bar(r, new Rect(o.X, o.Y, o.Width, t), c);
        Bar(r, new Rect(o.X, o.YMax - t, o.Width, t), c);
        Bar(r, new Rect(o.X, o.Y + t, t, o.Height - 2 * t), c);
        Bar(r, new Rect(o.XMax - t, o.Y + t, t, o.Height - 2 * t), c);
    }

    private static void Bar(UiRenderer r, Rect rect, Color c) => r.Quad(null, Matrix3x2.Identity, rect, Vector2.Zero, Vector2.One, c);
}
