using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Lays out and draws every canvas, and routes the primary finger to UI handlers: down, up, click
/// (released on the pressed object without dragging), and begin drag / drag / end drag, which go to
/// the nearest drag handler above the pressed object (a scroll view under a button, for example).
/// </summary>
public sealed class UiSystem : IUiLayer
{
    private readonly Game _game;
    private readonly List<Canvas> _canvases = new();
    private readonly List<(Graphic G, float Alpha, bool Blocks)> _drawList = new();
    private readonly UiRenderer _renderer = new();
    private readonly PointerEventData _pointer = new();
    private SceneObject? _pressed;
    private SceneObject? _dragTarget;
    private bool _dragging;

    /// <summary>Screen pixels the pointer may travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>A white spot of a shared texture used by graphics without one (fewer texture switches).</summary>
    public Sprite? BlankSprite { get => _renderer.Blank; set => _renderer.Blank = value; }

    public FontFace? DefaultFont { get; set; }
    public FontFace? DefaultBoldFont { get; set; }

    internal UiSystem(Game game)
    {
        _game = game;
        Focus = new KeyboardFocus(game, this);
    }

    /// <summary>The keyboard's focus ring, scanning and key cursor.</summary>
    public KeyboardFocus Focus { get; }

    private bool _bigPointer;

    /// <summary>Draws a large, high-contrast pointer over everything in place of the system's own.</summary>
    public bool BigPointer
    {
        get => _bigPointer;
        set
        {
            if (_bigPointer == value) return;
            _bigPointer = value;
            Backend.Window.ShowSystemCursor(!value);
            _game.RequestFrame();
        }
    }

    void IUiLayer.Layout() => LayoutCanvases();
    void IUiLayer.ProcessPointer(InputState input) => ProcessPointer(input);
    void IUiLayer.Draw() => Draw();
    IPointerTarget? IUiLayer.TargetAt(Vector2 screen) => Raycast(screen)?.SceneObject;
    RectInt? IUiLayer.OverlayRect
    {
        get
        {
            var now = OverlayNow();
            if (now is not { } n) return _overlayDrawn;
            if (_overlayDrawn is not { } d) return n;
            int x0 = Math.Min(n.X, d.X), y0 = Math.Min(n.Y, d.Y);
            return new RectInt(x0, y0, Math.Max(n.X + n.Width, d.X + d.Width) - x0, Math.Max(n.Y + n.Height, d.Y + d.Height) - y0);
        }
    }

    private RectInt? _overlayDrawn;

    /// <summary>Where the pointer and the key cursor are drawn this frame, with a margin.</summary>
    private RectInt? OverlayNow()
    {
        var input = _game.Input;
        var scale = Math.Max(0.5f, _game.Screen.Height / 800f);
        if (input.KeyCursor is { Engaged: true, Enabled: true } c)
        {
            var r = 40 * scale;
            return new RectInt((int)(c.Position.X - r), (int)(c.Position.Y - r), (int)(2 * r), (int)(2 * r));
        }
        if (!_bigPointer) return null;
        var p = input.PointerPosition;
        var size = BigArrow.Height * 1.4f * scale;
        return new RectInt((int)(p.X - size * 0.3f), (int)(p.Y - size * 1.1f), (int)(size * 1.1f), (int)(size * 1.4f));
    }

    int IUiLayer.FontAtlasCount => (DefaultFont?.AtlasCount ?? 0) + (DefaultBoldFont?.AtlasCount ?? 0);

    void IUiLayer.ReleaseUnused()
    {
        DefaultFont?.ReleaseUnused();
        DefaultBoldFont?.ReleaseUnused();
    }

    void IUiLayer.Release()
    {
        DefaultFont?.Release();
        DefaultBoldFont?.Release();
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public int LastQuadCount => _renderer.QuadCount;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private readonly List<Canvas> _ordered = new();
    private static readonly Comparison<Canvas> BySortOrder = (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    /// <summary>The active canvases back to front, in a list kept for it (drawing and every raycast ask each frame).</summary>
    private List<Canvas> Ordered()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled) _ordered.Add(c);
        // Insertion order breaks ties, as the stable sort did.
        for (var i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            var j = i - 1;
            while (j >= 0 && BySortOrder(_ordered[j], c) > 0) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = c;
        }
        return _ordered;
    }

    /// <summary>
    /// Fits every canvas to the window. Run at the start of each frame so updates already see a resize,
    /// even on frames with no pointer event (drawing lays them out again anyway).
    /// </summary>
    internal void LayoutCanvases()
    {
        foreach (var canvas in _canvases)
            if (canvas.IsActiveAndEnabled) canvas.Layout();
    }

