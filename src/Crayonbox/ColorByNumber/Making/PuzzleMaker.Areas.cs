namespace Crayonbox.ColorByNumber.Making;

// The areas the play's fill will find between the outlines, and what becomes of those too small.
public static partial class PuzzleMaker
{
    /// <summary>No region of a picture of <paramref name="n"/> pixels is smaller than this: a
    /// thousandth of it, and never under what a finger can tap.</summary>
    public static int MinRegionArea(int n) => Math.Max(MinTapArea, n / 1000 + 1);

    /// <summary>4-connected runs of paper between the outlines: each pixel's area (-1 on a line) and each area's size.</summary>
    private static (int[] Region, List<int> Areas) Areas(byte[] gray, int w, int h)
    {
        int n = w * h;
        var region = new int[n];
        Array.Fill(region, -1);
        var areas = new List<int>();
        var stack = new Stack<int>();
        for (int s = 0; s < n; s++)
        {
            if (gray[s] < LineTolerance || region[s] >= 0) continue;
            int id = areas.Count, count = 0;
            region[s] = id; stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop(); count++;
                int x = i % w;
                if (x > 0 && gray[i - 1] >= LineTolerance && region[i - 1] < 0) { region[i - 1] = id; stack.Push(i - 1); }
                if (x < w - 1 && gray[i + 1] >= LineTolerance && region[i + 1] < 0) { region[i + 1] = id; stack.Push(i + 1); }
                if (i >= w && gray[i - w] >= LineTolerance && region[i - w] < 0) { region[i - w] = id; stack.Push(i - w); }
                if (i + w < n && gray[i + w] >= LineTolerance && region[i + w] < 0) { region[i + w] = id; stack.Push(i + w); }
            }
            areas.Add(count);
        }
        return (region, areas);
    }

    /// <summary>
    /// Every area too small for a number, with the outline around it, takes the color of the
    /// neighbouring area closest in color; a source line that closed it in is let go there. True when
    /// anything changed (the outlines must then be drawn again).
    /// </summary>
    private static bool AbsorbSmallAreas(byte[] gray, int[] label, bool[]? lines, int w, int h, float[] centres, int minRegion, float lineWidth)
    {
        var (region, areas) = Areas(gray, w, h);
        int n = w * h, m = areas.Count, k = centres.Length / 3;
        var room = new float[m];
        var free = new bool[n];
        for (int i = 0; i < n; i++) free[i] = region[i] >= 0;
        var dist = DistanceMap.Compute(free, w, h);
        for (int i = 0; i < n; i++) if (region[i] >= 0 && dist[i] > room[region[i]]) room[region[i]] = dist[i];
        var small = new bool[m];
        bool any = false;
        for (int r = 0; r < m; r++)
            if (areas[r] < minRegion || (int)MathF.Floor(2 * room[r]) < MinLabelSize) { small[r] = true; any = true; }
        if (!any) return false;

        // The ring around each small area: the pixels within an outline and a bit of it.
        var owner = new int[n];
        Array.Fill(owner, -1);
        var queue = new Queue<(int I, int D)>();
        for (int i = 0; i < n; i++)
            if (region[i] >= 0 && small[region[i]]) { owner[i] = region[i]; queue.Enqueue((i, 0)); }
        int reach = (int)MathF.Ceiling(lineWidth) + 3;
        var votes = new Dictionary<long, int>();
        while (queue.Count > 0)
        {
            var (i, d) = queue.Dequeue();
            int x = i % w, o = owner[i];
            foreach (var j in new[] { x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, i >= w ? i - w : -1, i + w < n ? i + w : -1 })
            {
                if (j < 0) continue;
                if (region[j] >= 0 && region[j] != o)
                {
                    // an area beyond the outline: a candidate, by its color there (a big one counts
                    // far more, so small ones are chosen only when there is nothing else)
                    long key = (long)o * k + label[j];
                    votes[key] = votes.GetValueOrDefault(key) + (small[region[j]] ? 1 : 1000);
                }
                if (owner[j] < 0 && region[j] < 0 && d < reach) { owner[j] = o; queue.Enqueue((j, d + 1)); }
            }
        }
        // each small area's own color: the most common label inside it
        var own = new int[m];
        var count = new Dictionary<long, int>();
        for (int i = 0; i < n; i++)
            if (region[i] >= 0 && small[region[i]])
            {
                long key = (long)region[i] * k + label[i];
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        var ownBest = new int[m];
        foreach (var (key, c) in count)
        {
            int r = (int)(key / k), l = (int)(key % k);
            if (c > ownBest[r]) { ownBest[r] = c; own[r] = l; }
        }
        var target = new int[m];
        Array.Fill(target, -1);
        var targetGap = new float[m];
        foreach (var (key, c) in votes)
        {
            int r = (int)(key / k), l = (int)(key % k);
            if (c < 2) continue;
            int a = own[r] * 3, b = l * 3;
            float dl = centres[a] - centres[b], da = centres[a + 1] - centres[b + 1], db = centres[a + 2] - centres[b + 2];
            // a big neighbour before any small one, then the closest color
            float gap = dl * dl + da * da + db * db + (c < 1000 ? 100f : 0f);
            if (target[r] < 0 || gap < targetGap[r]) { target[r] = l; targetGap[r] = gap; }
        }
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            int o = owner[i];
            if (o < 0) continue;
            // no big neighbour seen (an area walled in by lines of its own color): its lines go
            int t = target[o] >= 0 ? target[o] : own[o];
            if (label[i] != t) { label[i] = t; changed = true; }
            if (lines != null && lines[i]) { lines[i] = false; changed = true; }
        }
        return changed;
    }
}
