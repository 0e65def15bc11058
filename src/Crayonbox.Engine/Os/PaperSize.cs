using System.Globalization;
using System.Text.RegularExpressions;

namespace Crayonbox.Engine.Os;

/// <summary>
/// A sheet of paper: the name the print system knows it by (what goes into "-o media=") and its size
/// in millimetres, portrait.
/// </summary>
public sealed partial record PaperSize(string Name, double WidthMm, double HeightMm)
{
    public static readonly PaperSize A4 = new("A4", 210, 297);
    public static readonly PaperSize Letter = new("Letter", 215.9, 279.4);

    private static readonly Dictionary<string, (double W, double H)> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A3"] = (297, 420),
        ["A4"] = (210, 297),
        ["A5"] = (148, 210),
        ["A6"] = (105, 148),
        ["B5"] = (176, 250),
        ["Letter"] = (215.9, 279.4),
        ["Legal"] = (215.9, 355.6),
        ["Tabloid"] = (279.4, 431.8),
        ["Executive"] = (184.15, 266.7),
    };

    /// <summary>
    /// The size of a paper name: a common name ("A4", "Letter", a PPD's "A4.Borderless" or
    /// "Letter.FullBleed"), or a self-describing media name ("iso_a4_210x297mm", "na_letter_8.5x11in",
    /// "Custom.100x150mm"). Null when the name says nothing about its size.
    /// </summary>
    public static PaperSize? FromName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        name = name.Trim();
        var described = SizeInName().Match(name);
        if (described.Success)
        {
            var w = double.Parse(described.Groups["w"].Value, CultureInfo.InvariantCulture);
            var h = double.Parse(described.Groups["h"].Value, CultureInfo.InvariantCulture);
            var unit = described.Groups["unit"].Value.Equals("in", StringComparison.OrdinalIgnoreCase) ? 25.4 : 1;
            if (w > 0 && h > 0) return new PaperSize(name, Math.Min(w, h) * unit, Math.Max(w, h) * unit);
        }
        var plain = name.Split('.')[0];
        return Known.TryGetValue(plain, out var size) ? new PaperSize(name, size.W, size.H) : null;
    }

    [GeneratedRegex(@"(?<w>\d+(\.\d+)?)x(?<h>\d+(\.\d+)?)(?<unit>mm|in)", RegexOptions.IgnoreCase)]
    private static partial Regex SizeInName();

    public override string ToString() => $"{Name} ({WidthMm:0.#} x {HeightMm:0.#} mm)";
}
