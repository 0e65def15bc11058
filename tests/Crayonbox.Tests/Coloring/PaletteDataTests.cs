/*
 * Feeds palette lists as JSON text through PaletteData.Load and checks what comes back. Each case
 * writes its text to a palettes.json in a temporary folder, loads that path and looks at the
 * pages, patterns and tools. The first test covers lists that are of no use as a whole, the second
 * a list whose single entries are wrong.
 */
using Crayonbox.Coloring;
using Crayonbox.Coloring.Swatches;

namespace Crayonbox.Tests.Coloring;

/// <summary>Reading the palette list: a broken list still gives the scene colors and brushes.</summary>
public sealed class PaletteDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's palettes.json; Dispose
    /// removes the folder afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("crayonbox-palettes").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// With null no file is written, so the loader meets a missing path; an empty string gives a
    /// file of no length instead.
    /// </summary>
    private PaletteData Load(string? json)
    {
        var path = Path.Combine(_dir, "palettes.json");
        if (json != null) File.WriteAllText(path, json);
        return PaletteData.Load(path);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"colorPages\": [")]
    [InlineData("{\"colorPages\": [{\"name\": \"A\", \"colors\": 12}]}")]
    [InlineData("[1, 2]")]
    public void A_missing_or_broken_list_gives_the_basic_page_and_brushes(string? json)
    {
        var data = Load(json);
        var page = Assert.Single(data.Pages);
        Assert.Equal(ColorTypes.Simple, page.ColorType);
        Assert.Equal(PaletteData.BasicColors.Length, page.Swatches.Count);
        Assert.Equal(PaletteData.BasicTools, data.Tools);
    }

    [Fact]
    public void Unknown_kinds_fall_back_bad_tools_are_skipped_and_sizes_are_put_in_order()
    {
        var data = Load("""
            {
              "colorPages": [{ "name": "P", "colorType": "Sparkly", "colors": ["#FF0000", "nonsense"] }],
              "gradientPages": [{ "name": "G", "colorType": "99", "gradients": [{ "color1": "#000000", "color2": "#FFFFFF" }] }],
              "patterns": ["Palettes/Patterns/A", "", 7],
              "tools": [
                { "name": "Wand", "drawingTool": "Magic" },
                { "name": "Big", "drawingTool": "Draw", "minDrawRadius": 50, "maxDrawRadius": 10, "alpha": 4, "pointSpacing": -1 }
              ]
            }
            """);
        Assert.Equal(ColorTypes.Simple, data.Pages[0].ColorType);
        // The unreadable second color keeps its place as white, so the swatches after it would not
        // shift.
        Assert.Equal(Engine.Basics.Color.White, data.Pages[0].Swatches[1].C1);
        Assert.Equal(ColorTypes.SimpleGradient, data.Pages[1].ColorType);
        Assert.Equal(Engine.Basics.Color.White, data.Pages[1].Swatches[0].C3);
        Assert.Equal(new[] { "Palettes/Patterns/A" }, data.Patterns);
        var tool = Assert.Single(data.Tools);
        // Min 50 and max 10 come back swapped as 10 and 50, alpha 4 is cut to 1, and spacing -1
        // becomes 0.1.
        Assert.Equal(("Big", 10f, 50f, 1f, 0.1f), (tool.Name, tool.MinDrawRadius, tool.MaxDrawRadius, tool.Alpha, tool.PointSpacing));
    }
}
