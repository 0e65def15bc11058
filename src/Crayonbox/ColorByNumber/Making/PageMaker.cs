using Crayonbox.Engine.Imaging;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber.Making;

/// <summary>
/// Turns a picture into a coloring page like the shipped ones: 1024 pixels square, opaque black lines
/// of the shipped weight on white. A line drawing keeps the child's own lines (paper grain and faint
/// pencil become white, small gaps in the lines are closed so a fill stays inside its shape); a photo
/// or a colored picture becomes the outlines of its color areas, traced the way the puzzles are.
/// Pure CPU work for a worker thread.
/// </summary>
public static class PageMaker
{
    /// <summary>The shipped pages' size and line weight.</summary>
    public const int Side = 1024;
    public const float LineWidth = 8f;
    /// <summary>Gaps in a drawing's lines up to about twice this many pixels (at page size) are closed.</summary>
    public const float GapRadius = 6f;
    /// <summary>White areas smaller than this become line, like the shipped pages' crumbs.</summary>
    public const int MinArea = 200;

    public static PageOutcome Make(byte[] fileBytes, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var image = PuzzleMaker.Read(fileBytes, Side, out var refusal, progress, cancel);
        if (image == null) return PageOutcome.Refused(refusal!);
        return FromImage(image, progress, cancel);
    }

    public static PageOutcome FromImage(DecodedImage image, Action<float>? progress = null, CancellationToken cancel = default)
    {
        image = image.Downscaled(Side);
        int w = image.Width, h = image.Height;
        var flat = PuzzleMaker.OnPaper(image.Rgba, w * h, out var seen);
        if (seen == 0) return PageOutcome.Refused(new Refusal(N_("This picture is fully transparent: there is nothing in it to color.")));
        // Drawn on a page's scale: a small picture is blown up so its lines get the page's weight.
        if (Math.Max(w, h) < Side)
        {
            var big = Upscaled(flat, w, h, Side);
            (flat, w, h) = big;
        }
        progress?.Invoke(0.4f);
        bool drawing = IsLineDrawing(flat, w * h);
        byte[]? gray = drawing ? FromDrawing(flat, w, h, cancel) : FromColors(flat, w, h, progress, cancel);
        cancel.ThrowIfCancellationRequested();
        if (gray == null) return PageOutcome.Refused(new Refusal(N_("This picture has too little in it to make a coloring page. Choose one with clear lines or shapes.")));
        progress?.Invoke(0.95f);

        int side = Math.Max(w, h), ox = (side - w) / 2, oy = (side - h) / 2;
        var rgba = new byte[side * side * 4];
        Array.Fill(rgba, (byte)255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = ((y + oy) * side + x + ox) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = gray[y * w + x];
            }
        progress?.Invoke(1f);
        return new PageOutcome(new DecodedImage(side, side, rgba), drawing, null);
    }

    /// <summary>
    /// A line drawing is mostly paper with dark strokes and hardly any color: paper-light pixels are
    /// most of it and colored ones very few.
    /// </summary>
    public static bool IsLineDrawing(byte[] flat, int n)
    {
        int colored = 0, light = 0, step = Math.Max(1, n / 200_000);
        int counted = 0;
        for (int i = 0; i < n; i += step)
        {
            var (l, a, b) = OkLab.FromSrgb(flat[i * 4], flat[i * 4 + 1], flat[i * 4 + 2]);
            if (MathF.Sqrt(a * a + b * b) > 0.06f && l > 0.25f) colored++;
            if (l > 0.8f) light++;
            counted++;
        }
        return colored < counted * 0.03 && light > counted * 0.6;
    }

    /// <summary>Ink of a line drawing cleaned into page lines; null when there are none.</summary>
    private static byte[]? FromDrawing(byte[] flat, int w, int h, CancellationToken cancel)
    {
        int n = w * h;
        var lum = new float[n];
        for (int i = 0; i < n; i++) lum[i] = OkLab.FromSrgb(flat[i * 4], flat[i * 4 + 1], flat[i * 4 + 2]).L;
        // The paper is the brightest thing near every pixel; dividing by it takes out shadows and an
        // uneven scan before the lines are told from the paper.
        var paper = BoxBlur(MaxFilter(lum, w, h, 12), w, h, 8);
        var ink = new bool[n];
        int inked = 0;
        for (int i = 0; i < n; i++)
        {
            ink[i] = lum[i] < 0.62f * Math.Max(paper[i], 0.3f);
            if (ink[i]) inked++;
        }
        if (inked < n / 2000) return null;
        cancel.ThrowIfCancellationRequested();
        // Grain: specks of a few pixels are paper.
        RemoveSmall(ink, w, h, true, 24);
        // Closing: grow the lines over the gaps, then shrink them back part of the way; a plain
        // closing would shrink a thin bridge away again. Of what it adds, only the pixels away from the
        // old lines are kept (the bridges; the rest the thickening covers anyway).
        var grown = Within(ink, w, h, GapRadius);
        var fromPaper = DistanceTo(grown, w, h, invert: true);
        var toOld = DistanceTo(ink, w, h, invert: false);
        var closed = new bool[n];
        // a pixel beside a straight line is never both this deep and this far from it: only bridges and corners are
        const float Shrink = GapRadius - 2;
        for (int i = 0; i < n; i++) closed[i] = ink[i] || (grown[i] && fromPaper[i] > Shrink && toOld[i] > 3);
        cancel.ThrowIfCancellationRequested();
        // The shipped weight: every line at least LineWidth across, with a soft edge.
        var toInk = DistanceTo(closed, w, h, invert: false);
        var gray = new byte[n];
        float solid = LineWidth / 2 - 1;
        for (int i = 0; i < n; i++) gray[i] = (byte)Math.Round(255 * Math.Clamp(toInk[i] - solid, 0f, 1f));
        SealCrumbs(gray, w, h);
        return gray;
    }

