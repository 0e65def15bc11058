/*
 * Turns a tween's linear progress into eased progress with pure arithmetic, one formula per curve.
 * Evaluate first settles input at or beyond the ends, then switches on the ease, so the formulas
 * and private helpers only see progress strictly between 0 and 1. The only shared state is the
 * record of unknown ease numbers already logged, which never affects a result.
 */
using System.Collections.Concurrent;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

/// <summary>
/// The easing formulas (Robert Penner's). Every curve maps 0 to exactly 0 and 1 to exactly 1, so a tween that
/// reaches its end lands exactly on its end value; Back and Elastic overshoot in between.
/// </summary>
public static class Easing
{
    /// <summary>How far the Back curves swing past their ends (about 10%).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The ease <see cref="Ease.Default"/> stands for.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>
    /// BounceN is BounceD squared (2.75 × 2.75 = 7.5625), so the first arc reaches exactly 1 at t =
    /// 1/2.75; change both together.
    /// </summary>
    private const float BounceN = 7.5625f;
    private const float BounceD = 2.75f;
    private static readonly ConcurrentDictionary<int, bool> WarnedUnknown = new();

    /// <summary>The eased progress for <paramref name="t"/> (clamped to 0…1; NaN counts as 0).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negation because every comparison with NaN is false; t <= 0f would let NaN
        // through.
        if (!(t > 0f)) return 0f;
        // The early returns make the ends exact: InExpo's formula alone would give 2^-10, about
        // 0.001, at 0.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Default: return OutQuad(t);
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return OutQuad(t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; var u = -2f * t + 2f; return 1f - u * u * u / 2f; }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InBack: { const float c3 = BackOvershoot + 1f; return c3 * t * t * t - BackOvershoot * t * t; }
            case Ease.OutBack: { const float c3 = BackOvershoot + 1f; var u = t - 1f; return 1f + c3 * u * u * u + BackOvershoot * u * u; }
            case Ease.InOutBack:
            {
                // Both halves give 0.5 at t = 0.5 whatever c2 is, so the curve has no jump there.
                const float c2 = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Sq(2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // The sine repeats every 0.3 of progress while the power of two scales its swing.
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default:
                // TryAdd succeeds once per number, so a tween evaluated every frame logs a single
                // warning.
                if (WarnedUnknown.TryAdd((int)ease, true))
                    Log.Warning($"Unknown ease {(int)ease}; using Linear");
                return t;
        }
    }

    private static float Sq(float v) => v * v;

    private static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

    private static float OutBounce(float t)
    {
        if (t < 1f / BounceD) return BounceN * t * t;
        // Subtracting the arc's centre puts its low point, 0.75, at t = 1.5/2.75; at either edge
        // 7.5625 × (0.5/2.75)² adds 0.25, meeting its neighbours at 1.
        if (t < 2f / BounceD) { t -= 1.5f / BounceD; return BounceN * t * t + 0.75f; }
        if (t < 2.5f / BounceD) { t -= 2.25f / BounceD; return BounceN * t * t + 0.9375f; }
        t -= 2.625f / BounceD;
        return BounceN * t * t + 0.984375f;
    }
}
