using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>Cuts a drawn picture into regions exactly as the app will: 4-connected runs of pixels
/// that are not line, where a line pixel is one darker than the tolerance in all three channels.
/// Areas too small to tap are inked over so they join the outline.</summary>
public sealed class RegionFinder
{
    public const int Tolerance = 120;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Line-art gray levels, top row first; areas merged away are set to 0 here.</summary>
    public byte[] Gray { get; }
    public int[] Labels { get; private set; } = [];
    public float[] Distance { get; private set; } = [];
    public List<FoundRegion> Regions { get; } = new();
    public List<FoundRegion> Blank { get; } = new();
    public int MergedAway { get; private set; }

    public RegionFinder(SKBitmap lines)
    {
        Width = lines.Width; Height = lines.Height;
        Gray = new byte[Width * Height];
        var px = lines.Pixels;
        for (int i = 0; i < Gray.Length; i++)
        {
            var c = px[i];
            // the art is gray; keep the darkest channel so the line test below equals the app's
            Gray[i] = Math.Max(c.Red, Math.Max(c.Green, c.Blue));
        }
    }

    public static bool IsPaintable(byte gray) => gray >= Tolerance;

    /// <param name="minRoom">smallest distance from label point to line that still leaves room to tap</param>
    /// <param name="minArea">smallest area in pixels worth a number</param>
    public void Find(SKBitmap colors, float minRoom, int minArea, SKBitmap? fixedLines = null, float lineWidth = 5)
    {
        Analyse(colors);
        // first choice: open the edge between a too-small piece and its colored neighbour, so the
        // piece simply becomes part of it; the drawings' own outlines are never opened
        if (fixedLines != null)
        {
            var keep = new bool[Gray.Length];
            var fx = fixedLines.Pixels;
            for (int i = 0; i < keep.Length; i++) keep[i] = fx[i].Red < 200;
            bool opened = false;
            foreach (var r in Regions.ToList())
                if (IsTiny(r, minRoom, minArea) && OpenEdge(r, keep, (int)MathF.Ceiling(lineWidth) + 2)) opened = true;
            if (opened) Analyse(colors);
        }
        // what is left becomes ink; nothing else changes, so one more pass gives the final map
        bool merged = false;
        foreach (var r in Regions.Concat(Blank))
        {
            bool blank = r.Color == null;
            // a thin blank sliver between two outlines reads as a gap in the ink: fill it too
            bool sliver = blank && r.Room < 3f && r.Area < 4 * minArea;
            if ((!blank && IsTiny(r, minRoom, minArea)) || sliver)
            {
                Ink(r.Label);
                MergedAway++;
                merged = true;
            }
        }
        if (merged) Analyse(colors);
    }

    private static bool IsTiny(FoundRegion r, float minRoom, int minArea) => r.Room < minRoom || r.Area < minArea;

