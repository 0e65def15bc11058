using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui.Picture;

/// <summary>
/// Turns the raw finger points of one stroke, which arrive once a frame and so lie far apart in a fast
/// stroke, into dab positions exactly <see cref="CurveConfig.dotSpacing"/> apart along a smooth curve.
/// It keeps a window of the last raw points (at most four), rebuilds a short curve over the window for
/// every new point, samples it densely and walks the samples from the last emitted position, so the
/// spacing stays even across calls.
///
/// Only one stroke is drawn at a time in the whole app, so the state is static; every caller resets it
/// at the start and at the end of its stroke. Main thread only.
/// </summary>
public static class CurveGenerator
{
    /// <summary>
    /// Most samples on one curve leg. The step along a leg is 1 / (length × smoothness); past this many
    /// samples a float parameter can stop advancing (the step falls under its precision) and the loop
    /// would never end, so a very long leg is sampled more coarsely instead.
    /// </summary>
    public const int MaxSamplesPerLeg = 65536;

    private const float MinStep = 1f / MaxSamplesPerLeg;

    /// <summary>The window of raw points of the current stroke, oldest first.</summary>
    public static readonly List<Vector3> inputPoints = new(4);

    /// <summary>The last position handed to the caller; the next walk starts here.</summary>
    public static Vector3 lastDottedPoint;

    /// <summary>The last position accepted by <see cref="ShouldDraw"/>.</summary>
    public static Vector3 lastDrawnPoint;

    /// <summary>The configuration in force; callers set it after <see cref="ResetState"/>.</summary>
    public static CurveConfig currentConfig = CurveConfig.Default;

    /// <summary>Forgets the stroke and goes back to the default configuration.</summary>
    public static void ResetState()
    {
        inputPoints.Clear();
        lastDottedPoint = Vector3.Zero;
        lastDrawnPoint = Vector3.Zero;
        currentConfig = CurveConfig.Default;
    }

    public static void SetConfiguration(CurveConfig config) => currentConfig = config;

    /// <summary>Feeds one raw point and returns the positions to paint for it, in order.</summary>
    public static List<Vector3> AddPoint(Vector3 newPoint)
    {
        inputPoints.Add(newPoint);
        if (inputPoints.Count == 1)
        {
            lastDottedPoint = newPoint;
            return [newPoint];
        }

        var result = ProcessDrawing();
        if (inputPoints.Count >= 4) OptimizePointList();
        return result;
    }

    /// <summary>
    /// The repeat filter: false for a position within 1e-5 of the one accepted last, which the caller
    /// has drawn already; otherwise remembers it and says yes.
    /// </summary>
    public static bool ShouldDraw(Vector3 point)
    {
        if (Vector3.DistanceSquared(point, lastDrawnPoint) < 1e-10f) return false;
        lastDrawnPoint = point;
        return true;
    }

    /// <summary>A copy of the window.</summary>
    public static List<Vector3> GetInputPoints() => new(inputPoints);

    /// <summary>How many positions a walk over the whole window from the origin gives.</summary>
    public static int GetTotalDrawnPoints()
    {
        if (inputPoints.Count == 0) return 0;
        var config = InForce();
        var curve = GenerateCurvePoints(inputPoints, config);
        return GenerateDottedPoints(curve, Vector3.Zero, config.dotSpacing, config.maxIterations).Count;
    }

    public static DrawingStats GetStats()
    {
        float distance = 0f;
        for (int i = 1; i < inputPoints.Count; i++) distance += Vector3.Distance(inputPoints[i - 1], inputPoints[i]);
        return new DrawingStats
        {
            totalInputPoints = inputPoints.Count,
            totalDrawnPoints = GetTotalDrawnPoints(),
            totalDistance = distance,
            averageSpeed = inputPoints.Count >= 2 ? distance / (inputPoints.Count - 1) : 0f,
            isActiveSession = inputPoints.Count > 0,
        };
    }

    /// <summary>One step: the curve over the window, walked from the last emitted position.</summary>
    public static List<Vector3> ProcessDrawing()
    {
        var config = InForce();
        var curve = GenerateCurvePoints(inputPoints, config);
        if (curve.Count == 0) return [];
        var result = GenerateDottedPoints(curve, lastDottedPoint, config.dotSpacing, config.maxIterations);
        if (result.Count > 0) lastDottedPoint = result[^1];
        return result;
    }

    /// <summary>Keeps the newest three raw points: the next point is processed with the three before it.</summary>
    public static void OptimizePointList()
    {
        if (inputPoints.Count > 3) inputPoints.RemoveRange(0, inputPoints.Count - 3);
    }

    /// <summary>A line for two points, a quadratic curve for three, a Catmull-Rom chain for four or more.</summary>
    public static List<Vector3> GenerateCurvePoints(IReadOnlyList<Vector3>? controlPoints, CurveConfig config)
    {
        if (config.IsUnset) config = CurveConfig.Default;
        if (controlPoints == null || controlPoints.Count < 2) return [];
        return controlPoints.Count switch
        {
            2 => GenerateLinearCurve(controlPoints[0], controlPoints[1], config),
            3 => GenerateQuadraticBezier(controlPoints[0], controlPoints[1], controlPoints[2], config),
            _ => GenerateCubicBezierChain(controlPoints, config),
        };
    }

    public static List<Vector3> GenerateLinearCurve(Vector3 start, Vector3 end, CurveConfig config)
    {
        var points = new List<Vector3>();
        float step = LegStep(Vector3.Distance(start, end), config.smoothnessFactor);
        for (float t = 0f; t <= 1f; t += step)
        {
            points.Add(start + (end - start) * Math.Clamp(t, 0f, 1f));
        }
        if (!points.Contains(end)) points.Add(end);
        return points;
    }

