namespace Crayonbox.Fireworks;

/// <summary>
/// At most three flashes in any second (bursts that start together light up as one), so a child
/// who taps fast sees their fireworks one after the other instead of a flicker.
/// </summary>
public sealed class FlashLimit
{
    public const int PerSecond = 3;
    /// <summary>Bursts closer than this share a flash.</summary>
    public const double Together = 0.08;

    private readonly List<double> _flashes = new();

    /// <summary>How long a burst that wants to start now must wait; 0 means it starts, and counts.</summary>
    public double Wait(double now)
    {
        _flashes.RemoveAll(t => t <= now - 1.0);
        if (_flashes.Count > 0 && now - _flashes[^1] < Together) return 0;
        if (_flashes.Count < PerSecond)
        {
            _flashes.Add(now);
            return 0;
        }
        return _flashes[0] + 1.0 + 0.01 - now;
    }
}
