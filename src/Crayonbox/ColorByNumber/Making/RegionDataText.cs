/*
 * Builds one JSON string in a single forward pass: Write sends the image size, the color groups
 * and then the regions through a Utf8JsonWriter into memory, and decodes the bytes at the end. The
 * two records only carry the input, and Channel scales their colors on the way out. List order and
 * indexes are written as given, and no state is kept between calls.
 */
using System.Text;
using System.Text.Json;

namespace Crayonbox.ColorByNumber.Making;

/// <summary>Writes the region data the play reads: the palette with each color's label points,
/// then every region with its label point (pixels from the bottom-left), size and color.</summary>
public static class RegionDataText
{
    public sealed record Group(int ColorIndex, (byte R, byte G, byte B) Color, List<(int X, int Y)> Positions);
    public sealed record Region(int Id, int ColorIndex, int CenterX, int CenterY, int OptimalSize, (byte R, byte G, byte B) Color);

    /// <param name="indented">one member a line, for files people read and compare (the shipped puzzles)</param>
    public static string Write(int width, int height, IReadOnlyList<Group> groups, IReadOnlyList<Region> regions, bool indented = false)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffer; ToArray below
        // would otherwise miss text still held there.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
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
                w.WriteNumberValue(Channel(g.Color.R)); w.WriteNumberValue(Channel(g.Color.G)); w.WriteNumberValue(Channel(g.Color.B));
                w.WriteEndArray();
                w.WriteStartArray("positions");
                // Points are flattened without nesting: (3, 4) and (10, 20) become 3, 4, 10, 20,
                // so a reader must take the numbers in pairs.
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
                w.WriteNumber("r", Channel(r.Color.R)); w.WriteNumber("g", Channel(r.Color.G));
                w.WriteNumber("b", Channel(r.Color.B)); w.WriteNumber("a", 1);
                w.WriteEndObject();
                w.WriteBoolean("isColored", false);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Maps 0..255 to 0..1, so 128 gives 0.502. Four decimals keep neighboring bytes apart, as one
    /// step is about 0.0039.
    /// </summary>
    private static double Channel(byte v) => Math.Round(v / 255.0, 4);
}
