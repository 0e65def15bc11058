namespace Crayonbox.ColorByNumber.Making;

/// <summary>
/// k-means in OKLab over a fixed sample of the picture's pixels, seeded by k-means++ from a fixed
/// random seed, so one picture always gives one palette. Centres that end up closer than a child can
/// tell apart are merged afterwards.
/// </summary>
public static class ColorClusters
{
    public const int SampleSize = 40_000;

    /// <summary>The palette centres in OKLab, three floats each.</summary>
    public static float[] Find(float[] lab, int pixelCount, int k, float minDistance, CancellationToken cancel)
    {
        // Sampling and seeding draw from this one generator in turn, so changing the number or
        // order of draws changes the palettes.
        var rng = new Random(1234);
        int n = Math.Min(SampleSize, pixelCount);
        var sample = new float[n * 3];
        for (int i = 0; i < n; i++)
        {
            // Small pictures are used whole, in order; larger ones are sampled at random, and a
            // pixel may be drawn twice.
            int p = n == pixelCount ? i : rng.Next(pixelCount);
            sample[i * 3] = lab[p * 3]; sample[i * 3 + 1] = lab[p * 3 + 1]; sample[i * 3 + 2] = lab[p * 3 + 2];
        }
        var centres = SeedPlusPlus(sample, n, k, rng);
        // Seeding may return fewer centres than asked for.
        k = centres.Length / 3;
        var assign = new int[n];
        for (int iter = 0; iter < 16; iter++)
        {
            cancel.ThrowIfCancellationRequested();
            bool changed = false;
            for (int i = 0; i < n; i++)
            {
                int best = Nearest(centres, k, sample[i * 3], sample[i * 3 + 1], sample[i * 3 + 2]);
                if (best != assign[i] || iter == 0) { changed |= best != assign[i]; assign[i] = best; }
            }
            var sum = new double[k * 3];
            var count = new int[k];
            for (int i = 0; i < n; i++)
            {
                int c = assign[i];
                count[c]++;
                sum[c * 3] += sample[i * 3]; sum[c * 3 + 1] += sample[i * 3 + 1]; sum[c * 3 + 2] += sample[i * 3 + 2];
            }
            // A centre with no samples stays where it is, which avoids a division by zero.
            for (int c = 0; c < k; c++)
                if (count[c] > 0)
                    for (int j = 0; j < 3; j++) centres[c * 3 + j] = (float)(sum[c * 3 + j] / count[c]);
            // Unchanged assignments would give the same means again. The first round cannot stop
            // the loop, since assign starts as all zeros and may match by chance.
            if (!changed && iter > 0) break;
        }
        return MergeClose(centres, minDistance);
    }

