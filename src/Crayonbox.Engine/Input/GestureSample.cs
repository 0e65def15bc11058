using System.Numerics;

namespace Crayonbox.Engine.Input;

/// <summary>
/// One frame of a gesture as a component sees it: the fingers that count, with the desktop's stand-ins
/// (the wheel as a pinch about the cursor, a right- or middle-button drag as a two-finger pan) folded in.
/// </summary>
public readonly record struct GestureSample(
    IReadOnlyList<Finger> Fingers,
    float PinchScale,
    Vector2 ScreenCenter,
    Vector2 ScreenDelta,
    bool MousePan)
{
    /// <summary>Something is holding the gesture: a counted finger or a mouse pan.</summary>
    public bool Active => Fingers.Count > 0 || MousePan;
}
