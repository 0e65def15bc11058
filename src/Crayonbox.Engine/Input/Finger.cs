using System.Numerics;

namespace Crayonbox.Engine.Input;

/// <summary>One finger on the screen (the left mouse button is finger 0). Positions are screen pixels, y up.</summary>
public sealed class Finger
{
    internal Finger(int index) => Index = index;

    public int Index { get; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>Seconds since the finger went down.</summary>
    public float Age { get; internal set; }

    /// <summary>Down on this frame.</summary>
    public bool Down { get; internal set; }
    /// <summary>Lifted on this frame.</summary>
    public bool Up { get; internal set; }
    /// <summary>Touching the screen (this frame included).</summary>
    public bool Set { get; internal set; }

    /// <summary>True on the frame the finger lifted after a short press that hardly moved.</summary>
    public bool Tap { get; internal set; }
    public int TapCount { get; internal set; }

    /// <summary>Whether the finger went down over a UI element that takes the pointer.</summary>
    public bool StartedOverGui { get; internal set; }

    /// <summary>The UI element the finger went down on (null over empty screen).</summary>
    public IPointerTarget? StartedOver { get; internal set; }

    /// <summary>Whether the finger went down on <paramref name="o"/> or on something inside it.</summary>
    public bool StartedInside(IPointerTarget o)
    {
        for (var s = StartedOver; s != null; s = s.ParentTarget)
            if (ReferenceEquals(s, o)) return true;
        return false;
    }

    /// <summary>Travel since the finger went down, in screen pixels.</summary>
    public float SwipeDistance => Vector2.Distance(ScreenPosition, StartScreenPosition);

    public override string ToString() => $"Finger {Index} at {ScreenPosition} (down {Down}, up {Up}, tap {Tap})";
}
