/*
 * Supplies ValueTween with the arithmetic for each value type, so the tween's own code stays
 * generic. The tween takes an implementation through its constructor, calls Add to turn a relative
 * offset into an absolute value, and calls Lerp when it renders. The implementations hold no
 * state, so one shared Instance of each is enough.
 */
using System.Numerics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

/// <summary>The arithmetic a value tween needs on its value type.</summary>
internal interface IValueMath<T>
{
    /// <summary>a + (b − a)·t, unclamped (t beyond 1 serves incremental loops); exactly a at 0 and b at 1.</summary>
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
}

internal sealed class FloatMath : IValueMath<float>
{
    public static readonly FloatMath Instance = new();
    /// <summary>
    /// The exact ends are returned directly because a + (b - a) can round: from 1e8 to 1 it would
    /// give 0.
    /// </summary>
    public float Lerp(float a, float b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    public float Add(float a, float b) => a + b;
}

internal sealed class Vector2Math : IValueMath<Vector2>
{
    public static readonly Vector2Math Instance = new();
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal sealed class Vector3Math : IValueMath<Vector3>
{
    public static readonly Vector3Math Instance = new();
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal sealed class ColorMath : IValueMath<Color>
{
    public static readonly ColorMath Instance = new();
    public Color Lerp(Color a, Color b, float t) => t == 0f ? a : t == 1f ? b : Color.Lerp(a, b, t);
    /// <summary>
    /// Alpha is summed too and nothing is clamped here: adding alpha 1 to an opaque colour passes 2
    /// on.
    /// </summary>
    public Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}