    /// <summary>Whitens the line pixels that separate region <paramref name="r"/> from the one colored
    /// neighbour it shares most edge with, touching no pixel near any third area.</summary>
    private bool OpenEdge(FoundRegion r, bool[] keep, int reach)
    {
        int w = Width, h = Height;
        var (x0, y0, x1, y1) = r.Bounds;
        x0 = Math.Max(0, x0 - reach); y0 = Math.Max(0, y0 - reach);
        x1 = Math.Min(w - 1, x1 + reach); y1 = Math.Min(h - 1, y1 + reach);
        var colored = new HashSet<int>(Regions.Select(q => q.Label));
        var candidates = new Dictionary<int, List<int>>();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int i = y * w + x;
                if (Labels[i] >= 0 || keep[i]) continue;
                int other = -2; bool seesR = false, clean = true;
                for (int dy = -reach; dy <= reach && clean; dy++)
                {
                    int yy = y + dy; if (yy < 0 || yy >= h) continue;
                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        int xx = x + dx; if (xx < 0 || xx >= w || dx * dx + dy * dy > reach * reach) continue;
                        int l = Labels[yy * w + xx];
                        if (l < 0) continue;
                        if (l == r.Label) { seesR = true; continue; }
                        if (other == -2) other = l;
                        else if (other != l) { clean = false; break; }
                    }
                }
                if (!clean || !seesR || other < 0 || !colored.Contains(other)) continue;
                (candidates.TryGetValue(other, out var list) ? list : candidates[other] = new List<int>()).Add(i);
            }
        if (candidates.Count == 0) return false;
        var best = candidates.OrderByDescending(kv => kv.Value.Count).ThenBy(kv => kv.Key).First().Value;
        if (best.Count < 3) return false;
        int nb = candidates.First(kv => kv.Value == best).Key;
        var erased = new HashSet<int>(best);
        foreach (var i in best) Gray[i] = 255;
        // the soft grey fringe the line had on both sides would stay behind as a ghost outline
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int i = y * w + x, l = Labels[i];
                if ((l != r.Label && l != nb) || Gray[i] == 255) continue;
                bool nearErased = false, nearInk = false;
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                        int j = yy * w + xx;
                        if (erased.Contains(j)) nearErased = true;
                        else if (Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && !IsPaintable(Gray[j])) nearInk = true;
                    }
                if (nearErased && !nearInk) Gray[i] = 255;
            }
        return true;
    }

    private void Ink(int label)
    {
        for (int i = 0; i < Labels.Length; i++)
            if (Labels[i] == label) Gray[i] = 0;
    }

    private void Analyse(SKBitmap colors)
    {
        int w = Width, h = Height, n = w * h;
        var free = new bool[n];
        for (int i = 0; i < n; i++) free[i] = IsPaintable(Gray[i]);
        Labels = new int[n];
        Array.Fill(Labels, -1);
        var stack = new Stack<int>();
        int count = 0;
        var areas = new List<int>();
        for (int s = 0; s < n; s++)
        {
            if (!free[s] || Labels[s] >= 0) continue;
            int label = count++, area = 0;
            Labels[s] = label; stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop(); area++;
                int x = i % w, y = i / w;
                if (x > 0 && free[i - 1] && Labels[i - 1] < 0) { Labels[i - 1] = label; stack.Push(i - 1); }
                if (x < w - 1 && free[i + 1] && Labels[i + 1] < 0) { Labels[i + 1] = label; stack.Push(i + 1); }
                if (y > 0 && free[i - w] && Labels[i - w] < 0) { Labels[i - w] = label; stack.Push(i - w); }
                if (y < h - 1 && free[i + w] && Labels[i + w] < 0) { Labels[i + w] = label; stack.Push(i + w); }
            }
            areas.Add(area);
        }
        Distance = DistanceField.Compute(free, w, h);

        var best = new float[count];
        var bestAt = new int[count];
        var bounds = new (int x0, int y0, int x1, int y1)[count];
        Array.Fill(bounds, (int.MaxValue, int.MaxValue, -1, -1));
        Array.Fill(bestAt, -1);
        for (int i = 0; i < n; i++)
        {
            int l = Labels[i];
            if (l < 0) continue;
            if (Distance[i] > best[l]) { best[l] = Distance[i]; bestAt[l] = i; }
            int x = i % w, y = i / w;
            var b = bounds[l];
            bounds[l] = (Math.Min(b.x0, x), Math.Min(b.y0, y), Math.Max(b.x1, x), Math.Max(b.y1, y));
        }

        // color votes: only pixels well inside an area vote, so anti-aliased edges and fills that
        // run a little past their outline do not decide the color
        var votes = new Dictionary<uint, int>[count];
        var px = colors.Pixels;
        for (int i = 0; i < n; i++)
        {
            int l = Labels[i];
            if (l < 0) continue;
            if (Distance[i] < Math.Min(3f, best[l] * 0.5f)) continue;
            var c = px[i];
            uint key = c.Alpha < 128 || (c.Red > 245 && c.Green > 245 && c.Blue > 245)
                ? 0u : 0xFF000000u | ((uint)c.Red << 16) | ((uint)c.Green << 8) | c.Blue;
            var v = votes[l] ??= new Dictionary<uint, int>();
            v[key] = v.GetValueOrDefault(key) + 1;
        }

        Regions.Clear(); Blank.Clear();
        for (int l = 0; l < count; l++)
        {
            int at = bestAt[l];
            var v = votes[l];
            uint top = 0; int topVotes = 0, all = 0;
            if (v != null)
                foreach (var (k, c) in v.OrderBy(kv => kv.Key))
                {
                    all += c;
                    if (c > topVotes) { top = k; topVotes = c; }
                }
            var r = new FoundRegion
            {
                Label = l, Area = areas[l], X = at % w, Y = at / w, Room = best[l], Bounds = bounds[l],
                Color = top == 0 ? null : new SKColor(top), Purity = all == 0 ? 1 : topVotes / (float)all,
            };
            (r.Color == null ? Blank : Regions).Add(r);
        }
    }
}
