using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>An OpenMoji drawing split into its two layers: the black outline layer (group "line")
/// becomes line art, everything else is the fill layer the palette comes from.</summary>
public sealed class EmojiArt
{
    private readonly XDocument _doc;
    public string Code { get; }
    /// <summary>Size of the drawing's own coordinate system (OpenMoji uses 72 x 72).</summary>
    public float ViewSize { get; }

    private EmojiArt(string code, XDocument doc, float viewSize)
    {
        Code = code; _doc = doc; ViewSize = viewSize;
    }

    public static EmojiArt Load(string path)
    {
        var doc = XDocument.Load(path);
        var vb = (string?)doc.Root!.Attribute("viewBox") ?? "0 0 72 72";
        var parts = vb.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new EmojiArt(Path.GetFileNameWithoutExtension(path), doc, parts.Length == 4 ? parts[3] : 72f);
    }

    private static bool IsLineGroup(XElement e) => e.Name.LocalName == "g" && (string?)e.Attribute("id") == "line";

    /// <summary>The outline layer with every stroke set to <paramref name="strokeUnits"/>, so lines
    /// come out equally thick whatever size the drawing is placed at.</summary>
    public SKPicture LinePicture(float strokeUnits)
    {
        var d = new XDocument(_doc);
        foreach (var g in d.Root!.Elements().ToList())
            if (!IsLineGroup(g) && g.Name.LocalName != "defs") g.Remove();
        SetStrokes(d.Root!, strokeUnits, onlyColored: false);
        // some outlines are drawn in dark grey; the line test only needs them dark, but keep them black
        foreach (var e in d.Root!.Descendants())
        {
            foreach (var name in new[] { "stroke", "fill" })
            {
                var a = e.Attribute(name);
                if (a != null && a.Value != "none" && !a.Value.StartsWith("url", StringComparison.Ordinal)) a.Value = "#000000";
            }
        }
        return Render(d);
    }

    /// <summary>The fill layer; colored strokes that widen a fill under its outline are thinned to
    /// match the thinner outlines, so color does not spill past them into the next area.</summary>
    public SKPicture ColorPicture(float strokeUnits, IReadOnlyDictionary<string, string>? recolor = null)
    {
        var d = new XDocument(_doc);
        foreach (var g in d.Root!.Elements().ToList())
            if (IsLineGroup(g)) g.Remove();
        SetStrokes(d.Root!, strokeUnits, onlyColored: true);
        if (recolor != null)
        {
            foreach (var e in d.Root!.Descendants())
                foreach (var name in new[] { "stroke", "fill" })
                {
                    var a = e.Attribute(name);
                    if (a != null && recolor.TryGetValue(a.Value.ToLowerInvariant(), out var to)) a.Value = to;
                }
        }
        return Render(d);
    }

    private static readonly HashSet<string> ShapeNames = new() { "path", "circle", "ellipse", "rect", "polygon", "polyline", "line" };

    /// <summary>Where one flat fill meets another or the paper. OpenMoji closes its areas by color
    /// rather than by outline, so these edges are what turns the fills into closed regions: each
    /// fill is drawn as white paper with a black rim, in the drawing's own order, and a later fill
    /// covers the rims under it.</summary>
    public SKPicture EdgePicture(float strokeUnits)
    {
        var d = new XDocument(_doc);
        foreach (var g in d.Root!.Elements().ToList())
            if (IsLineGroup(g)) g.Remove();
        var w = strokeUnits.ToString("0.###", CultureInfo.InvariantCulture);
        foreach (var e in d.Root!.Descendants().ToList())
        {
            e.Attribute("opacity")?.Remove();
            e.Attribute("fill-opacity")?.Remove();
            if (!ShapeNames.Contains(e.Name.LocalName)) { e.Attribute("fill")?.Remove(); e.Attribute("stroke")?.Remove(); continue; }
            var fill = (string?)e.Attribute("fill");
            bool open = e.Name.LocalName is "line" or "polyline";
            e.SetAttributeValue("fill", open || fill == "none" ? "none" : "#ffffff");
            e.SetAttributeValue("stroke", "#000000");
            e.SetAttributeValue("stroke-width", w);
            e.SetAttributeValue("stroke-linejoin", "round");
            e.SetAttributeValue("stroke-linecap", "round");
        }
        return Render(d);
    }

    private static void SetStrokes(XElement root, float units, bool onlyColored)
    {
        var w = units.ToString("0.###", CultureInfo.InvariantCulture);
        foreach (var e in root.Descendants())
        {
            var sw = e.Attribute("stroke-width");
            var stroke = (string?)e.Attribute("stroke");
            if (sw != null && (!onlyColored || (stroke != null && stroke != "none")))
                sw.Value = w;
        }
    }

    private static SKPicture Render(XDocument d)
    {
        var svg = new SKSvg();
        using var s = new MemoryStream();
        d.Save(s);
        s.Position = 0;
        var pic = svg.Load(s) ?? throw new InvalidDataException("svg did not render");
        return pic;
    }
}