    /// <summary>The outlines of a colored picture's areas, with its dark lines kept, at the page's weight.</summary>
    private static byte[]? FromColors(byte[] flat, int w, int h, Action<float>? progress, CancellationToken cancel)
    {
        var options = new PuzzleOptions { Colors = PuzzleOptions.UsualColors, WorkingSide = Side, LineWidth = LineWidth };
        var segments = PuzzleMaker.Segment(flat, w, h, options, p => progress?.Invoke(0.4f + 0.5f * p), cancel);
        if (segments == null) return null;
        var gray = PuzzleMaker.DrawOutlines(segments.Label, segments.Lines, w, h, LineWidth);
        SealCrumbs(gray, w, h);
        bool any = false;
        for (int i = 0; i < gray.Length && !any; i++) any = gray[i] < PuzzleMaker.LineTolerance;
        return any ? gray : null;
    }

    /// <summary>White areas too small to tap become line, as on the shipped pages.</summary>
    private static void SealCrumbs(byte[] gray, int w, int h)
    {
        var free = new bool[gray.Length];
        for (int i = 0; i < free.Length; i++) free[i] = gray[i] >= PuzzleMaker.LineTolerance;
        var small = SmallPieces(free, w, h, MinArea);
        for (int i = 0; i < gray.Length; i++) if (small[i]) gray[i] = 0;
    }

    /// <summary>Clears the 8-connected pieces of <paramref name="set"/> smaller than <paramref name="minArea"/>.</summary>
    private static void RemoveSmall(bool[] set, int w, int h, bool eight, int minArea)
    {
        var small = SmallPieces(set, w, h, minArea, eight);
        for (int i = 0; i < set.Length; i++) if (small[i]) set[i] = false;
    }

