using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>Writes the region data the game reads: the palette with its points, then every region
/// with its label point (pixels from the bottom-left), size, and color.</summary>
public static class RegionDataWriter
{
    public sealed record Group(int ColorIndex, SKColor Color, List<(int x, int y)> Positions);
    public sealed record Region(int Id, int ColorIndex, int CenterX, int CenterY, int OptimalSize, SKColor Color);

    public static string Write(int width, int height, IReadOnlyList<Group> groups, IReadOnlyList<Region> regions)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("imageWidth", width);
            w.WriteNumber("imageHeight", height);
            w.WriteStartArray("colorGroups");
            foreach (var g in groups)
            {
                w.WriteStartObject();
                w.WriteNumber("colorIndex", g.ColorIndex);
                w.WriteStartArray("color");
                w.WriteNumberValue(Channel(g.Color.Red)); w.WriteNumberValue(Channel(g.Color.Green)); w.WriteNumberValue(Channel(g.Color.Blue));
                w.WriteEndArray();
                w.WriteStartArray("positions");
                foreach (var (x, y) in g.Positions) { w.WriteNumberValue(x); w.WriteNumberValue(y); }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("regions");
            foreach (var r in regions)
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteNumber("colorIndex", r.ColorIndex);
                w.WriteNumber("centerX", r.CenterX);
                w.WriteNumber("centerY", r.CenterY);
                w.WriteNumber("optimalSize", r.OptimalSize);
                w.WriteStartObject("averageColor");
                w.WriteNumber("r", Channel(r.Color.Red)); w.WriteNumber("g", Channel(r.Color.Green));
                w.WriteNumber("b", Channel(r.Color.Blue)); w.WriteNumber("a", 1);
                w.WriteEndObject();
                w.WriteBoolean("isColored", false);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    private static double Channel(byte v) => Math.Round(v / 255.0, 4);
}
