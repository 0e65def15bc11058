namespace Crayonbox.ColorByNumber.Making;

// Cutting a picture into areas of one palette color each, big enough to tap: grain smoothed away
// with the edges kept, the source's own dark lines taken out as outlines, the palette clustered to
// the number of colors asked for, small pieces given to their closest-colored neighbour, and the
// borders smoothed.
public static partial class PuzzleMaker
{
    /// <summary>The picture's areas: a palette index per pixel, the palette in OKLab, and the source's
    /// own dark lines (null when it has none) to be drawn as outlines too.</summary>
    public sealed record Segments(int[] Label, float[] Centres, bool[]? Lines);

    /// <summary>How far the border vote reaches (its Gaussian's sigma) on a 1024-pixel picture.</summary>
    public const float BorderSmoothing = 6f;

    /// <summary>Palette colors closer than this (CIEDE2000) are one color.</summary>
    public const double MinColorDistance = 10;

    /// <summary>Smallest piece kept before the outlines are drawn, in pixels of a picture of <paramref name="n"/> pixels.</summary>
    internal static float MinPieceArea(int n) => Math.Max(MinTapArea * 2.5f, n * 0.0018f);

    /// <summary>Null when the picture has only one color.</summary>
    public static Segments? Segment(byte[] flat, int w, int h, PuzzleOptions options, Action<float>? progress, CancellationToken cancel)
    {
        int n = w * h;
        var lab = new float[n * 3];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                var (l, a, b) = OkLab.FromSrgb(flat[i * 4], flat[i * 4 + 1], flat[i * 4 + 2]);
                lab[i * 3] = l; lab[i * 3 + 1] = a; lab[i * 3 + 2] = b;
            }
        });
        var lines = DarkLines(lab, w, h, options.LineWidth);
        cancel.ThrowIfCancellationRequested();
        // Grain, scanner noise and crayon texture smoothed, edges kept: two passes of a bilateral filter.
        lab = Bilateral(Bilateral(lab, w, h), w, h);
        cancel.ThrowIfCancellationRequested();
        progress?.Invoke(0.45f);

        int k = Math.Clamp(options.Colors, PuzzleOptions.MinColors, PuzzleOptions.MaxColors);
        var centres = ColorClusters.FindApart(lab, lines, n, k, MinColorDistance, cancel);
        k = centres.Length / 3;
        if (k < 2) return null;
        progress?.Invoke(0.5f);

        float minArea = MinPieceArea(n);
        float minRoom = options.LineWidth / 2 + MinLabelSize / 2f + 3;
        int[] Assign(float[] palette, out int used)
        {
            int kk = palette.Length / 3;
            var label = new int[n];
            Parallel.For(0, h, y =>
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    label[i] = ColorClusters.Nearest(palette, kk, lab[i * 3], lab[i * 3 + 1], lab[i * 3 + 2]);
                }
            });
            // The lines are outline, not color: under them the colors around them carry on.
            if (lines != null) FillUnder(label, lines, w, h);
            label = ModeFilter(label, w, h, kk, 1);
            cancel.ThrowIfCancellationRequested();
            MergeSmallPieces(label, w, h, minArea, minRoom, options.MaxRegions, palette, cancel);
            // Borders traced through grain come out ragged; a Gaussian-weighted vote smooths them into
            // curves a child can follow, and the merge runs again on what that leaves.
            label = SmoothBorders(label, w, h, kk, BorderSmoothing * w / 1024f);
            MergeSmallPieces(label, w, h, minArea, minRoom, options.MaxRegions, palette, cancel);
            var inUse = new bool[kk];
            foreach (var l in label) inUse[l] = true;
            used = inUse.Count(u => u);
            return label;
        }
        var label = Assign(centres, out var used);
        progress?.Invoke(0.7f);
        // Many close colors cut a gradient into bands too thin to keep, and whole colors go with
        // them; fewer, wider bands can keep more. Tried once, the better kept.
        if (used < Math.Min(options.Colors, k) && k > used + 1)
        {
            var fewer = ColorClusters.ReduceTo(centres, (used + k + 1) / 2);
            var other = Assign(fewer, out var usedOther);
            if (usedOther > used) (label, centres, used) = (other, fewer, usedOther);
        }
        return new Segments(label, centres, lines);
    }

    /// <summary>
    /// The picture's own dark lines (a child's pen, a cartoon's outlines): pixels clearly darker than
    /// what is around them, in strokes no wider than a few outlines. Wide dark areas (hair, a black
    /// cat) are colors, not lines. Two strokes close together become one, so no sliver stays between.
    /// </summary>
    private static bool[]? DarkLines(float[] lab, int w, int h, float lineWidth)
    {
        int n = w * h;
        var l = new float[n];
        for (int i = 0; i < n; i++) l[i] = lab[i * 3];
        var around = PageMaker.BoxBlur(l, w, h, 8);
        var dark = new bool[n];
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            dark[i] = l[i] < 0.42f && l[i] < around[i] - 0.12f;
            if (dark[i]) count++;
        }
        if (count < n / 5000) return null;
        // wide dark areas (where a disc wider than a stroke fits) are colors, and so is all dark
        // joined to them: the thin ends of a dark stripe are no lines
        var depth = PageMaker.DistanceTo(dark, w, h, invert: true);
        float wide = Math.Max(4f, lineWidth);
        var core = new bool[n];
        for (int i = 0; i < n; i++) core[i] = depth[i] > wide;
        PageMaker.ClearPiecesTouching(dark, core, w, h);
        // close doubled strokes into one
        var toDark = PageMaker.DistanceTo(dark, w, h, invert: false);
        var grown = new bool[n];
        for (int i = 0; i < n; i++) grown[i] = toDark[i] <= 3;
        var fromPaper = PageMaker.DistanceTo(grown, w, h, invert: true);
        for (int i = 0; i < n; i++) dark[i] = dark[i] || (grown[i] && fromPaper[i] > 2);
        // crumbs of dark (a speck, a pore) are no lines
        var kept = PageMaker.LongPieces(dark, w, h, 40);
        count = 0;
        for (int i = 0; i < n; i++) if (kept[i]) count++;
        return count < n / 5000 ? null : kept;
    }

    /// <summary>Gives every line pixel the label of the nearest pixel off the lines.</summary>
    private static void FillUnder(int[] label, bool[] lines, int w, int h)
    {
        int n = w * h;
        var done = new bool[n];
        var queue = new Queue<int>();
        for (int i = 0; i < n; i++)
            if (!lines[i]) { done[i] = true; queue.Enqueue(i); }
        if (queue.Count == 0) return;
        while (queue.Count > 0)
        {
            int i = queue.Dequeue(), x = i % w;
            void Visit(int j) { if (!done[j]) { done[j] = true; label[j] = label[i]; queue.Enqueue(j); } }
            if (x > 0) Visit(i - 1);
            if (x < w - 1) Visit(i + 1);
            if (i >= w) Visit(i - w);
            if (i + w < n) Visit(i + w);
        }
    }

    /// <summary>A 7 × 7 bilateral filter in OKLab: neighbours count by nearness and by likeness of color,
    /// so noise inside an area averages out while the step at its edge stays sharp.</summary>
    private static float[] Bilateral(float[] lab, int w, int h)
    {
        const int R = 3;
        const float SpaceSigma = 2.2f, ColorSigma = 0.045f;
        var spatial = new float[(2 * R + 1) * (2 * R + 1)];
        for (int dy = -R; dy <= R; dy++)
            for (int dx = -R; dx <= R; dx++)
                spatial[(dy + R) * (2 * R + 1) + dx + R] = MathF.Exp(-(dx * dx + dy * dy) / (2 * SpaceSigma * SpaceSigma));
        var result = new float[lab.Length];
        const float Inv = 1 / (2 * ColorSigma * ColorSigma);
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                float l0 = lab[i], a0 = lab[i + 1], b0 = lab[i + 2];
                float sl = 0, sa = 0, sb = 0, sw = 0;
                for (int dy = -R; dy <= R; dy++)
                {
                    int yy = Math.Clamp(y + dy, 0, h - 1);
                    for (int dx = -R; dx <= R; dx++)
                    {
                        int j = (yy * w + Math.Clamp(x + dx, 0, w - 1)) * 3;
                        float dl = lab[j] - l0, da = lab[j + 1] - a0, db = lab[j + 2] - b0;
                        float d2 = (dl * dl + da * da + db * db) * Inv;
                        // exp(-d2) without the exp: close enough for weights, and much cheaper
                        float wc = d2 > 6 ? 0 : 1 / (1 + d2 + 0.5f * d2 * d2);
                        float wt = spatial[(dy + R) * (2 * R + 1) + dx + R] * wc;
                        sl += lab[j] * wt; sa += lab[j + 1] * wt; sb += lab[j + 2] * wt; sw += wt;
                    }
                }
                result[i] = sl / sw; result[i + 1] = sa / sw; result[i + 2] = sb / sw;
            }
        });
        return result;
    }

    /// <summary>Each pixel takes the label with the most weight around it, the weights a Gaussian of
    /// about <paramref name="sigma"/> pixels (three box blurs of every label's mask in turn).</summary>
    private static int[] SmoothBorders(int[] label, int w, int h, int k, float sigma)
    {
        int n = w * h;
        int r = Math.Max(1, (int)MathF.Round(MathF.Sqrt(4 * sigma * sigma / 3 + 1) / 2 - 0.5f + 1));
        var best = (int[])label.Clone();
        var bestWeight = new float[n];
        var mask = new float[n];
        for (int c = 0; c < k; c++)
        {
            bool any = false;
            for (int i = 0; i < n; i++) { mask[i] = label[i] == c ? 1 : 0; any |= label[i] == c; }
            if (!any) continue;
            var blurred = PageMaker.BoxBlur(PageMaker.BoxBlur(PageMaker.BoxBlur(mask, w, h, r), w, h, r), w, h, r);
            for (int i = 0; i < n; i++)
                if (blurred[i] > bestWeight[i]) { bestWeight[i] = blurred[i]; best[i] = c; }
        }
        return best;
    }
}
