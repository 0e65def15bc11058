using Crayonbox.ColorByNumber.Making;
using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>Writes the region data the game reads, with the app's own writer: the palette with its
/// points, then every region with its label point (pixels from the bottom-left), size, and color.</summary>
public static class RegionDataWriter
{
    public sealed record Group(int ColorIndex, SKColor Color, List<(int x, int y)> Positions);
    public sealed record Region(int Id, int ColorIndex, int CenterX, int CenterY, int OptimalSize, SKColor Color);

    public static string Write(int width, int height, IReadOnlyList<Group> groups, IReadOnlyList<Region> regions) =>
        RegionDataText.Write(width, height,
            groups.Select(g => new RegionDataText.Group(g.ColorIndex, Rgb(g.Color), g.Positions.Select(p => (p.x, p.y)).ToList())).ToList(),
            regions.Select(r => new RegionDataText.Region(r.Id, r.ColorIndex, r.CenterX, r.CenterY, r.OptimalSize, Rgb(r.Color))).ToList(),
            indented: true) + "\n";

    private static (byte R, byte G, byte B) Rgb(SKColor c) => (c.Red, c.Green, c.Blue);
}
