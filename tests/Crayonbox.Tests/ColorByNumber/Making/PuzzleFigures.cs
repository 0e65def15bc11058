using System.Text.Json;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>What a made puzzle is like once painted: its closest two palette colors (CIEDE2000), the
/// mean CIEDE2000 between the picture and the puzzle painted to the end, regions under 0.1 % of the
/// picture, numbers that do not sit on their own region's paper, and black blots. Shared with the
/// benchmark.</summary>
public static class PuzzleFigures
{
    public sealed record Figures(double ClosestPair, double MeanDeltaE, int Tiny, int Unfit, int Blots, DecodedImage Painted);

    /// <summary>The puzzle painted to the end as the play does it (each label point's area flood-filled
    /// with its color over the line art) and measured against the picture it came from.</summary>
    public static Figures Of(MadePuzzle p)
    {
        int w = p.LineArt.Width, h = p.LineArt.Height, n = w * h;
        var json = JsonDocument.Parse(p.RegionDataJson).RootElement;
        var palette = json.GetProperty("colorGroups").EnumerateArray()
            .Select(g => g.GetProperty("color").EnumerateArray().Select(c => (byte)Math.Round(c.GetDouble() * 255)).ToArray())
            .Select(c => (c[0], c[1], c[2])).ToList();
        double closest = double.MaxValue;
        for (int a = 0; a < palette.Count; a++)
            for (int b = a + 1; b < palette.Count; b++)
                closest = Math.Min(closest, CieLab.DeltaE2000(palette[a], palette[b]));
        var free = new bool[n];
        for (int i = 0; i < n; i++) free[i] = p.LineArt.Rgba[i * 4] >= PuzzleMaker.LineTolerance;
        var owner = new int[n];
        var painted = (byte[])p.LineArt.Rgba.Clone();
        var regionArea = new List<int>();
        int unfit = 0, id = 0;
        var dist = DistanceMap.Compute(free, w, h);
        foreach (var r in json.GetProperty("regions").EnumerateArray())
        {
            id++;
            int x = r.GetProperty("centerX").GetInt32(), y = h - 1 - r.GetProperty("centerY").GetInt32();
            int size = r.GetProperty("optimalSize").GetInt32();
            var color = palette[r.GetProperty("colorIndex").GetInt32()];
            // the number's box, size across, must sit on its region's own paper
            if (dist[y * w + x] < size / 2f) unfit++;
            int area = 0;
            var stack = new Stack<int>();
            if (free[y * w + x] && owner[y * w + x] == 0) { owner[y * w + x] = id; stack.Push(y * w + x); }
            while (stack.Count > 0)
            {
                int i = stack.Pop(); area++;
                painted[i * 4] = color.Item1; painted[i * 4 + 1] = color.Item2; painted[i * 4 + 2] = color.Item3;
                int px = i % w;
                foreach (var j in new[] { px > 0 ? i - 1 : -1, px < w - 1 ? i + 1 : -1, i - w, i + w })
                    if (j >= 0 && j < n && free[j] && owner[j] == 0) { owner[j] = id; stack.Push(j); }
            }
            regionArea.Add(area);
        }
        // compared where the picture is (not the paper around it) and the puzzle has paint (not lines)
        double sum = 0; long counted = 0;
        var src = p.SpecialArt.Rgba;
        for (int i = 0; i < n; i++)
        {
            if (src[i * 4 + 3] == 0 || owner[i] == 0) continue;
            sum += CieLab.DeltaE2000((src[i * 4], src[i * 4 + 1], src[i * 4 + 2]), (painted[i * 4], painted[i * 4 + 1], painted[i * 4 + 2]));
            counted++;
        }
        long pictureArea = 0;
        for (int i = 0; i < n; i++) if (src[i * 4 + 3] > 0) pictureArea++;
        int tiny = regionArea.Count(a => a < pictureArea * 0.001);
        // blots: ink deeper than a crossing of two outlines
        var ink = new bool[n];
        for (int i = 0; i < n; i++) ink[i] = !free[i];
        var inkDepth = DistanceMap.Compute(ink, w, h);
        var deep = new bool[n];
        for (int i = 0; i < n; i++) deep[i] = ink[i] && inkDepth[i] > 8 && Inside(i);
        // the frame around the picture is no blot
        bool Inside(int i) { int x = i % w, y = i / w; return x > 8 && y > 8 && x < w - 8 && y < h - 8; }
        int blots = CountPieces(deep, w, h);
        return new Figures(closest, counted > 0 ? sum / counted : double.NaN, tiny, unfit, blots, new DecodedImage(w, h, painted));
    }

    private static int CountPieces(bool[] set, int w, int h)
    {
        var seen = new bool[set.Length];
        int count = 0;
        var stack = new Stack<int>();
        for (int s = 0; s < set.Length; s++)
        {
            if (!set[s] || seen[s]) continue;
            count++;
            seen[s] = true; stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop(), x = i % w;
                foreach (var j in new[] { x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, i - w, i + w })
                    if (j >= 0 && j < set.Length && set[j] && !seen[j]) { seen[j] = true; stack.Push(j); }
            }
        }
        return count;
    }
}