    private static bool[] SmallPieces(bool[] set, int w, int h, int minArea, bool eight = false)
    {
        int n = w * h;
        var seen = new bool[n];
        var small = new bool[n];
        var stack = new Stack<int>();
        var members = new List<int>();
        for (int s = 0; s < n; s++)
        {
            if (!set[s] || seen[s]) continue;
            members.Clear();
            seen[s] = true; stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                members.Add(i);
                int x = i % w, y = i / w;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx == 0 && dy == 0) || (!eight && dx != 0 && dy != 0)) continue;
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                        int j = yy * w + xx;
                        if (set[j] && !seen[j]) { seen[j] = true; stack.Push(j); }
                    }
            }
            if (members.Count < minArea) foreach (var i in members) small[i] = true;
        }
        return small;
    }

    /// <summary>The 8-connected pieces of <paramref name="set"/> reaching at least <paramref name="minExtent"/> pixels across.</summary>
    public static bool[] LongPieces(bool[] set, int w, int h, int minExtent)
    {
        int n = w * h;
        var seen = new bool[n];
        var kept = new bool[n];
        var stack = new Stack<int>();
        var members = new List<int>();
        for (int s = 0; s < n; s++)
        {
            if (!set[s] || seen[s]) continue;
            members.Clear();
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            seen[s] = true; stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                members.Add(i);
                int x = i % w, y = i / w;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                        int j = yy * w + xx;
                        if (set[j] && !seen[j]) { seen[j] = true; stack.Push(j); }
                    }
            }
            if (Math.Max(x1 - x0, y1 - y0) + 1 >= minExtent) foreach (var i in members) kept[i] = true;
        }
        return kept;
    }

    /// <summary>Clears the 8-connected pieces of <paramref name="set"/> that hold a pixel of <paramref name="touching"/>.</summary>
    public static void ClearPiecesTouching(bool[] set, bool[] touching, int w, int h)
    {
        int n = w * h;
        var stack = new Stack<int>();
        for (int s = 0; s < n; s++)
        {
            if (!touching[s] || !set[s]) continue;
            set[s] = false; stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop(), x = i % w, y = i / w;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                        int j = yy * w + xx;
                        if (set[j]) { set[j] = false; stack.Push(j); }
                    }
            }
        }
    }

    /// <summary>Pixels within <paramref name="radius"/> of a set pixel.</summary>
    private static bool[] Within(bool[] set, int w, int h, float radius)
    {
        var d = DistanceTo(set, w, h, invert: false);
        var r = new bool[set.Length];
        for (int i = 0; i < r.Length; i++) r[i] = d[i] <= radius;
        return r;
    }

    /// <summary>
    /// Distance from every pixel to the nearest set pixel (or, inverted, to the nearest unset one);
    /// the picture's edge is neither, so lines running off the page stay whole.
    /// </summary>
    public static float[] DistanceTo(bool[] set, int w, int h, bool invert)
    {
        const int Pad = 16;
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        var free = new bool[pw * ph];
        Array.Fill(free, true);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                free[(y + Pad) * pw + x + Pad] = set[y * w + x] == invert;
        if (invert)
        {
            // outside the picture counts as more of whatever touches the edge: set, so no shrinking from it
            for (int y = 0; y < ph; y++)
                for (int x = 0; x < pw; x++)
                    if (x < Pad || y < Pad || x >= Pad + w || y >= Pad + h) free[y * pw + x] = true;
        }
        var d = DistanceMap.Compute(free, pw, ph);
        var result = new float[w * h];
        for (int y = 0; y < h; y++) Array.Copy(d, (y + Pad) * pw + Pad, result, y * w, w);
        return result;
    }

    private static float[] MaxFilter(float[] v, int w, int h, int r)
    {
        var tmp = new float[v.Length];
        var result = new float[v.Length];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float m = 0;
                for (int xx = Math.Max(0, x - r); xx <= Math.Min(w - 1, x + r); xx++) m = Math.Max(m, v[y * w + xx]);
                tmp[y * w + x] = m;
            }
        });
        Parallel.For(0, w, x =>
        {
            for (int y = 0; y < h; y++)
            {
                float m = 0;
                for (int yy = Math.Max(0, y - r); yy <= Math.Min(h - 1, y + r); yy++) m = Math.Max(m, tmp[yy * w + x]);
                result[y * w + x] = m;
            }
        });
        return result;
    }

    /// <summary>A box blur of radius <paramref name="r"/>, by running sums.</summary>
    public static float[] BoxBlur(float[] v, int w, int h, int r)
    {
        var tmp = new float[v.Length];
        var result = new float[v.Length];
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            double sum = 0;
            for (int x = -r; x <= r; x++) sum += v[row + Math.Clamp(x, 0, w - 1)];
            for (int x = 0; x < w; x++)
            {
                tmp[row + x] = (float)(sum / (2 * r + 1));
                sum += v[row + Math.Min(w - 1, x + r + 1)] - v[row + Math.Max(0, x - r)];
            }
        });
        Parallel.For(0, w, x =>
        {
            double sum = 0;
            for (int y = -r; y <= r; y++) sum += tmp[Math.Clamp(y, 0, h - 1) * w + x];
            for (int y = 0; y < h; y++)
            {
                result[y * w + x] = (float)(sum / (2 * r + 1));
                sum += tmp[Math.Min(h - 1, y + r + 1) * w + x] - tmp[Math.Max(0, y - r) * w + x];
            }
        });
        return result;
    }

    /// <summary>Bilinear enlargement so the longer side is <paramref name="side"/>.</summary>
    private static (byte[] rgba, int w, int h) Upscaled(byte[] src, int w, int h, int side)
    {
        int longer = Math.Max(w, h);
        int nw = Math.Max(1, (int)Math.Round((double)w * side / longer)), nh = Math.Max(1, (int)Math.Round((double)h * side / longer));
        var dst = new byte[nw * nh * 4];
        Parallel.For(0, nh, y =>
        {
            float sy = Math.Clamp((y + 0.5f) * h / nh - 0.5f, 0, h - 1);
            int y0 = (int)sy, y1 = Math.Min(h - 1, y0 + 1);
            float fy = sy - y0;
            for (int x = 0; x < nw; x++)
            {
                float sx = Math.Clamp((x + 0.5f) * w / nw - 0.5f, 0, w - 1);
                int x0 = (int)sx, x1 = Math.Min(w - 1, x0 + 1);
                float fx = sx - x0;
                for (int c = 0; c < 4; c++)
                {
                    float a = src[(y0 * w + x0) * 4 + c] * (1 - fx) + src[(y0 * w + x1) * 4 + c] * fx;
                    float b = src[(y1 * w + x0) * 4 + c] * (1 - fx) + src[(y1 * w + x1) * 4 + c] * fx;
                    dst[(y * nw + x) * 4 + c] = (byte)Math.Round(a * (1 - fy) + b * fy);
                }
            }
        });
        return (dst, nw, nh);
    }
}

/// <summary>What making a coloring page gave: its line art (and whether it came from a line drawing), or why not.</summary>
public sealed record PageOutcome(DecodedImage? LineArt, bool FromDrawing, string? Problem, string? LoggedProblem = null)
{
    public static PageOutcome Refused(Refusal why) => new(null, false, why.Shown, why.Logged);
}
