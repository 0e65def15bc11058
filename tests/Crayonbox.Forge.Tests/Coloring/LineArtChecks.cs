using Crayonbox.Forge.Coloring;
using Crayonbox.Forge.Imaging;

namespace Crayonbox.Forge.Tests.Coloring;

/// <summary>What the coloring canvas needs of a picture. Each check returns what is wrong, or
/// null when the picture passes.</summary>
public static class LineArtChecks
{
    /// <summary>Opaque grey art, 1024 square, mostly white, some black, nothing on the page edge.</summary>
    public static string? Format(LineArtSample s)
    {
        if ((s.Width, s.Height) != (1024, 1024)) return $"size is {s.Width}x{s.Height}";
        int black = 0, white = 0, n = s.Width * s.Height;
        for (int i = 0; i < n; i++)
        {
            byte r = s.Rgba[i * 4], g = s.Rgba[i * 4 + 1], b = s.Rgba[i * 4 + 2], a = s.Rgba[i * 4 + 3];
            if (a != 255) return $"pixel ({i % s.Width}, {i / s.Width}) is not opaque";
            if (r != g || g != b) return $"pixel ({i % s.Width}, {i / s.Width}) is not grey";
            if (r == 0) black++; else if (r == 255) white++;
        }
        if (black < n / 100 || black > n / 3) return $"{100.0 * black / n:0.0}% of the page is black";
        if (white < n / 2) return "less than half the page is white";
        for (int k = 0; k < s.Width; k++)
            foreach (var i in new[] { k, (s.Height - 1) * s.Width + k, k * s.Width, k * s.Width + s.Width - 1 })
                if (s.Rgba[i * 4] != 255) return "the drawing touches the page edge";
        return null;
    }

    /// <summary>Every area holds at least 400 pixels and somewhere is 10 pixels wide.</summary>
    public static string? AreasFitAFingertip(LineArtSample s)
    {
        var toLine = DistanceField.Squared(s.Paintable.Select(p => !p).ToArray(), s.Width, s.Height);
        var deepest = new float[s.Areas.Count + 1];
        for (int i = 0; i < toLine.Length; i++)
        {
            int l = s.Areas.Labels[i];
            if (l != 0 && toLine[i] > deepest[l]) deepest[l] = toLine[i];
        }
        for (int l = 1; l <= s.Areas.Count; l++)
        {
            if (s.Areas.Areas[l] < 400) return $"an area of only {s.Areas.Areas[l]} pixels";
            if (deepest[l] < 5 * 5) return $"an area of {s.Areas.Areas[l]} pixels is nowhere wider than {2 * MathF.Sqrt(deepest[l]):0} pixels";
        }
        return null;
    }

    /// <summary>At least 95% of the line survives an opening with a disc of radius 2.5: what
    /// survives is at least 5 pixels thick, hairlines vanish.</summary>
    public static string? LinesAreThick(LineArtSample s)
    {
        var line = s.Paintable.Select(p => !p).ToArray();
        var toOpen = DistanceField.Squared(s.Paintable, s.Width, s.Height);
        var core = new bool[line.Length];
        for (int i = 0; i < line.Length; i++) core[i] = line[i] && toOpen[i] >= 2.5f * 2.5f;
        var kept = DistanceField.Dilate(core, s.Width, s.Height, 2.5f);
        int total = 0, thick = 0;
        for (int i = 0; i < line.Length; i++)
            if (line[i]) { total++; if (kept[i]) thick++; }
        return thick >= total * 0.95 ? null : $"only {100.0 * thick / total:0.0}% of the line is 5 px thick";
    }

    /// <summary>No paintable pixel inside the drawing belongs to an area that reaches the border,
    /// so a fill started inside never spills into the background.</summary>
    public static string? FillsStayInside(LineArtSample s)
    {
        var inside = InsideOfDrawing(s);
        int leaks = 0, first = -1;
        for (int i = 0; i < inside.Length; i++)
        {
            int l = s.Areas.Labels[i];
            if (inside[i] && l != 0 && s.Areas.TouchesBorder[l]) { leaks++; if (first < 0) first = i; }
        }
        return leaks == 0 ? null : $"{leaks} pixels inside the drawing fill out to the border, first at ({first % s.Width}, {first / s.Width})";
    }

