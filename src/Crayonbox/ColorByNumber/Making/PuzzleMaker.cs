using Crayonbox.Engine.Graphics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber.Making;

/// <summary>
/// Turns a photo or drawing into a color-by-number puzzle: the picture is shrunk to the puzzle's size,
/// its colors are grouped into a small palette (k-means in OKLab), pieces too small to tap are merged
/// into the neighbour they share most border with, outlines are drawn along what is left, and every
/// area the play's flood fill will find gets its number at the point farthest from its outline.
/// Pure CPU work for a worker thread: it reports progress from 0 to 1 and stops when cancelled.
/// </summary>
public static class PuzzleMaker
{
    /// <summary>The play's line test: a pixel darker than this in all three channels is outline.</summary>
    public const int LineTolerance = 120;
    /// <summary>Smallest area a number is given, in puzzle pixels; smaller ones become outline.</summary>
    public const int MinTapArea = 320;
    /// <summary>Smallest label size; an area whose inscribed circle is narrower becomes outline.</summary>
    public const int MinLabelSize = 10;

    /// <summary>The side of the largest square picture the decoder takes.</summary>
    public static readonly int MaxSquareSide = (int)Math.Sqrt(ImageCodec.MaxPixelCount);

    public static PuzzleOutcome Make(byte[] fileBytes, PuzzleOptions options, Action<float>? progress = null, CancellationToken cancel = default)
    {
        if (!ImageCodec.TryReadSize(fileBytes, out var _, out var fw, out var fh, out var headerError))
            return PuzzleOutcome.Refused(fileBytes.Length > 0 && headerError.StartsWith("damaged", StringComparison.Ordinal)
                ? N_("This picture is damaged and cannot be read.")
                : N_("This file is not a picture the app can read. Choose a PNG or JPEG picture."));
        if (fw < PuzzleOptions.MinSide || fh < PuzzleOptions.MinSide)
            return PuzzleOutcome.Refused(N_("This picture is too small ({width} × {height} pixels). Choose one at least {least} pixels wide and high."), ("width", fw), ("height", fh), ("least", PuzzleOptions.MinSide));
        if (fw > ImageCodec.MaxDimension || fh > ImageCodec.MaxDimension)
            return PuzzleOutcome.Refused(N_("This picture is too large ({width} × {height} pixels). Choose one of at most {most} pixels on each side."), ("width", fw), ("height", fh), ("most", ImageCodec.MaxDimension));
        // Within the sides a picture can still hold more pixels than the decoder takes: say that limit, as a square.
        if ((long)fw * fh > ImageCodec.MaxPixelCount)
            return PuzzleOutcome.Refused(N_("This picture is too large ({width} × {height} pixels). Choose one of at most {most} × {most} pixels, or the same number of pixels in another shape."), ("width", fw), ("height", fh), ("most", MaxSquareSide));
        progress?.Invoke(0.02f);
        if (!ImageCodec.TryDecode(fileBytes, out var decoded, out string? _))
            return PuzzleOutcome.Refused(N_("This picture is damaged and cannot be read."));
        cancel.ThrowIfCancellationRequested();
        progress?.Invoke(0.25f);
        var image = decoded.Downscaled(options.WorkingSide);
        decoded = null;
        cancel.ThrowIfCancellationRequested();
        progress?.Invoke(0.35f);
        return FromImage(image, options, progress, cancel);
    }

