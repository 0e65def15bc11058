namespace Crayonbox.Forge.Imaging;

/// <summary>Exact Euclidean distance transform (Felzenszwalb and Huttenlocher): for every pixel the
/// squared distance to the nearest set pixel of a mask. Used to thicken edges into round strokes
/// and to find parts of regions that are too narrow to tap.</summary>
public static class DistanceField
{
    private const float Inf = 1e20f;

    public static float[] Squared(bool[] mask, int width, int height)
    {
        var d = new float[width * height];
        for (int i = 0; i < d.Length; i++) d[i] = mask[i] ? 0f : Inf;
        // columns first, then rows; each line is independent
        Parallel.For(0, width, new ParallelOptions { MaxDegreeOfParallelism = 4 }, x =>
        {
            var f = new float[height]; var o = new float[height];
            var v = new int[height]; var z = new float[height + 1];
            for (int y = 0; y < height; y++) f[y] = d[y * width + x];
            Line(f, o, v, z, height);
            for (int y = 0; y < height; y++) d[y * width + x] = o[y];
        });
        Parallel.For(0, height, new ParallelOptions { MaxDegreeOfParallelism = 4 }, y =>
        {
            var f = new float[width]; var o = new float[width];
            var v = new int[width]; var z = new float[width + 1];
            Array.Copy(d, y * width, f, 0, width);
            Line(f, o, v, z, width);
            Array.Copy(o, 0, d, y * width, width);
        });
        return d;
    }


    /// <summary>Like <see cref="Squared"/>, and also the index of the nearest set pixel (or -1).</summary>
    public static float[] SquaredWithNearest(bool[] mask, int width, int height, out int[] nearest)
    {
        var d = new float[width * height];
        var row = new int[width * height]; // after the column pass: row of the nearest set pixel in this column
        for (int i = 0; i < d.Length; i++) d[i] = mask[i] ? 0f : Inf;
        Parallel.For(0, width, new ParallelOptions { MaxDegreeOfParallelism = 4 }, x =>
        {
            var f = new float[height]; var o = new float[height]; var arg = new int[height];
            var v = new int[height]; var z = new float[height + 1];
            for (int y = 0; y < height; y++) f[y] = d[y * width + x];
            Line(f, o, v, z, height, arg);
            for (int y = 0; y < height; y++) { d[y * width + x] = o[y]; row[y * width + x] = arg[y]; }
        });
        var near = new int[width * height];
        Parallel.For(0, height, new ParallelOptions { MaxDegreeOfParallelism = 4 }, y =>
        {
            var f = new float[width]; var o = new float[width]; var arg = new int[width];
            var v = new int[width]; var z = new float[width + 1];
            Array.Copy(d, y * width, f, 0, width);
            Line(f, o, v, z, width, arg);
            Array.Copy(o, 0, d, y * width, width);
            for (int x = 0; x < width; x++)
            {
                int col = arg[x];
                near[y * width + x] = col < 0 ? -1 : row[y * width + col] * width + col;
            }
        });
        nearest = near;
        return d;
    }

    // Lower envelope of the parabolas rooted at the finite samples; samples at infinity are
    // left out so they cannot disturb the intersections.
    private static void Line(float[] f, float[] o, int[] v, float[] z, int n, int[]? arg = null)
    {
        int k = -1;
        for (int q = 0; q < n; q++)
        {
            if (f[q] >= Inf) continue;
            if (k < 0) { k = 0; v[0] = q; z[0] = -Inf; z[1] = Inf; continue; }
            double s;
            while (true)
            {
                int p = v[k];
                s = ((f[q] + (double)q * q) - (f[p] + (double)p * p)) / (2.0 * q - 2.0 * p);
                if (k > 0 && s <= z[k]) { k--; continue; }
                break;
            }
            if (k == 0 && s <= z[0]) { v[0] = q; z[0] = -Inf; z[1] = Inf; continue; }
            k++;
            v[k] = q; z[k] = (float)s; z[k + 1] = Inf;
        }
        if (k < 0) { Array.Fill(o, Inf, 0, n); if (arg != null) Array.Fill(arg, -1, 0, n); return; }
        int j = 0;
        for (int q = 0; q < n; q++)
        {
            while (j < k && z[j + 1] < q) j++;
            int p = v[j];
            o[q] = (float)((q - p) * (double)(q - p) + f[p]);
            if (arg != null) arg[q] = p;
        }
    }

    /// <summary>Pixels within <paramref name="radius"/> of any set pixel.</summary>
    public static bool[] Dilate(bool[] mask, int width, int height, float radius)
    {
        var d = Squared(mask, width, height);
        float r2 = radius * radius;
        var r = new bool[d.Length];
        for (int i = 0; i < d.Length; i++) r[i] = d[i] <= r2;
        return r;
    }
}
