using Crayonbox.ColorByNumber.Making;
using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>A picture after region finding: its palette and numbered regions in data order.</summary>
public sealed class BuiltPicture
{
    public required CbnScene Scene { get; init; }
    public required RegionFinder Finder { get; init; }
    public required List<SKColor> Palette { get; init; }
    /// <summary>Regions in data order (by color, then top to bottom); index in this list = id.</summary>
    public required List<(FoundRegion region, int colorIndex)> Regions { get; init; }

    public static BuiltPicture From(CbnScene scene, RegionFinder finder)
    {
        // one palette entry per clearly different color; near-identical shades are one color, a
        // child could not tell them apart on a button
        var byArea = finder.Regions.GroupBy(r => r.Color!.Value)
            .Select(g => (color: g.Key, area: g.Sum(r => r.Area)))
            .OrderByDescending(c => c.area).ThenBy(c => (uint)c.color).ToList();
        var palette = new List<SKColor>();
        var colorOf = new Dictionary<SKColor, int>();
        foreach (var (color, _) in byArea)
        {
            int match = palette.FindIndex(p => Distance(p, color) < 18);
            if (match < 0) { match = palette.Count; palette.Add(color); }
            colorOf[color] = match;
        }
        // Shades that survive the merge can still look alike on a button: those close to a larger
        // color are moved just far enough away (CIE76) to read as their own.
        palette = CieLab.Spread(palette.Select(c => (c.Red, c.Green, c.Blue)).ToList())
            .Select(c => new SKColor(c.R, c.G, c.B)).ToList();
        var regions = finder.Regions
            .Select(r => (region: r, colorIndex: colorOf[r.Color!.Value]))
            .OrderBy(t => t.colorIndex).ThenBy(t => t.region.Y).ThenBy(t => t.region.X).ToList();
        return new BuiltPicture { Scene = scene, Finder = finder, Palette = palette, Regions = regions };
    }

    private static double Distance(SKColor a, SKColor b)
    {
        double dr = a.Red - b.Red, dg = a.Green - b.Green, db = a.Blue - b.Blue;
        return Math.Sqrt(dr * dr + dg * dg + db * db);
    }

    /// <summary>The label's side grows with the region's inscribed circle: the number gets the
    /// room the region has, measured in image pixels across.</summary>
    public static int OptimalSize(FoundRegion r) => (int)MathF.Floor(2 * r.Room);

    public string RegionDataJson()
    {
        int w = Finder.Width, h = Finder.Height;
        var groups = Palette.Select((c, i) => new RegionDataWriter.Group(i, c, new())).ToList();
        var rows = new List<RegionDataWriter.Region>();
        for (int id = 0; id < Regions.Count; id++)
        {
            var (r, ci) = Regions[id];
            int cy = h - 1 - r.Y; // bottom-left origin
            groups[ci].Positions.Add((r.X, cy));
            rows.Add(new RegionDataWriter.Region(id, ci, r.X, cy, OptimalSize(r), Palette[ci]));
        }
        return RegionDataWriter.Write(w, h, groups, rows);
    }

    /// <summary>Per pixel: the palette color of its region, or -1 for lines and blank paper.</summary>
    public int[] ColorIndexMap()
    {
        var byLabel = new Dictionary<int, int>();
        foreach (var (r, ci) in Regions) byLabel[r.Label] = ci;
        var map = new int[Finder.Labels.Length];
        for (int i = 0; i < map.Length; i++)
            map[i] = Finder.Labels[i] >= 0 && byLabel.TryGetValue(Finder.Labels[i], out var ci) ? ci : -1;
        return map;
    }
}