    /// <summary>Fills the draw list in back-to-front order, with group alphas and raycast blocking.</summary>
    private void Collect()
    {
        _drawList.Clear();
        _cullRects.Clear();
        foreach (var canvas in Ordered())
        {
            canvas.Layout();
            Walk(canvas.SceneObject, 1f, true);
        }
    }

    // A group that is not interactable still catches the pointer (its controls refuse it themselves,
    // see Selectable.CanInteract); only BlocksRaycasts lets taps through to what lies beneath.
    private readonly Stack<Rect> _cullRects = new();

    private void Walk(SceneObject o, float alpha, bool blocks, bool withBehind = true)
    {
        if (!o.ActiveSelf) return;
        // Under a clip mask, a subtree wholly outside the clip is neither drawn nor hit (a long list
        // of tiles draws only what shows). A small margin keeps shadows at the edge.
        if (_cullRects.Count > 0 && o.GetComponent<RectTransform>() is { } ort)
        {
            var b = ort.ScreenBounds;
            var m = Math.Max(b.Width, b.Height) * 0.15f;
            var c = _cullRects.Peek();
            if (b.XMax + m < c.X || b.X - m > c.XMax || b.YMax + m < c.Y || b.Y - m > c.YMax) return;
        }
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (withBehind && IsBehind(children[i])) Walk(children[i], alpha, blocks);
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true } g) _drawList.Add((g, alpha, blocks));
        var clip = o.GetComponent<RectMask>();
        if (clip is { Enabled: true })
        {
            _drawList.Add((ClipMarker.Begin(clip), alpha, false));
            var r = clip.RectTransform.ScreenBounds;
            _cullRects.Push(_cullRects.Count > 0 ? _cullRects.Peek().Intersect(r) : r);
        }
        for (var i = 0; i < children.Count; i++)
            if (!IsBehind(children[i])) Walk(children[i], alpha, blocks);
        if (clip is { Enabled: true })
        {
            _cullRects.Pop();
            _drawList.Add((ClipMarker.End, alpha, false));
        }
    }

    private static bool IsBehind(SceneObject child)
    {
        var comps = child.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { DrawBehindParent: true }) return true;
        return false;
    }

    internal void Draw()
    {
        Collect();
        _renderer.BeginFrame();
        DrawList();
        // What only the screen shows, never a page composed off screen: the focus ring, the key
        // cursor and the big pointer.
        _renderer.SetMaterial(null);
        Focus.DrawRing(_renderer);
        Focus.DrawKeyCursor(_renderer, _game.Input);
        if (_bigPointer && !_game.Input.KeyCursor.Engaged) BigArrow.Draw(_renderer, _game.Input.PointerPosition, _game.Screen.Height / 800f);
        _overlayDrawn = OverlayNow();
        _renderer.EndFrame();
    }

    /// <summary>
    /// Draws one object and everything under it into a render target, the screen rectangle
    /// <paramref name="area"/> stretched over the whole target: a part of a page composed off screen
    /// at the target's own resolution, looking as it does on screen. What the object draws behind
    /// itself (its shadow) and what lies outside the rectangle are left out; group alphas above it
    /// do not apply. Main thread, outside the frame's own drawing.
    /// </summary>
    public void DrawInto(SceneObject root, RenderTarget target, Rect area)
    {
        if (area.Width <= 0 || area.Height <= 0) return;
        _drawList.Clear();
        _cullRects.Clear();
        Walk(root, 1f, true, withBehind: false);
        var screenToTarget = Matrix3x2.CreateTranslation(-area.X, -area.Y)
            * Matrix3x2.CreateScale(target.Width / area.Width, target.Height / area.Height);
        Gfx.DrawInto(target, () =>
        {
            _renderer.BeginOffscreen(screenToTarget);
            try { DrawList(); }
            finally { _renderer.EndOffscreen(); }
        });
        _drawList.Clear();
    }

    private void DrawList()
    {
        foreach (var (g, alpha, _) in _drawList)
        {
            if (g is ClipMarker marker)
            {
                _renderer.SetMaterial(null);
                if (marker.Mask != null) _renderer.PushClip(marker.Mask.RectTransform.ScreenBounds);
                else _renderer.PopClip();
                continue;
            }
            if (alpha <= 0.001f) continue;
            g.Draw(_renderer, alpha);
        }
    }

    /// <summary>The topmost graphic under a screen point that takes the pointer, respecting clip masks.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        Collect();
        var clips = new Stack<Rect>();
        Graphic? hit = null;
        foreach (var (g, _, blocks) in _drawList)
        {
            if (g is ClipMarker marker)
            {
                if (marker.Mask != null) clips.Push(marker.Mask.RectTransform.ScreenBounds);
                else if (clips.Count > 0) clips.Pop();
                continue;
            }
            if (!blocks || !g.RaycastTarget) continue;
            if (clips.Count > 0 && !clips.All(c => c.Contains(screen))) continue;
            if (g.HitTest(screen)) hit = g;
        }
        return hit;
    }

    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen) != null;

    /// <summary>Every graphic that takes the pointer, back to front, in a list of its own.</summary>
    internal List<Graphic> HitGraphics()
    {
        Collect();
        var list = new List<Graphic>();
        foreach (var (g, _, blocks) in _drawList)
            if (blocks && g is not ClipMarker && g.RaycastTarget) list.Add(g);
        return list;
    }

    private static T? FindUp<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    private static IEnumerable<T> AllUp<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components.ToArray())
                if (c is T t && c.IsActiveAndEnabled) yield return t;
    }

    /// <summary>Routes the primary finger to the UI. Called once a frame after input is read.</summary>
    internal void ProcessPointer(InputState input)
    {
        Focus.Process(input);
        var f = input.Primary;
        if (input.ScrollDelta != 0)
        {
            var over = Raycast(input.PointerPosition);
            if (over != null)
            {
                _pointer.Position = input.PointerPosition;
                _pointer.ScrollDelta = input.ScrollDelta;
                _pointer.Used = false;
                FindUp<IScrollHandler>(over.SceneObject)?.OnScroll(_pointer);
            }
        }
        if (f == null) return;
        _pointer.PointerId = f.Index;
        _pointer.Position = f.ScreenPosition;
        _pointer.Delta = f.ScreenDelta;
        _pointer.Used = false;

        if (f.Down)
        {
            var hit = Raycast(f.ScreenPosition);
            f.StartedOverGui = hit != null;
            _pressed = hit?.SceneObject;
            _dragging = false;
            _dragTarget = null;
            _pointer.PressPosition = f.ScreenPosition;
            _pointer.PressTarget = _pressed;
            _pointer.Dragging = false;
            foreach (var h in AllUp<IPointerDownHandler>(_pressed))
            {
                h.OnPointerDown(_pointer);
                if (_pointer.Used) break;
            }
        }
        else if (f.Set && _pressed != null)
        {
            if (!_dragging && Vector2.Distance(f.ScreenPosition, f.StartScreenPosition) >= DragThreshold)
            {
                _dragging = true;
                _pointer.Dragging = true;
                var target = FindUp<IDragHandler>(_pressed);
                _dragTarget = (target as Component)?.SceneObject;
                if (_dragTarget != null) FindUp<IBeginDragHandler>(_dragTarget)?.OnBeginDrag(_pointer);
            }
            if (_dragging && _dragTarget != null && f.ScreenDelta != Vector2.Zero)
                FindUp<IDragHandler>(_dragTarget)?.OnDrag(_pointer);
        }

        if (f.Up && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            foreach (var h in AllUp<IPointerUpHandler>(pressed))
            {
                h.OnPointerUp(_pointer);
                if (_pointer.Used) break;
            }
            if (_dragging)
            {
                if (_dragTarget != null) FindUp<IEndDragHandler>(_dragTarget)?.OnEndDrag(_pointer);
            }
            else
            {
                var hit = Raycast(f.ScreenPosition);
                if (hit != null && IsSelfOrChild(hit.SceneObject, pressed, out var clickTarget))
                    FindUp<IPointerClickHandler>(clickTarget)?.OnPointerClick(_pointer);
            }
            _dragging = false;
            _dragTarget = null;
        }
    }

    // A click counts when the release lands on the pressed object or anything inside the same handler.
    private static bool IsSelfOrChild(SceneObject hit, SceneObject pressed, out SceneObject target)
    {
        target = pressed;
        var pressedHandler = FindUp<IPointerClickHandler>(pressed) as Component;
        var hitHandler = FindUp<IPointerClickHandler>(hit) as Component;
        return pressedHandler != null && ReferenceEquals(pressedHandler, hitHandler);
    }

    /// <summary>Graphics drawn last frame, front-most last (for tests and tools).</summary>
    public IEnumerable<Graphic> DrawnGraphics => _drawList.Select(d => d.G).Where(g => g is not ClipMarker);
}
