using System.Numerics;

namespace Crayonbox.Engine.Input;

/// <summary>
/// Measures of a set of fingers between the last frame and this one: where they are centred, how far
/// they moved together and how much their spread changed. Empty sets give neutral answers (zero
/// movement, a pinch of 1) so callers never have to special-case them.
/// </summary>
public static class Gesture
{
    public static Vector2 GetScreenCenter(IReadOnlyList<Finger> fingers) => Center(fingers, last: false);

    public static Vector2 GetLastScreenCenter(IReadOnlyList<Finger> fingers) => Center(fingers, last: true);

    /// <summary>The fingers' average movement this frame, in screen pixels.</summary>
    public static Vector2 GetScreenDelta(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        for (var i = 0; i < fingers.Count; i++) sum += fingers[i].ScreenDelta;
        return sum / fingers.Count;
    }

    /// <summary>Average distance of the fingers from their centre, now or on the last frame.</summary>
    public static float GetScreenSpread(IReadOnlyList<Finger> fingers, bool last = false)
    {
        if (fingers.Count < 2) return 0;
        var c = Center(fingers, last);
        var sum = 0f;
        for (var i = 0; i < fingers.Count; i++)
            sum += Vector2.Distance(last ? fingers[i].LastScreenPosition : fingers[i].ScreenPosition, c);
        return sum / fingers.Count;
    }

    /// <summary>
    /// How much the fingers spread apart since the last frame: above 1 when they move apart (zoom in),
    /// below 1 when they close, 1 when it cannot be measured (fewer than two fingers, or fingers on top
    /// of each other).
    /// </summary>
    public static float GetPinchScale(IReadOnlyList<Finger> fingers)
    {
        var now = GetScreenSpread(fingers);
        var before = GetScreenSpread(fingers, last: true);
        return now > 0 && before > 0 ? now / before : 1f;
    }

    private static Vector2 Center(IReadOnlyList<Finger> fingers, bool last)
    {
        if (fingers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        for (var i = 0; i < fingers.Count; i++) sum += last ? fingers[i].LastScreenPosition : fingers[i].ScreenPosition;
        return sum / fingers.Count;
    }
}
