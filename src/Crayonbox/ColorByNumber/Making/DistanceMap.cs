/*
 * Finds distances by padding the mask with a ring of zeros, running Transform down the columns and
 * along the rows on squared distances, and taking the root only at the end, because squares add
 * across the two passes and roots do not.
 */
namespace Crayonbox.ColorByNumber.Making;

/// <summary>Exact Euclidean distance from every free pixel to the nearest blocked pixel or to the
/// picture's edge (the two-pass lower-envelope transform of Felzenszwalb and Huttenlocher).
/// Columns, then rows, run in parallel: each line is independent.</summary>
public static class DistanceMap
{
    public static float[] Compute(bool[] free, int w, int h)
    {
        // Large but finite, so Meet on two free pixels subtracts to 0 instead of NaN.
        const float Inf = 1e20f;
        // The ring stays 0 and acts as blocked: a free pixel in a picture corner gets distance 1.
        int pw = w + 2, ph = h + 2;
        var f = new float[pw * ph];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (free[y * w + x]) f[(y + 1) * pw + x + 1] = Inf;
        Parallel.For(0, pw, () => new Scratch(Math.Max(pw, ph)), (x, _, s) =>
        {
            for (int y = 0; y < ph; y++) s.In[y] = f[y * pw + x];
            Transform(s, ph);
            for (int y = 0; y < ph; y++) f[y * pw + x] = s.Out[y];
            return s;
        }, _ => { });
        var d = new float[w * h];
        Parallel.For(1, ph - 1, () => new Scratch(Math.Max(pw, ph)), (y, _, s) =>
        {
            Array.Copy(f, y * pw, s.In, 0, pw);
            Transform(s, pw);
            for (int x = 0; x < w; x++) d[(y - 1) * w + x] = MathF.Sqrt(s.Out[x + 1]);
            return s;
        }, _ => { });
        return d;
    }

    private sealed class Scratch(int n)
    {
        public readonly float[] In = new float[n], Out = new float[n];
        public readonly int[] V = new int[n];
        /// <summary>
        /// One slot longer than V, for the infinite end after the last parabola.
        /// </summary>
        public readonly float[] Z = new float[n + 1];
    }

    private static void Transform(Scratch s, int n)
    {
        var f = s.In; var v = s.V; var z = s.Z;
        int k = 0;
        v[0] = 0; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float sv = Meet(f, q, v[k]);
            // Drops parabolas the new one hides; z[0] at minus infinity stops k going below 0.
            while (sv <= z[k]) { k--; sv = Meet(f, q, v[k]); }
            k++;
            v[k] = q; z[k] = sv; z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            // Example: 0, Inf, Inf, 0 keeps parabolas 0 and 3, crossing at 1.5, and gives 0, 1, 1,
            // 0.
            s.Out[q] = dq * dq + f[v[k]];
        }
    }

    private static float Meet(float[] f, int q, int p) =>
        (float)(((double)f[q] + (double)q * q - ((double)f[p] + (double)p * p)) / (2.0 * q - 2.0 * p));
}
