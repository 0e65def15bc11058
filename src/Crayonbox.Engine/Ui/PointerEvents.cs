/*
 * Carries pointer state from the engine to UI handlers. Its fields can be set only inside the
 * engine assembly, except Used, which any handler may write. A component opts in to an event by
 * implementing that event's one-method interface, as ScrollView does for drags and the wheel.
 */
using System.Numerics;

namespace Crayonbox.Engine.Ui;

/// <summary>What a UI handler learns about the pointer.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Core.SceneObject? PressTarget { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>
    /// ScrollView multiplies this by WheelSensitivity; there a positive value moves vertical
    /// content down.
    /// </summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>Set by a handler to stop the event going further up.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
