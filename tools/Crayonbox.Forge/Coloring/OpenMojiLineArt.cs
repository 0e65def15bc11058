using System.Globalization;
using System.Xml.Linq;
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Coloring;

/// <summary>Makes a coloring page from a colour OpenMoji drawing. OpenMoji's own line layer is
/// drawn loosely (legs and bellies are often left open), so it alone would let fills leak. The
/// page is therefore the line layer, redrawn at our stroke width, plus an outline around every
/// visible colour area of the colour layer: each shape the artist filled becomes a closed area.</summary>
public static class OpenMojiLineArt
{
    /// <summary>Share of the page left empty on every side.</summary>
    public const float Margin = 0.07f;
    /// <summary>Two neighbouring pixels of the colour layer differing by more than this in any
    /// channel mark an outline.</summary>
    public const int EdgeThreshold = 20;

    /// <summary>Colour edges closer than this to the artist's line (in drawing units, where the
    /// original line is 2 wide) were hidden under that line in the original and are dropped.</summary>
    public const float HiddenEdgeUnits = 1.2f;

    public static bool[] BuildInk(string colorSvg)
    {
        int n = LineArtFinisher.WorkSize;
        var layout = Layout(colorSvg, n);
        float halfStroke = LineArtFinisher.StrokeWidth; // work pixels: the stroke is 2 x 8 wide
        var (colorLayer, lineLayer) = SplitLayers(colorSvg, 2f * halfStroke / layout.Scale);

        using var lines = RenderLayer(lineLayer, layout, n);
        var alpha = Raster.Alpha(lines);
        var lineInk = new bool[n * n];
        for (int i = 0; i < lineInk.Length; i++) lineInk[i] = alpha[i] > 127;
        // Line ends that touched at the artist's weight would part at ours and let fills leak:
        // the centre lines of the original-weight strokes keep them joined.
        foreach (var i in OriginalCentreLines(colorSvg, layout, n)) lineInk[i] = true;

        using var color = RenderLayer(colorLayer, layout, n);
        var px = Raster.Bytes(color);
        var edges = ColourEdges(px, n);

        // Drop the edges the artist's line already covers; join the ends of the others to it.
        var toLine = DistanceField.SquaredWithNearest(lineInk, n, n, out var nearest);
        float hidden = MathF.Max(0, HiddenEdgeUnits * layout.Scale - halfStroke);
        float hidden2 = hidden * hidden, reach2 = (hidden + 3) * (hidden + 3);
        var kept = new bool[n * n];
        for (int i = 0; i < kept.Length; i++) kept[i] = edges[i] && toLine[i] > hidden2;
        var joined = (bool[])kept.Clone();
        for (int i = 0; i < kept.Length; i++)
            if (kept[i] && toLine[i] <= reach2 && nearest[i] >= 0)
                DrawSegment(joined, n, i % n, i / n, nearest[i] % n, nearest[i] / n);

        return Ink(joined, lineInk, halfStroke, n);
    }

    /// <summary>Centre lines of the line layer drawn at its own weights, thinned at half the work
    /// size and widened back to our stroke; returned as the work-size pixels they cover.</summary>
    private static IEnumerable<int> OriginalCentreLines(string colorSvg, PageLayout layout, int n)
    {
        var (_, original) = SplitLayers(colorSvg, null);
        int m = n / 2;
        var half = layout with { Scale = layout.Scale / 2, OffsetX = layout.OffsetX / 2, OffsetY = layout.OffsetY / 2 };
        using var bmp = RenderLayer(original, half, m);
        var alpha = Raster.Alpha(bmp);
        var mask = new bool[m * m];
        for (int i = 0; i < mask.Length; i++) mask[i] = alpha[i] > 127;
        var skeleton = Skeleton.Thin(mask, m, m);
        var centre = new bool[n * n];
        for (int y = 0; y < m; y++)
            for (int x = 0; x < m; x++)
                if (skeleton[y * m + x]) centre[(2 * y) * n + 2 * x] = true;
        var wide = DistanceField.Dilate(centre, n, n, LineArtFinisher.StrokeWidth);
        for (int i = 0; i < wide.Length; i++) if (wide[i]) yield return i;
    }

    private static bool[] Ink(bool[] edges, bool[] lineInk, float halfStroke, int n)
    {
        var ink = DistanceField.Dilate(edges, n, n, halfStroke - 1f);
        for (int i = 0; i < ink.Length; i++) if (lineInk[i]) ink[i] = true;
        return ink;
    }