    /// <summary>From p0 to p2 with p1 as control point; the density follows the last leg, p1 to p2.</summary>
    public static List<Vector3> GenerateQuadraticBezier(Vector3 p0, Vector3 p1, Vector3 p2, CurveConfig config)
    {
        var points = new List<Vector3>();
        float step = LegStep(Vector3.Distance(p1, p2), config.smoothnessFactor);
        for (float t = 0f; t <= 1f; t += step)
        {
            points.Add(CalculateQuadraticBezierPoint(p0, p1, p2, t));
        }
        if (!points.Contains(p2)) points.Add(p2);
        return points;
    }

    /// <summary>
    /// Catmull-Rom segments between the second and third point of every group of four (groups start
    /// at 0, 3, 6, …). The end of a segment is left out: the next raw point's segment begins there.
    /// The density follows the planar length of the middle leg.
    /// </summary>
    public static List<Vector3> GenerateCubicBezierChain(IReadOnlyList<Vector3> controlPoints, CurveConfig config)
    {
        var points = new List<Vector3>();
        for (int i = 0; i < controlPoints.Count - 3; i += 3)
        {
            Vector3 a = controlPoints[i], b = controlPoints[i + 1], c = controlPoints[i + 2], d = controlPoints[i + 3];
            if (i == 0) points.Add(CalculateCubicBezierPoint(a, b, c, d, 0f));

            float dx = c.X - b.X, dy = c.Y - b.Y;
            float step = LegStep(MathF.Sqrt(dx * dx + dy * dy), config.smoothnessFactor);
            if (step < 1f)
            {
                for (float t = step; t < 1f; t += step) points.Add(CalculateCubicBezierPoint(a, b, c, d, t));
            }
        }
        return points;
    }

    public static Vector3 CalculateQuadraticBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>The uniform Catmull-Rom spline through p1 (t = 0) and p2 (t = 1), not the Bernstein cubic.</summary>
    public static Vector3 CalculateCubicBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * ((-t3 + 2f * t2 - t) * p0
                       + (3f * t3 - 5f * t2 + 2f) * p1
                       + (-3f * t3 + 4f * t2 + t) * p2
                       + (t3 - t2) * p3);
    }

    /// <summary>
    /// Walks the samples from <paramref name="lastDottedPoint"/> and emits a position every
    /// <paramref name="spacing"/> along the way. The result starts with <paramref name="lastDottedPoint"/>
    /// itself (the caller's repeat filter drops it); sample 0 is never a target.
    /// </summary>
    public static List<Vector3> GenerateDottedPoints(IReadOnlyList<Vector3>? curvePoints, Vector3 lastDottedPoint, float spacing, int maxIterations)
    {
        if (curvePoints == null || spacing <= 0f || curvePoints.Count < 2) return [];

        var result = new List<Vector3> { lastDottedPoint };
        float accumulated = 0f, remaining = 0f;
        Vector3 current = lastDottedPoint;
        int index = 1, steps = 0;
        while (index < curvePoints.Count && steps < maxIterations)
        {
            steps++;
            Vector3 next = curvePoints[index];
            if (TryGetNextDottedPoint(current, next, spacing, ref accumulated, ref remaining, out var point))
            {
                result.Add(point);
                current = point;
            }
            else
            {
                current = next;
                index++;
            }
        }

        if (steps >= maxIterations)
            Log.Warning(string.Format("CurveGenerator: Maximum iterations ({0}) reached in GenerateDottedPoints", maxIterations));
        return result;
    }

    /// <summary>
    /// One move of the walk from <paramref name="start"/> towards <paramref name="next"/>. Succeeds with
    /// the position <paramref name="spacing"/> past the last emitted one when the distance walked since
    /// then reaches it; otherwise records that distance in <paramref name="remaining"/>.
    /// </summary>
    public static bool TryGetNextDottedPoint(Vector3 start, Vector3 next, float spacing, ref float accumulated, ref float remaining, out Vector3 point)
    {
        float distance = Vector3.Distance(start, next);
        Vector3 direction = distance > 1e-5f ? (next - start) / distance : Vector3.Zero;
        accumulated += distance;
        if (accumulated >= spacing)
        {
            point = start + direction * (spacing - remaining);
            remaining = 0f;
            accumulated = 0f;
            return true;
        }

        point = Vector3.Zero;
        remaining = accumulated;
        return false;
    }

    /// <summary>
    /// The configuration the walk uses. A record left at all zeros stands for the default here as it
    /// does for the curves; read field by field it would give a spacing of 0 and so a stroke that
    /// never draws.
    /// </summary>
    private static CurveConfig InForce() => currentConfig.IsUnset ? CurveConfig.Default : currentConfig;

    /// <summary>
    /// The parameter step for a leg of the given length. A zero length (or smoothness) gives an infinite
    /// step, so only t = 0 is sampled. A negative or NaN step would walk t away from 1 for ever, so it is
    /// treated the same way; a step so small that the leg would need more than
    /// <see cref="MaxSamplesPerLeg"/> samples is widened to that many.
    /// </summary>
    private static float LegStep(float length, float smoothness)
    {
        float step = 1f / (length * smoothness);
        if (!(step > 0f)) return float.PositiveInfinity;
        if (step < MinStep)
        {
            Log.Warning($"CurveGenerator: a leg of length {length} at smoothness {smoothness} needs more than {MaxSamplesPerLeg} samples; sampling it at {MaxSamplesPerLeg}");
            return MinStep;
        }
        return step;
    }
}
