namespace Crayonbox.Forge.Imaging;

/// <summary>Value noise on a lattice that wraps, so textures made from it tile.</summary>
public sealed class Noise
{
    private readonly float[] lattice;
    private readonly int period;

    public Noise(int period, int seed)
    {
        this.period = period;
        var rng = new Random(seed);
        lattice = new float[period * period];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rng.NextDouble();
    }

    private float At(int x, int y) => lattice[((y % period + period) % period) * period + ((x % period + period) % period)];

    /// <summary>Smoothly interpolated value in 0..1 at lattice coordinates (x, y).</summary>
    public float Sample(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), d = At(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Several octaves over a tile of <paramref name="size"/> pixels; octave k has
    /// period·2^k cells across the tile, so the sum still tiles.</summary>
    public static float Fractal(Noise[] octaves, float x, float y, int size)
    {
        float sum = 0, amp = 1, norm = 0;
        foreach (var n in octaves)
        {
            sum += amp * n.Sample(x / size * n.period, y / size * n.period);
            norm += amp; amp *= 0.5f;
        }
        return sum / norm;
    }

    public static Noise[] Octaves(int basePeriod, int count, int seed) =>
        Enumerable.Range(0, count).Select(k => new Noise(basePeriod << k, seed + k * 101)).ToArray();
}