    /// <summary>The same from a decoded picture already at (or near) the puzzle's size.</summary>
    public static PuzzleOutcome FromImage(DecodedImage image, PuzzleOptions options, Action<float>? progress = null, CancellationToken cancel = default)
    {
        int w = image.Width, h = image.Height, n = w * h;
        var src = image.Rgba;
        // Transparent parts become white paper, as on the list and in the painted picture.
        var flat = new byte[n * 4];
        int seen = 0;
        for (int i = 0; i < n; i++)
        {
            int a = src[i * 4 + 3];
            if (a > 0) seen++;
            for (int c = 0; c < 3; c++) flat[i * 4 + c] = (byte)((src[i * 4 + c] * a + 255 * (255 - a) + 127) / 255);
            flat[i * 4 + 3] = 255;
        }
        if (seen == 0) return PuzzleOutcome.Refused(N_("This picture is fully transparent: there is nothing in it to color."));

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
        int k = Math.Clamp(options.Colors, PuzzleOptions.MinColors, PuzzleOptions.MaxColors);
        var centres = ColorClusters.Find(lab, n, k, 0.06f, cancel);
        k = centres.Length / 3;
        if (k < 2) return PuzzleOutcome.Refused(N_("This picture has only one color: there is nothing in it to color."));
        progress?.Invoke(0.5f);

        var label = new int[n];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                label[i] = ColorClusters.Nearest(centres, k, lab[i * 3], lab[i * 3 + 1], lab[i * 3 + 2]);
            }
        });
        // Photo grain and scanner noise scatter single pixels of other colors; the most common color
        // around each pixel wins.
        label = ModeFilter(label, w, h, k, 1);
        label = ModeFilter(label, w, h, k, 1);
        cancel.ThrowIfCancellationRequested();
        progress?.Invoke(0.6f);

        float minArea = Math.Max(MinTapArea * 2.5f, n * 0.0008f);
        float minRoom = options.LineWidth / 2 + MinLabelSize / 2f + 3;
        MergeSmallPieces(label, w, h, minArea, minRoom, options.MaxRegions, cancel);
        // Borders traced through grain come out ragged; a wider vote smooths them into lines a child
        // can follow, and the merge runs again on what that leaves.
        label = ModeFilter(label, w, h, k, 3);
        MergeSmallPieces(label, w, h, minArea, minRoom, options.MaxRegions, cancel);
        progress?.Invoke(0.8f);

        var gray = DrawOutlines(label, w, h, options.LineWidth);
        cancel.ThrowIfCancellationRequested();
        var puzzle = Number(gray, label, w, h, centres, options.MaxRegions);
        if (puzzle.Regions.Count == 0 || puzzle.Palette.Count < 2)
            return PuzzleOutcome.Refused(N_("This picture has too little in it to make a puzzle. Choose one with clear shapes and colors."));
        progress?.Invoke(0.9f);

        // The play shows puzzles square: a wide or tall picture sits in the middle of white paper,
        // framed by an outline so no fill runs out of the picture.
        int side = Math.Max(w, h), ox = (side - w) / 2, oy = (side - h) / 2;
        var lineRgba = new byte[side * side * 4];
        var specialRgba = new byte[side * side * 4];
        Array.Fill(lineRgba, (byte)255);
        // The special art is the picture as it is, transparency kept: where the picture was clear (and
        // on the paper around it) the child's paint still shows once the picture is finished. Clear
        // pixels carry the paper's white, so no dark seam is filtered in along their edges.
        Array.Fill(specialRgba, (byte)255);
        for (int i = 3; i < specialRgba.Length; i += 4) specialRgba[i] = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x, o = ((y + oy) * side + x + ox) * 4;
                lineRgba[o] = lineRgba[o + 1] = lineRgba[o + 2] = gray[i];
                Array.Copy(flat, i * 4, specialRgba, o, 3);
                specialRgba[o + 3] = src[i * 4 + 3];
            }
        int frame = (int)MathF.Ceiling(options.LineWidth);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                bool around = (x >= ox - frame && x < ox + w + frame && y >= oy - frame && y < oy + h + frame)
                    && (x < ox || x >= ox + w || y < oy || y >= oy + h);
                if (!around) continue;
                int o = (y * side + x) * 4;
                lineRgba[o] = lineRgba[o + 1] = lineRgba[o + 2] = 0;
            }
        var json = puzzle.Json(side, side, ox, oy);
        progress?.Invoke(1f);
        return new PuzzleOutcome(new MadePuzzle
        {
            RegionDataJson = json,
            LineArt = new DecodedImage(side, side, lineRgba),
            SpecialArt = new DecodedImage(side, side, specialRgba),
            ColorCount = puzzle.Palette.Count,
            RegionCount = puzzle.Regions.Count,
        }, null);
    }

    private static int[] ModeFilter(int[] label, int w, int h, int k, int radius)
    {
        var result = new int[label.Length];
        Parallel.For(0, h, () => new int[k], (y, _, count) =>
        {
            for (int x = 0; x < w; x++)
            {
                Array.Clear(count);
                for (int dy = -radius; dy <= radius; dy++)
                {
                    int yy = Math.Clamp(y + dy, 0, h - 1);
                    for (int dx = -radius; dx <= radius; dx++)
                        count[label[yy * w + Math.Clamp(x + dx, 0, w - 1)]]++;
                }
                int own = label[y * w + x], best = own;
                for (int c = 0; c < k; c++) if (count[c] > count[best]) best = c;
                result[y * w + x] = best;
            }
            return count;
        }, _ => { });
        return result;
    }

    /// <summary>4-connected pieces of one color: the piece of each pixel, and each piece's color and area.</summary>
    private static (int[] piece, List<int> color, List<int> area) Pieces(int[] label, int w, int h)
    {
        int n = w * h;
        var piece = new int[n];
        Array.Fill(piece, -1);
        var color = new List<int>();
        var area = new List<int>();
        var stack = new Stack<int>();
        for (int s = 0; s < n; s++)
        {
            if (piece[s] >= 0) continue;
            int id = color.Count, c = label[s], count = 0;
            piece[s] = id; stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop(); count++;
                int x = i % w;
                if (x > 0 && piece[i - 1] < 0 && label[i - 1] == c) { piece[i - 1] = id; stack.Push(i - 1); }
                if (x < w - 1 && piece[i + 1] < 0 && label[i + 1] == c) { piece[i + 1] = id; stack.Push(i + 1); }
                if (i >= w && piece[i - w] < 0 && label[i - w] == c) { piece[i - w] = id; stack.Push(i - w); }
                if (i + w < n && piece[i + w] < 0 && label[i + w] == c) { piece[i + w] = id; stack.Push(i + w); }
            }
            color.Add(c); area.Add(count);
        }
        return (piece, color, area);
    }

    /// <summary>Pixels with a 4-neighbour in another piece.</summary>
    private static bool[] Borders(int[] piece, int w, int h)
    {
        var border = new bool[piece.Length];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x, p = piece[i];
                border[i] = (x > 0 && piece[i - 1] != p) || (x < w - 1 && piece[i + 1] != p)
                    || (y > 0 && piece[i - w] != p) || (y < h - 1 && piece[i + w] != p);
            }
        });
        return border;
    }

    /// <summary>
    /// Recolors every piece that is too small or too thin for a number with the color of the neighbour
    /// it shares most border with, smallest first, until every piece is big enough (or a few rounds
    /// have passed: what is left then is inked over when numbering).
    /// </summary>
    private static void MergeSmallPieces(int[] label, int w, int h, float minArea, float minRoom, int maxPieces, CancellationToken cancel)
    {
        for (int round = 0; round < 8; round++)
        {
            cancel.ThrowIfCancellationRequested();
            var (piece, color, area) = Pieces(label, w, h);
            int count = color.Count;
            if (count <= 1) return;
            var border = Borders(piece, w, h);
            var free = new bool[border.Length];
            for (int i = 0; i < free.Length; i++) free[i] = !border[i];
            var dist = DistanceMap.Compute(free, w, h);
            var room = new float[count];
            for (int i = 0; i < piece.Length; i++) if (dist[i] > room[piece[i]]) room[piece[i]] = dist[i];

            float areaLimit = minArea;
            if (count > maxPieces)
            {
                var sorted = area.OrderByDescending(a => a).ToList();
                areaLimit = Math.Max(areaLimit, sorted[maxPieces - 1] + 1);
            }
            var small = new bool[count];
            int smallCount = 0;
            for (int p = 0; p < count; p++)
                if (area[p] < areaLimit || room[p] < minRoom) { small[p] = true; smallCount++; }
            if (smallCount == 0) return;

            // shared border lengths between each small piece and its neighbours
            var shared = new Dictionary<long, int>();
            void Count(int a, int b)
            {
                if (a == b) return;
                if (small[a]) { long key = (long)a * count + b; shared[key] = shared.GetValueOrDefault(key) + 1; }
                if (small[b]) { long key = (long)b * count + a; shared[key] = shared.GetValueOrDefault(key) + 1; }
            }
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (x < w - 1) Count(piece[i], piece[i + 1]);
                    if (y < h - 1) Count(piece[i], piece[i + w]);
                }
            var best = new int[count];
            var bestLen = new int[count];
            Array.Fill(best, -1);
            foreach (var (key, len) in shared)
            {
                int a = (int)(key / count), b = (int)(key % count);
                // a big neighbour beats a small one, then the longer border
                bool better = best[a] < 0 || (small[best[a]] && !small[b]) || (small[best[a]] == small[b] && len > bestLen[a]);
                if (better) { best[a] = b; bestLen[a] = len; }
            }
            var parent = Enumerable.Range(0, count).ToArray();
            int Find(int p) { while (parent[p] != p) p = parent[p] = parent[parent[p]]; return p; }
            foreach (var p in Enumerable.Range(0, count).Where(p => small[p]).OrderBy(p => area[p]))
            {
                if (best[p] < 0) continue;
                int target = Find(best[p]);
                if (target != p) parent[p] = target;
            }
            bool changed = false;
            var newColor = new int[count];
            for (int p = 0; p < count; p++) { newColor[p] = color[Find(p)]; changed |= newColor[p] != color[p]; }
            if (!changed) return;
            Parallel.For(0, label.Length, i => label[i] = newColor[piece[i]]);
        }
    }

    /// <summary>Gray line art: black outlines <paramref name="lineWidth"/> wide along the borders
    /// between pieces, with a one-pixel soft edge, on white.</summary>
    private static byte[] DrawOutlines(int[] label, int w, int h, float lineWidth)
    {
        var (piece, _, _) = Pieces(label, w, h);
        var border = Borders(piece, w, h);
        var free = new bool[border.Length];
        for (int i = 0; i < free.Length; i++) free[i] = !border[i];
        // the picture's edge is not an outline: measure to border pixels only
        var dist = DistanceMapToBorders(free, w, h);
        var gray = new byte[label.Length];
        // border pixels lie on both sides of an edge, a band two pixels wide
        float solid = lineWidth / 2 - 1;
        for (int i = 0; i < gray.Length; i++)
        {
            float t = Math.Clamp(dist[i] - solid, 0f, 1f);
            gray[i] = (byte)Math.Round(255 * t);
        }
        return gray;
    }

    private static float[] DistanceMapToBorders(bool[] free, int w, int h)
    {
        // Pad with free pixels so the picture's edge counts as far away, then cut the padding off.
        const int Pad = 8;
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        var padded = new bool[pw * ph];
        Array.Fill(padded, true);
        for (int y = 0; y < h; y++) Array.Copy(free, y * w, padded, (y + Pad) * pw + Pad, w);
        var d = DistanceMap.Compute(padded, pw, ph);
        var result = new float[w * h];
        for (int y = 0; y < h; y++) Array.Copy(d, (y + Pad) * pw + Pad, result, y * w, w);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // the pad's own edge is at Pad pixels; beyond the outline's width that never matters
                int edge = Math.Min(Math.Min(x, y), Math.Min(w - 1 - x, h - 1 - y)) + Pad + 1;
                if (result[y * w + x] >= edge) result[y * w + x] = float.MaxValue;
            }
        return result;
    }

    private sealed record Numbered(int X, int Y, int Size, int ColorIndex);

    private sealed class Numbering
    {
        public required List<(byte R, byte G, byte B)> Palette { get; init; }
        public required List<Numbered> Regions { get; init; }

        /// <summary>The region data for a square of <paramref name="w"/> × <paramref name="h"/> with the picture at (ox, oy).</summary>
        public string Json(int w, int h, int ox, int oy)
        {
            var groups = Palette.Select((c, i) => new RegionDataText.Group(i, c, new())).ToList();
            var rows = new List<RegionDataText.Region>();
            for (int id = 0; id < Regions.Count; id++)
            {
                var r = Regions[id];
                int cx = r.X + ox, cy = h - 1 - (r.Y + oy); // the play counts rows from the bottom
                groups[r.ColorIndex].Positions.Add((cx, cy));
                rows.Add(new RegionDataText.Region(id, r.ColorIndex, cx, cy, r.Size, Palette[r.ColorIndex]));
            }
            return RegionDataText.Write(w, h, groups, rows);
        }
    }

    /// <summary>
    /// Finds the areas exactly as the play's flood fill will (4-connected runs of pixels that are not
    /// outline), inks over those too small to tap, and gives each other one its color (the most
    /// common piece color inside it) and its label point (the pixel farthest from any outline).
    /// </summary>
    private static Numbering Number(byte[] gray, int[] label, int w, int h, float[] centres, int maxRegions)
    {
        int n = w * h;
        var free = new bool[n];
        for (int i = 0; i < n; i++) free[i] = gray[i] >= LineTolerance;
        var region = new int[n];
        Array.Fill(region, -1);
        var areas = new List<int>();
        var stack = new Stack<int>();
        for (int s = 0; s < n; s++)
        {
            if (!free[s] || region[s] >= 0) continue;
            int id = areas.Count, count = 0;
            region[s] = id; stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop(); count++;
                int x = i % w;
                if (x > 0 && free[i - 1] && region[i - 1] < 0) { region[i - 1] = id; stack.Push(i - 1); }
                if (x < w - 1 && free[i + 1] && region[i + 1] < 0) { region[i + 1] = id; stack.Push(i + 1); }
                if (i >= w && free[i - w] && region[i - w] < 0) { region[i - w] = id; stack.Push(i - w); }
                if (i + w < n && free[i + w] && region[i + w] < 0) { region[i + w] = id; stack.Push(i + w); }
            }
            areas.Add(count);
        }
        int m = areas.Count;
        var dist = DistanceMap.Compute(free, w, h);
        var room = new float[m];
        var at = new int[m];
        int k = centres.Length / 3;
        var votes = new int[m * k];
        for (int i = 0; i < n; i++)
        {
            int r = region[i];
            if (r < 0) continue;
            if (dist[i] > room[r]) { room[r] = dist[i]; at[r] = i; }
            votes[r * k + label[i]]++;
        }
        // Keep the areas with room for a number, the roomiest first when there are too many.
        var kept = Enumerable.Range(0, m)
            .Where(r => areas[r] >= MinTapArea && (int)MathF.Floor(2 * room[r]) >= MinLabelSize)
            .OrderByDescending(r => areas[r]).Take(Math.Min(maxRegions, 400)).ToHashSet();
        for (int i = 0; i < n; i++)
            if (region[i] >= 0 && !kept.Contains(region[i])) gray[i] = 0;

        var colorOf = new Dictionary<int, int>();
        foreach (var r in kept)
        {
            int best = 0;
            for (int c = 1; c < k; c++) if (votes[r * k + c] > votes[r * k + best]) best = c;
            colorOf[r] = best;
        }
        // Palette: the colors in use, largest total area first; shades a child could not tell apart
        // on a button share one.
        var used = colorOf.Values.Distinct()
            .OrderByDescending(c => kept.Where(r => colorOf[r] == c).Sum(r => areas[r])).ToList();
        var palette = new List<(byte R, byte G, byte B)>();
        var indexOf = new Dictionary<int, int>();
        foreach (var c in used)
        {
            var rgb = OkLab.ToSrgb(centres[c * 3], centres[c * 3 + 1], centres[c * 3 + 2]);
            int match = palette.FindIndex(p => RgbDistance(p, rgb) < 18);
            if (match < 0) { match = palette.Count; palette.Add(rgb); }
            indexOf[c] = match;
        }
        // Shades apart enough in RGB can still look alike on a button (CIE76 under 10): move the
        // smaller one's color just far enough away.
        palette = CieLab.Spread(palette);
        var regions = kept
            .Select(r => new Numbered(at[r] % w, at[r] / w, (int)MathF.Floor(2 * room[r]), indexOf[colorOf[r]]))
            .OrderBy(r => r.ColorIndex).ThenBy(r => r.Y).ThenBy(r => r.X).ToList();
        return new Numbering { Palette = palette, Regions = regions };
    }

    private static double RgbDistance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        double dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return Math.Sqrt(dr * dr + dg * dg + db * db);
    }
}