    /// <summary>Two colour areas of the source that are clearly different colours never end up in
    /// one fill. Colour within the margin of an outline is left out (it lies under the line), and
    /// so are crumbs under 200 pixels.</summary>
    public static string? ColourAreasStayApart(LineArtSample s)
    {
        var px = s.ColourLayer ?? throw new InvalidOperationException("no colour source");
        int w = s.Width, h = s.Height;
        var clear = DistanceField.Squared(OpenMojiLineArt.ColourEdges(px, w), w, h);
        float margin = s.HiddenMargin + 2;
        var stable = new bool[w * h];
        for (int i = 0; i < stable.Length; i++) stable[i] = px[i * 4 + 3] == 255 && clear[i] > margin * margin;
        var colourAreas = SameColourAreas(px, stable, w, h, 200);
        var owner = new Dictionary<int, (int Area, int Pixel)>();
        for (int i = 0; i < w * h; i++)
        {
            int c = colourAreas[i], l = s.Areas.Labels[i];
            if (c <= 0 || l == 0) continue;
            if (!owner.TryGetValue(l, out var first)) { owner[l] = (c, i); continue; }
            if (first.Area != c && Distinct(px, first.Pixel, i))
                return $"one fill reaches two colour areas of the original, at ({first.Pixel % w}, {first.Pixel / w}) and ({i % w}, {i / w})";
        }
        return null;
    }

    private static bool Distinct(byte[] px, int a, int b)
    {
        for (int k = 0; k < 4; k++)
            if (Math.Abs(px[a * 4 + k] - px[b * 4 + k]) > OpenMojiLineArt.EdgeThreshold) return true;
        return false;
    }

    private static bool Same(byte[] px, int a, int b) =>
        px[a * 4] == px[b * 4] && px[a * 4 + 1] == px[b * 4 + 1] && px[a * 4 + 2] == px[b * 4 + 2] && px[a * 4 + 3] == px[b * 4 + 3];

    /// <summary>Labels of 4-connected areas of one exact colour among the given pixels; areas
    /// under minArea are -1.</summary>
    private static int[] SameColourAreas(byte[] px, bool[] use, int w, int h, int minArea)
    {
        var labels = new int[w * h];
        var stack = new Stack<int>();
        var members = new List<int>();
        int next = 0;
        for (int s0 = 0; s0 < labels.Length; s0++)
        {
            if (!use[s0] || labels[s0] != 0) continue;
            int label = ++next;
            members.Clear();
            labels[s0] = label; stack.Push(s0);
            while (stack.Count > 0)
            {
                int i = stack.Pop(); members.Add(i);
                int x = i % w;
                void Visit(int j) { if (use[j] && labels[j] == 0 && Same(px, i, j)) { labels[j] = label; stack.Push(j); } }
                if (x > 0) Visit(i - 1);
                if (x < w - 1) Visit(i + 1);
                if (i >= w) Visit(i - w);
                if (i < w * (h - 1)) Visit(i + w);
            }
            if (members.Count < minArea) foreach (var i in members) labels[i] = -1;
        }
        return labels;
    }

    /// <summary>Where the drawing itself is, from its source: the opaque part of the colour
    /// drawing less the rim its colour reaches under the outline; or the mandala's disc.</summary>
    private static bool[] InsideOfDrawing(LineArtSample s)
    {
        int w = s.Width, h = s.Height;
        var inside = new bool[w * h];
        if (s.Source.Mandala != null)
        {
            float r = MandalaGenerator.OuterRadiusPixels - 8, cx = w / 2f, cy = h / 2f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    inside[y * w + x] = (x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) < r * r;
            return inside;
        }
        var px = s.ColourLayer!;
        var outside = new bool[w * h];
        for (int i = 0; i < outside.Length; i++) outside[i] = px[i * 4 + 3] < 255;
        var d = DistanceField.Squared(outside, w, h);
        float margin = s.HiddenMargin + 2;
        for (int i = 0; i < inside.Length; i++) inside[i] = d[i] > margin * margin;
        return inside;
    }
}