    /// <summary>
    /// The palette for <paramref name="k"/> colors, every two at least <paramref name="minDeltaE"/>
    /// apart (CIEDE2000), from the pixels off <paramref name="skip"/>. Close centres are merged, so
    /// k-means runs again with more centres until k distinct ones are found or the picture has no
    /// more: a small patch of its own color (a flower on a house) gets its own centre.
    /// </summary>
    public static float[] FindApart(float[] lab, bool[]? skip, int pixelCount, int k, double minDeltaE, CancellationToken cancel)
    {
        var rng = new Random(1234);
        var pool = new List<int>(Math.Min(pixelCount, SampleSize * 2));
        int usable = 0;
        for (int i = 0; i < pixelCount; i++) if (skip?[i] != true) usable++;
        if (usable == 0) return Array.Empty<float>();
        double every = Math.Max(1.0, usable / (double)SampleSize);
        double next = 0; int seen = 0;
        for (int i = 0; i < pixelCount; i++)
        {
            if (skip?[i] == true) continue;
            if (seen++ >= next) { pool.Add(i); next += every * (0.5 + rng.NextDouble()); }
        }
        int n = pool.Count;
        var sample = new float[n * 3];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < 3; j++) sample[i * 3 + j] = lab[pool[i] * 3 + j];
        // k-means with merging is not monotone in its number of centres: a few counts around k are
        // tried, and the one giving the most distinct colors (up to k) is kept, the first among equals.
        float[]? best = null;
        var tried = new HashSet<int>();
        foreach (var kk in new[] { k, k * 3 / 2, k * 2, k * 3 / 4, k * 3 / 5 })
        {
            if (kk < 2 || !tried.Add(kk)) continue;
            bool exhausted = false;
            for (int seed = 0; seed < 3 && (best == null || best.Length / 3 < k); seed++)
            {
                var (centres, counts) = KMeans(sample, n, kk, new Random(1234 + 7919 * seed + kk), cancel);
                var reduced = Reduce(centres, counts, k, minDeltaE);
                if (best == null || reduced.Length > best.Length) best = reduced;
                // the seeding ran out of distinct pixels: the picture has no more colors to find
                exhausted |= centres.Length / 3 < kk;
            }
            if (best!.Length / 3 >= k || exhausted) break;
        }
        return best!;
    }

    private static (float[] Centres, int[] Counts) KMeans(float[] sample, int n, int k, Random rng, CancellationToken cancel)
    {
        var centres = SeedPlusPlus(sample, n, k, rng);
        k = centres.Length / 3;
        var assign = new int[n];
        var count = new int[k];
        for (int iter = 0; iter < 20; iter++)
        {
            cancel.ThrowIfCancellationRequested();
            int changed = 0;
            var c0 = centres;
            Parallel.For(0, n, () => 0, (i, _, ch) =>
            {
                int b = Nearest(c0, k, sample[i * 3], sample[i * 3 + 1], sample[i * 3 + 2]);
                if (b != assign[i]) { assign[i] = b; ch++; }
                return ch;
            }, ch => Interlocked.Add(ref changed, ch));
            var sum = new double[k * 3];
            Array.Clear(count);
            for (int i = 0; i < n; i++)
            {
                int c = assign[i];
                count[c]++;
                sum[c * 3] += sample[i * 3]; sum[c * 3 + 1] += sample[i * 3 + 1]; sum[c * 3 + 2] += sample[i * 3 + 2];
            }
            for (int c = 0; c < k; c++)
                if (count[c] > 0)
                    for (int j = 0; j < 3; j++) centres[c * 3 + j] = (float)(sum[c * 3 + j] / count[c]);
            if (changed == 0 && iter > 0) break;
        }
        return (centres, count);
    }

    /// <summary>Merges the closest two centres (weighted by their pixels) while any two are closer than
    /// the bound or there are more than <paramref name="k"/>; empty centres go first.</summary>
    private static float[] Reduce(float[] centres, int[] counts, int k, double minDeltaE)
    {
        var list = new List<(float L, float A, float B, double W)>();
        for (int c = 0; c < centres.Length / 3; c++)
            if (counts[c] > 0) list.Add((centres[c * 3], centres[c * 3 + 1], centres[c * 3 + 2], counts[c]));
        var labs = list.Select(c => Lab(c.L, c.A, c.B)).ToList();
        while (list.Count > 1)
        {
            int ba = -1, bb = -1; double bd = double.MaxValue;
            for (int a = 0; a < list.Count; a++)
                for (int b = a + 1; b < list.Count; b++)
                {
                    double d = CieLab.DeltaE2000(labs[a], labs[b]);
                    if (d < bd) { bd = d; ba = a; bb = b; }
                }
            if (bd >= minDeltaE && list.Count <= k) break;
            var (x, y) = (list[ba], list[bb]);
            double wt = x.W + y.W;
            var merged = ((float)((x.L * x.W + y.L * y.W) / wt), (float)((x.A * x.W + y.A * y.W) / wt), (float)((x.B * x.W + y.B * y.W) / wt), wt);
            list[ba] = merged;
            labs[ba] = Lab(merged.Item1, merged.Item2, merged.Item3);
            list.RemoveAt(bb);
            labs.RemoveAt(bb);
        }
        // largest first, as before: the palette's order follows area
        return list.OrderByDescending(c => c.W).SelectMany(c => new[] { c.L, c.A, c.B }).ToArray();
    }

    /// <summary>The palette merged, closest pairs first, down to <paramref name="k"/> colors.</summary>
    public static float[] ReduceTo(float[] centres, int k)
    {
        int m = centres.Length / 3;
        var counts = new int[m];
        // the palette is ordered largest first: earlier centres weigh more
        for (int c = 0; c < m; c++) counts[c] = m - c;
        return Reduce(centres, counts, k, 0);
    }

    private static (double L, double A, double B) Lab(float l, float a, float b)
    {
        var rgb = OkLab.ToSrgb(l, a, b);
        return CieLab.FromSrgb(rgb.R, rgb.G, rgb.B);
    }

    /// <summary>
    /// Compares squared distances, which rank the same as real ones; a tie goes to the lower index.
    /// </summary>
    public static int Nearest(float[] centres, int k, float l, float a, float b)
    {
        int best = 0; float bestD = float.MaxValue;
        for (int c = 0; c < k; c++)
        {
            float dl = l - centres[c * 3], da = a - centres[c * 3 + 1], db = b - centres[c * 3 + 2];
            float d = dl * dl + da * da + db * db;
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    private static float[] SeedPlusPlus(float[] s, int n, int k, Random rng)
    {
        var chosen = new List<int> { rng.Next(n) };
        var d2 = new double[n];
        Array.Fill(d2, double.MaxValue);
        while (chosen.Count < k)
        {
            int last = chosen[^1];
            double total = 0;
            for (int i = 0; i < n; i++)
            {
                double dl = s[i * 3] - s[last * 3], da = s[i * 3 + 1] - s[last * 3 + 1], db = s[i * 3 + 2] - s[last * 3 + 2];
                // Keeps the distance to the closest centre so far, so only the newest one needs
                // comparing.
                d2[i] = Math.Min(d2[i], dl * dl + da * da + db * db);
                total += d2[i];
            }
            // every pixel already sits on a centre: the picture has fewer colors than asked for
            if (total <= 1e-12) break;
            // Picks a sample with a chance proportional to its squared distance. With d2 of 0, 1,
            // 3 and a draw of 0.5, pick runs 2, 2, 1, -2 and index 2 is taken.
            double pick = rng.NextDouble() * total;
            int next = n - 1;
            for (int i = 0; i < n; i++) { pick -= d2[i]; if (pick <= 0) { next = i; break; } }
            chosen.Add(next);
        }
        var centres = new float[chosen.Count * 3];
        for (int c = 0; c < chosen.Count; c++)
            for (int j = 0; j < 3; j++) centres[c * 3 + j] = s[chosen[c] * 3 + j];
        return centres;
    }

    private static float[] MergeClose(float[] centres, float minDistance)
    {
        var kept = new List<float[]>();
        for (int c = 0; c < centres.Length / 3; c++)
        {
            var p = new[] { centres[c * 3], centres[c * 3 + 1], centres[c * 3 + 2] };
            // Compares with kept centres only, and drops rather than averages. At a minimum of
            // 0.1, lightness values 0.50, 0.58, 0.65 keep the first and last.
            bool close = kept.Any(q =>
            {
                float dl = p[0] - q[0], da = p[1] - q[1], db = p[2] - q[2];
                return MathF.Sqrt(dl * dl + da * da + db * db) < minDistance;
            });
            if (!close) kept.Add(p);
        }
        return kept.SelectMany(p => p).ToArray();
    }
}
