/*
 * Works on squared distances in two passes, first down the columns and then along the rows of the
 * first result, and takes the root only at the end. Both passes run Transform1D on shared scratch
 * buffers sized for the longer side.
 */
namespace Crayonbox.Forge.ColorByNumber;

/// <summary>Exact Euclidean distance from every free pixel to the nearest blocked pixel or to the
/// image border (Felzenszwalb and Huttenlocher's two-pass squared-distance transform).</summary>
public static class DistanceField
{
    public static float[] Compute(bool[] free, int w, int h)
    {
        // Large but finite: Meet subtracts such values, and real infinities would give NaN.
        const double Inf = 1e20;
        // pad by one blocked pixel on every side so the border counts as an edge
        int pw = w + 2, ph = h + 2;
        var f = new double[pw * ph];
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                bool inside = x > 0 && y > 0 && x <= w && y <= h;
                f[y * pw + x] = inside && free[(y - 1) * w + (x - 1)] ? Inf : 0;
            }
        var buf = new double[Math.Max(pw, ph)];
        var outBuf = new double[Math.Max(pw, ph)];
        var v = new int[Math.Max(pw, ph)];
        var z = new double[Math.Max(pw, ph) + 1];
        for (int x = 0; x < pw; x++)
        {
            for (int y = 0; y < ph; y++) buf[y] = f[y * pw + x];
            Transform1D(buf, ph, outBuf, v, z);
            for (int y = 0; y < ph; y++) f[y * pw + x] = outBuf[y];
        }
        for (int y = 0; y < ph; y++)
        {
            Array.Copy(f, y * pw, buf, 0, pw);
            Transform1D(buf, pw, outBuf, v, z);
            Array.Copy(outBuf, 0, f, y * pw, pw);
        }
        var d = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                d[y * w + x] = (float)Math.Sqrt(f[(y + 1) * pw + x + 1]);
        return d;
    }

    /// <summary>
    /// Finds the lowest of the parabolas (q - p)² + f[p] at each q. v holds the positions of those
    /// on the lower envelope, z the borders between them. Input 0, Inf, 0 gives 0, 1, 0.
    /// </summary>
    private static void Transform1D(double[] f, int n, double[] d, int[] v, double[] z)
    {
        int k = 0;
        v[0] = 0; z[0] = double.NegativeInfinity; z[1] = double.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            double s = Meet(f, q, v[k]);
            // Drops parabolas that the new one hides. z[0] is minus infinity, so k stops at 0.
            while (s <= z[k]) { k--; s = Meet(f, q, v[k]); }
            k++;
            v[k] = q; z[k] = s; z[k + 1] = double.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            double dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private static double Meet(double[] f, int q, int p) =>
        ((f[q] + (double)q * q) - (f[p] + (double)p * p)) / (2.0 * q - 2.0 * p);
}