    private static void DrawSegment(bool[] mask, int n, int x0, int y0, int x1, int y1)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            mask[y0 * n + x0] = true;
            if (x0 == x1 && y0 == y1) return;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>The colour layer alone at the page's layout, <paramref name="size"/> pixels square.
    /// The review sheet and the tests use it to know where the drawing's areas are.</summary>
    public static SKBitmap RenderColorLayer(string colorSvg, int size)
    {
        var (colorLayer, _) = SplitLayers(colorSvg, null);
        return RenderLayer(colorLayer, Layout(colorSvg, size), size);
    }

    /// <summary>How far, in pixels of a page of the given size, the colour areas may reach under
    /// the artist's line: colour there is part of the line, not of an area.</summary>
    public static float HiddenMarginPixels(string colorSvg, int size) => HiddenEdgeUnits * Layout(colorSvg, size).Scale;

    /// <summary>Pixels where neighbouring colours of the colour layer differ (an outline).</summary>
    public static bool[] ColourEdges(byte[] px, int n)
    {
        var edges = new bool[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (x + 1 < n && Differ(px, i, i + 1)) { edges[i] = true; edges[i + 1] = true; }
                if (y + 1 < n && Differ(px, i, i + n)) { edges[i] = true; edges[i + n] = true; }
            }
        return edges;
    }

    private static bool Differ(byte[] px, int a, int b)
    {
        a *= 4; b *= 4;
        return Math.Abs(px[a] - px[b]) > EdgeThreshold || Math.Abs(px[a + 1] - px[b + 1]) > EdgeThreshold
            || Math.Abs(px[a + 2] - px[b + 2]) > EdgeThreshold || Math.Abs(px[a + 3] - px[b + 3]) > EdgeThreshold;
    }

    public readonly record struct PageLayout(SKRect Source, float Scale, float OffsetX, float OffsetY);

    /// <summary>Fits the drawing's visible bounds into the page with the margin, centred.</summary>
    public static PageLayout Layout(string colorSvg, int size)
    {
        var (picture, box, owner) = SvgRaster.Load(colorSvg);
        using (owner)
        {
            const int probe = 720;
            using var bmp = Raster.NewBitmap(probe, probe);
            using (var c = new SKCanvas(bmp))
            {
                c.Scale(probe / box.Width, probe / box.Height);
                c.Translate(-box.Left, -box.Top);
                c.DrawPicture(picture);
            }
            var b = Raster.OpaqueBounds(bmp);
            if (b.IsEmpty) throw new InvalidDataException("drawing is empty");
            var src = new SKRect(box.Left + b.Left * box.Width / probe, box.Top + b.Top * box.Height / probe,
                box.Left + b.Right * box.Width / probe, box.Top + b.Bottom * box.Height / probe);
            float avail = size * (1 - 2 * Margin);
            float s = avail / Math.Max(src.Width, src.Height);
            return new PageLayout(src, s, size / 2f - src.MidX * s, size / 2f - src.MidY * s);
        }
    }

    private static SKBitmap RenderLayer(string svg, PageLayout layout, int size)
    {
        var (picture, _, owner) = SvgRaster.Load(svg);
        using (owner)
        {
            var bmp = Raster.NewBitmap(size, size);
            using var c = new SKCanvas(bmp);
            c.Translate(layout.OffsetX, layout.OffsetY);
            c.Scale(layout.Scale);
            c.DrawPicture(picture);
            return bmp;
        }
    }

    /// <summary>Splits an OpenMoji colour SVG into its colour layer and its line layer (top-level
    /// groups whose id starts with "line"). With a stroke width, every stroke in the line layer
    /// gets that width with round ends.</summary>
    public static (string Color, string Line) SplitLayers(string svg, float? strokeWidthUnits)
    {
        var colorDoc = XDocument.Parse(svg);
        var lineDoc = XDocument.Parse(svg);
        static bool IsLine(XElement e) => e.Name.LocalName == "g" &&
            ((string?)e.Attribute("id") ?? "").StartsWith("line", StringComparison.Ordinal);
        foreach (var e in colorDoc.Root!.Elements().Where(IsLine).ToList()) e.Remove();
        foreach (var e in lineDoc.Root!.Elements().Where(e => !IsLine(e) && e.Name.LocalName != "defs").ToList()) e.Remove();
        if (strokeWidthUnits is float w)
        {
            string ws = w.ToString("0.####", CultureInfo.InvariantCulture);
            foreach (var e in lineDoc.Descendants())
            {
                var stroke = (string?)e.Attribute("stroke");
                if (stroke != null && stroke != "none")
                {
                    e.SetAttributeValue("stroke-width", ws);
                    e.SetAttributeValue("stroke-linecap", "round");
                    e.SetAttributeValue("stroke-linejoin", "round");
                }
            }
        }
        return (colorDoc.ToString(SaveOptions.DisableFormatting), lineDoc.ToString(SaveOptions.DisableFormatting));
    }
}
