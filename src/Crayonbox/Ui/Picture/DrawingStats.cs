/*
 * Holds a snapshot that CurveGenerator.GetStats fills, and formats it with a decimal point in
 * every culture.
 */
using System.Globalization;

namespace Crayonbox.Ui.Picture;

/// <summary>Diagnostics over the stroke smoother's current window of raw points.</summary>
public struct DrawingStats
{
    public int totalInputPoints;
    public int totalDrawnPoints;
    public float totalDistance;
    /// <summary>
    /// Mean distance per leg, not per second: 30 units over four points gives 10.
    /// </summary>
    public float averageSpeed;
    public bool isActiveSession;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Points: {0}, Drawn: {1}, Distance: {2:F2}, Speed: {3:F2}",
        totalInputPoints, totalDrawnPoints, totalDistance, averageSpeed);
}
