using System.Numerics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

public abstract partial class Tween
{
    /// <summary>Tweens a float from its value at the start to <paramref name="end"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(CheckGetter(getter), CheckSetter(setter), end, CheckDuration(duration), FloatMath.Instance);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(CheckGetter(getter), CheckSetter(setter), end, CheckDuration(duration), Vector2Math.Instance);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(CheckGetter(getter), CheckSetter(setter), end, CheckDuration(duration), Vector3Math.Instance);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(CheckGetter(getter), CheckSetter(setter), end, CheckDuration(duration), ColorMath.Instance);

    /// <summary>A virtual tween: feeds <paramref name="setter"/> the values from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static ValueTween<float> To(Action<float> setter, float from, float to, float duration) =>
        new(null, CheckSetter(setter), to, CheckDuration(duration), FloatMath.Instance, fixedStart: from);

    /// <summary>Tweens an angle in degrees; <see cref="RotateMode.Shortest"/> turns the short way round.</summary>
    public static ValueTween<float> ToAngle(Func<float> getter, Action<float> setter, float endDegrees, float duration,
        RotateMode mode = RotateMode.Shortest) =>
        new(CheckGetter(getter), CheckSetter(setter), endDegrees, CheckDuration(duration), FloatMath.Instance,
            adjustEnd: mode == RotateMode.Shortest ? static (start, end) => start + DeltaAngle(start, end) : null);

    /// <summary>Tweens Euler angles in degrees, each axis on its own; <see cref="RotateMode.Shortest"/> as above.</summary>
    public static ValueTween<Vector3> ToEuler(Func<Vector3> getter, Action<Vector3> setter, Vector3 endDegrees, float duration,
        RotateMode mode = RotateMode.Shortest) =>
        new(CheckGetter(getter), CheckSetter(setter), endDegrees, CheckDuration(duration), Vector3Math.Instance,
            adjustEnd: mode == RotateMode.Shortest
                ? static (s, e) => new Vector3(s.X + DeltaAngle(s.X, e.X), s.Y + DeltaAngle(s.Y, e.Y), s.Z + DeltaAngle(s.Z, e.Z))
                : null);

    /// <summary>The signed turn from <paramref name="from"/> to <paramref name="to"/> the short way, in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>An empty sequence, to be filled with Append/Join/Insert and handed to a runner.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> once <paramref name="delay"/> seconds have passed (each loop, if looped).</summary>
    public static Tween DelayedCall(float delay, Action callback)
    {
        var seq = new Sequence().AppendInterval(CheckDuration(delay));
        if (callback == null) Log.Error("Tween.DelayedCall without a callback: it will only wait");
        else seq.AppendCallback(callback);
        return seq;
    }

    internal static float CheckDuration(float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Log.Warning($"Tween duration {seconds} s is not a usable length; using 0");
        return 0f;
    }

    internal static Func<T> CheckGetter<T>(Func<T>? getter) where T : struct
    {
        if (getter != null) return getter;
        Log.Error($"Tween of {typeof(T).Name} made without a getter; it starts from {default(T)}");
        return static () => default;
    }

    internal static Action<T> CheckSetter<T>(Action<T>? setter)
    {
        if (setter != null) return setter;
        Log.Error($"Tween of {typeof(T).Name} made without a setter; it will change nothing");
        return static _ => { };
    }
}
