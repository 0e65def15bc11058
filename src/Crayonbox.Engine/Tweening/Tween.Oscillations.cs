using System.Numerics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

public abstract partial class Tween
{
    /// <summary>
    /// Kicks the value by <paramref name="punch"/> and lets it swing back and forth around where it was, dying
    /// away to exactly that value. <paramref name="vibrato"/> is swings per second (at least one swing out and
    /// one back); <paramref name="elasticity"/> 0…1 is how far the back swings go past the rest value (0: never).
    /// The first swing reaches the full punch.
    /// </summary>
    public static OffsetTween<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        var shape = PunchShape(CheckDuration(duration), vibrato, elasticity);
        return new(CheckGetter(getter), CheckSetter(setter), CheckDuration(duration), Vector3Math.Instance, p => punch * shape(p));
    }

    public static OffsetTween<Vector2> Punch(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        var shape = PunchShape(CheckDuration(duration), vibrato, elasticity);
        return new(CheckGetter(getter), CheckSetter(setter), CheckDuration(duration), Vector2Math.Instance, p => punch * shape(p));
    }

    public static OffsetTween<float> Punch(Func<float> getter, Action<float> setter, float punch, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        var shape = PunchShape(CheckDuration(duration), vibrato, elasticity);
        return new(CheckGetter(getter), CheckSetter(setter), CheckDuration(duration), FloatMath.Instance, p => punch * shape(p));
    }

    /// <summary>
    /// Jolts the value to random offsets around where it was and back to exactly that value at the end. Each
    /// offset is within <paramref name="strength"/> (per axis); <paramref name="vibrato"/> is jolts per second,
    /// <paramref name="randomness"/> (0…180°) how far each jolt's direction may stray from straight back across,
    /// <paramref name="fadeOut"/> shrinks the jolts towards the end. Pass a seeded <paramref name="random"/> for
    /// a repeatable shake.
    /// </summary>
    public static OffsetTween<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, Random? random = null, bool fadeOut = true)
    {
        duration = CheckDuration(duration);
        var points = ShakePoints(duration, vibrato, randomness, random, fadeOut, threeD: true);
        for (int i = 0; i < points.Length; i++) points[i] *= strength;
        return new(CheckGetter(getter), CheckSetter(setter), duration, Vector3Math.Instance, p => Polyline(points, p));
    }

    public static OffsetTween<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength,
        int vibrato = 10, float randomness = 90f, Random? random = null, bool fadeOut = true) =>
        Shake(getter, setter, duration, new Vector3(strength), vibrato, randomness, random, fadeOut);

    public static OffsetTween<Vector2> Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength,
        int vibrato = 10, float randomness = 90f, Random? random = null, bool fadeOut = true)
    {
        duration = CheckDuration(duration);
        var points = ShakePoints(duration, vibrato, randomness, random, fadeOut, threeD: false);
        var flat = points.Select(v => new Vector2(v.X, v.Y) * strength).ToArray();
        return new(CheckGetter(getter), CheckSetter(setter), duration, Vector2Math.Instance, p => Polyline(flat, p));
    }

    public static OffsetTween<Vector2> Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, float strength,
        int vibrato = 10, float randomness = 90f, Random? random = null, bool fadeOut = true) =>
        Shake(getter, setter, duration, new Vector2(strength), vibrato, randomness, random, fadeOut);

    public static OffsetTween<float> Shake(Func<float> getter, Action<float> setter, float duration, float strength,
        int vibrato = 10, float randomness = 90f, Random? random = null, bool fadeOut = true)
    {
        duration = CheckDuration(duration);
        var points = ShakePoints(duration, vibrato, randomness, random, fadeOut, threeD: false);
        var line = points.Select(v => new Vector2(v.X * strength, 0f)).ToArray();
        return new(CheckGetter(getter), CheckSetter(setter), duration, FloatMath.Instance, p => Polyline(line, p).X);
    }

    /// <summary>
    /// The punch's swing as a factor of the punch at progress p: a sine with h half-swings under an envelope
    /// that holds full height up to the first peak and then falls straight to zero at the end.
    /// </summary>
    private static Func<float, float> PunchShape(float duration, int vibrato, float elasticity)
    {
        if (vibrato < 1) { Log.Warning($"Punch vibrato {vibrato} raised to 1"); vibrato = 1; }
        if (!(elasticity >= 0f && elasticity <= 1f)) { Log.Warning($"Punch elasticity {elasticity} clamped to 0…1"); elasticity = float.IsNaN(elasticity) ? 1f : Math.Clamp(elasticity, 0f, 1f); }
        int halfSwings = Math.Max(2, (int)MathF.Round(2f * vibrato * duration));
        float firstPeak = 1f / (2f * halfSwings);
        return p =>
        {
            if (p <= 0f || p >= 1f) return 0f;
            float envelope = p <= firstPeak ? 1f : (1f - p) / (1f - firstPeak);
            float swing = MathF.Sin(MathF.PI * halfSwings * p);
            return envelope * (swing < 0f ? swing * elasticity : swing);
        };
    }

    /// <summary>
    /// The shake's path as unit-box offsets: rest, n jolts, rest. Each jolt turns roughly back across from the
    /// last one (180° ± randomness) so the shake reads as a shake, not a drift.
    /// </summary>
    private static Vector3[] ShakePoints(float duration, int vibrato, float randomness, Random? random, bool fadeOut, bool threeD)
    {
        if (vibrato < 1) { Log.Warning($"Shake vibrato {vibrato} raised to 1"); vibrato = 1; }
        if (!(randomness >= 0f && randomness <= 180f)) { Log.Warning($"Shake randomness {randomness} clamped to 0…180"); randomness = float.IsNaN(randomness) ? 90f : Math.Clamp(randomness, 0f, 180f); }
        random ??= new Random();
        int jolts = Math.Max(1, (int)MathF.Round(vibrato * duration));
        var points = new Vector3[jolts + 2];
        double angle = random.NextDouble() * 360.0;
        for (int i = 1; i <= jolts; i++)
        {
            if (i > 1) angle += 180.0 + (random.NextDouble() * 2.0 - 1.0) * randomness;
            double rad = angle * Math.PI / 180.0;
            float z = threeD ? (float)(random.NextDouble() * 2.0 - 1.0) : 0f;
            float ring = MathF.Sqrt(1f - z * z);
            float size = fadeOut ? 1f - (i - 1) / (float)jolts : 1f;
            points[i] = new Vector3((float)Math.Cos(rad) * ring, (float)Math.Sin(rad) * ring, z) * size;
        }
        return points;
    }

    // Straight lines between the points, spread evenly over progress 0…1.
    private static Vector3 Polyline(Vector3[] points, float p)
    {
        var (i, f) = Segment(points.Length, p);
        return Vector3.Lerp(points[i], points[i + 1], f);
    }

    private static Vector2 Polyline(Vector2[] points, float p)
    {
        var (i, f) = Segment(points.Length, p);
        return Vector2.Lerp(points[i], points[i + 1], f);
    }

    private static (int Index, float Fraction) Segment(int count, float p)
    {
        float x = Math.Clamp(p, 0f, 1f) * (count - 1);
        int i = Math.Min((int)x, count - 2);
        return (i, x - i);
    }
}
