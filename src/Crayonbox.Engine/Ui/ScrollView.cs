/*
 * Moves Content by shifting its anchored position in response to drags, the wheel, assignments to
 * NormalizedPosition and the per-frame step in LateUpdate. These paths meet in MoveContent, which
 * drops locked axes and reports the new position. ContentBounds and Overshoot measure in the
 * viewport's local space, and Overshoot returns the correction that brings the content back into
 * range. While a drag lasts, OnDrag moves the content and records a velocity; after release
 * LateUpdate either springs back or glides on with it. Content must be assigned before input
 * arrives or NormalizedPosition is used.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Content larger than its viewport, dragged or wheeled into view. The viewport clips; a flick keeps
/// moving and slows down (inertia); the content springs back when pulled past its ends.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Viewport units per second. OnDrag builds it up, LateUpdate spends it after release, and
    /// setting NormalizedPosition clears it.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _lastDragPos;

    public RectTransform Viewport { get; set; } = null!;
    public RectTransform Content { get; set; } = null!;
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>How fast content pulled past an end comes back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Reference units moved per wheel notch.</summary>
    public float WheelSensitivity { get; set; } = 60f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => _dragging;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    protected internal override void Awake()
    {
        if (Viewport == null) Viewport = SceneObject.GetComponent<RectTransform>()!;
        if (Viewport.SceneObject.GetComponent<RectMask>() == null) Viewport.SceneObject.AddComponent<RectMask>();
    }

    /// <summary>Content bounds in the viewport's space.</summary>
    private Rect ContentBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        var inv = Viewport.WorldToLocal;
        // Two opposite corners are enough while the content is not rotated against the viewport.
        // Min and Max put them in order even if a scale flips them.
        var a = Vector2.Transform(c[0], inv);
        var b = Vector2.Transform(c[2], inv);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>How far the content is past its allowed range (zero when inside).</summary>
    private Vector2 Overshoot(Vector2 extraLocal)
    {
        var view = Viewport.Rect;
        var content = ContentBounds();
        // Tests the content as if already moved by extraLocal, so callers can check a step before
        // taking it.
        content = new Rect(content.X + extraLocal.X, content.Y + extraLocal.Y, content.Width, content.Height);
        var off = Vector2.Zero;
        if (Horizontal)
        {
            // Content that fits is pinned to the left edge. Otherwise only a gap counts: with a
            // view of 0..100, content at 30..330 gives -30 and content at -250..50 gives +50.
            if (content.Width <= view.Width) off.X = view.X - content.X;
            else if (content.X > view.X) off.X = view.X - content.X;
            else if (content.XMax < view.XMax) off.X = view.XMax - content.XMax;
        }
        if (Vertical)
        {
            // Vertically the top edge is the home position, so short content hangs from the top
            // and the top gap is tested first.
            if (content.Height <= view.Height) off.Y = view.YMax - content.YMax;
            else if (content.YMax < view.YMax) off.Y = view.YMax - content.YMax;
            else if (content.Y > view.Y) off.Y = view.Y - content.Y;
        }
        return off;
    }

    /// <summary>0 at the left/bottom end, 1 at the right/top end, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var view = Viewport.Rect;
            var c = ContentBounds();
            // With a view of 0..100 and content at -50..250 this is 50 / 200 = 0.25. It is not
            // clamped, so content pulled past an end reads below 0 or above 1. Content that fits
            // reports 0 across and 1 up, matching where Overshoot pins it.
            var nx = c.Width > view.Width ? (view.X - c.X) / (c.Width - view.Width) : 0f;
            var ny = c.Height > view.Height ? (view.Y - c.Y) / (c.Height - view.Height) : 1f;
            return new Vector2(nx, ny);
        }
        set
        {
            var view = Viewport.Rect;
            var c = ContentBounds();
            var move = Vector2.Zero;
            // Inverts the getter: finds where the content's edge should be and subtracts where it
            // is. An axis whose content fits has no range and stays put.
            if (Horizontal && c.Width > view.Width) move.X = (view.X - value.X * (c.Width - view.Width)) - c.X;
            if (Vertical && c.Height > view.Height) move.Y = (view.Y - value.Y * (c.Height - view.Height)) - c.Y;
            MoveContent(move);
            _velocity = Vector2.Zero;
        }
    }

    private void MoveContent(Vector2 viewportDelta)
    {
        // A zero move raises no event, so LateUpdate can call this on idle frames without waking
        // listeners.
        if (viewportDelta == Vector2.Zero) return;
        // Viewport units to content-parent units.
        var world = Vector2.TransformNormal(viewportDelta, Viewport.LocalToWorld);
        var parent = Content.ParentRect;
        var local = parent != null ? Vector2.TransformNormal(world, parent.WorldToLocal) : world;
        if (!Horizontal) local.X = 0;
        if (!Vertical) local.Y = 0;
        Content.AnchoredPosition += local;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 ScreenToViewportDelta(Vector2 screenDelta) => Vector2.TransformNormal(screenDelta, Viewport.WorldToLocal);

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
        _lastDragPos = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        // Measured from the last event, not from the start of the drag, so halved steps past an
        // end do not pile up into a later jump.
        var delta = ScreenToViewportDelta(e.Position - _lastDragPos);
        _lastDragPos = e.Position;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        // Past an end the content follows the finger at half speed, so the edge is felt.
        var over = Overshoot(delta);
        if (over.X != 0) delta.X *= 0.5f;
        if (over.Y != 0) delta.Y *= 0.5f;
        MoveContent(delta);
        // The floor keeps the division finite when a frame reports no elapsed time. Averaging each
        // new speed with the old one evens out jitter between events.
        var dt = Math.Max(1e-4f, Game.Clock.UnscaledDeltaTime);
        _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var d = new Vector2(0, -e.ScrollDelta * WheelSensitivity);
        if (!Vertical && Horizontal) d = new Vector2(e.ScrollDelta * WheelSensitivity, 0);
        MoveContent(d);
        // The wheel gets no spring: whatever went past an end is taken back at once.
        var over = Overshoot(Vector2.Zero);
        MoveContent(over);
    }

    protected internal override void LateUpdate()
    {
        // The spring and the glide wait for release, or they would pull against the finger.
        if (Content == null || Viewport == null || _dragging) return;
        var dt = Game.Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        var over = Overshoot(Vector2.Zero);
        var move = Vector2.Zero;
        if (over != Vector2.Zero)
        {
            // Spring back towards the allowed range.
            var k = 1f - MathF.Pow(Elasticity * 0.01f, dt);
            move = over * k;
            // The pull only ever closes a share of the gap, so under half a unit it jumps the rest
            // and comes to rest.
            if (over.LengthSquared() < 0.25f) move = over;
            _velocity = Vector2.Zero;
        }
        else if (Inertia && _velocity.LengthSquared() > 1f)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            move = _velocity * dt;
            // A glide that would pass an end is shortened to land exactly on it and stops there,
            // so inertia does not set off the spring.
            var after = Overshoot(move);
            if (after != Vector2.Zero) { move += after; _velocity = Vector2.Zero; }
        }
        else _velocity = Vector2.Zero;
        MoveContent(move);
        // Asks for another frame while something still moves.
        if (move != Vector2.Zero) Game.RequestFrame();
    }

    /// <summary>Scrolls so that a child rectangle's centre sits at the viewport's centre, within the ends.</summary>
    public Vector2 NormalizedPositionToCenter(RectTransform child)
    {
        var view = Viewport.Rect;
        var c = ContentBounds();
        var centre = Vector2.Transform(child.ScreenBounds.Center, Viewport.WorldToLocal);
        // Only computes the position; the view moves when the caller assigns it to
        // NormalizedPosition. With content 0..300, a view 100 wide and a child centred at 150 it
        // is (150 - 50) / 200 = 0.5. Clamping keeps children near an end from pulling the view
        // past it.
        var nx = c.Width > view.Width ? Math.Clamp((centre.X - c.X - view.Width / 2) / (c.Width - view.Width), 0, 1) : 0;
        var ny = c.Height > view.Height ? Math.Clamp((centre.Y - c.Y - view.Height / 2) / (c.Height - view.Height), 0, 1) : 1;
        return new Vector2(nx, ny);
    }
}
