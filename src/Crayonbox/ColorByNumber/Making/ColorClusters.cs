/*
 * Reduces a picture's OKLab pixels to a short list of palette centres. Find takes a sample, has
 * SeedPlusPlus choose starting centres, then alternates between assigning samples with Nearest and
 * moving each centre to the mean of its samples, and finally passes the centres to MergeClose. The
 * result can hold fewer than k colors, so callers must take the count from the array length
 * divided by three.
 */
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
