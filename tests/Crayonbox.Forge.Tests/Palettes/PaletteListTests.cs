/*
 * Reads palettes.json and checks the rules its pages, patterns and tools must keep: page sizes,
 * colour spelling, allowed type names, and references that lead to an existing effect row or file.
 * The tests look at the list and at file names, not at the pixels of the textures. They share no
 * state, since Root parses the file again on each access.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Crayonbox.Forge.Tests.Shared;

namespace Crayonbox.Forge.Tests.Palettes;

/// <summary>palettes.json against what the carousel and the tool bar need.</summary>
public class PaletteListTests
{
    /// <summary>
    /// Upper case and six digits are required, so "#ff00aa" and "#FFF" both fail.
    /// </summary>
    private static readonly Regex Hex = new("^#[0-9A-F]{6}$");

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays usable on its own. Tests that
    /// need several properties keep it in a local to avoid parsing again.
    /// </summary>
    private static JsonElement Root => Repo.Json("Data/palettes.json").RootElement.Clone();

    [Fact]
    public void Colour_pages_are_full_and_at_least_three_are_plain()
    {
        var root = Root;
        int size = root.GetProperty("pageSize").GetInt32();
        Assert.Equal(27, size);
        var pages = root.GetProperty("colorPages").EnumerateArray().ToList();
        Assert.True(pages.Count(p => p.GetProperty("colorType").GetString() == "Simple") >= 3);
        foreach (var p in pages)
        {
            var colours = DataLists.Strings(p.GetProperty("colors"));
            Assert.Equal(size, colours.Count);
            Assert.All(colours, c => Assert.Matches(Hex, c));
            // Comparing strings is enough to find repeated colours, because the pattern above
            // allows one spelling per colour.
            Assert.Equal(colours.Count, colours.Distinct().Count());
            Assert.Contains(p.GetProperty("colorType").GetString(), new[] { "Simple", "SimpleGlitter", "SimpleEffect" });
        }
    }

    [Fact]
    public void Gradient_pages_hold_two_and_three_colour_gradients()
    {
        var pages = Root.GetProperty("gradientPages").EnumerateArray().ToList();
        Assert.InRange(pages.Count, 1, 2);
        foreach (var p in pages)
        {
            var g = p.GetProperty("gradients").EnumerateArray().ToList();
            Assert.Equal(27, g.Count);
            Assert.Contains(g, x => x.GetProperty("usThreeColor").GetBoolean());
            Assert.Contains(g, x => !x.GetProperty("usThreeColor").GetBoolean());
            // All three colours must be valid, colorCenter included, even when usThreeColor is
            // false.
            foreach (var x in g)
                foreach (var k in new[] { "color1", "color2", "colorCenter" })
                    Assert.Matches(Hex, x.GetProperty(k).GetString()!);
            Assert.Contains(p.GetProperty("colorType").GetString(), new[] { "SimpleGradient", "GradientEffect" });
        }
    }

    [Fact]
    public void Effect_pages_name_an_effect_row_that_exists()
    {
        var root = Root;
        var rows = root.GetProperty("effects");
        Assert.True(rows.GetProperty("simple").GetArrayLength() >= 6);
        Assert.True(rows.GetProperty("gradient").GetArrayLength() >= 6);
        foreach (var page in root.GetProperty("colorPages").EnumerateArray().Concat(root.GetProperty("gradientPages").EnumerateArray()))
        {
            // The type name's ending decides: "SimpleEffect" and "GradientEffect" need a row,
            // "SimpleGlitter" and "SimpleGradient" do not.
            bool needsRow = page.GetProperty("colorType").GetString()!.EndsWith("Effect");
            var effects = page.GetProperty("effects");
            // The rule holds both ways: an effect page must name its row as a string, and another
            // page must not. The property itself has to be present on both kinds, since
            // GetProperty throws when it is absent.
            Assert.Equal(needsRow, effects.ValueKind == JsonValueKind.String);
            if (needsRow) Assert.True(rows.TryGetProperty(effects.GetString()!, out _));
        }
    }

    [Fact]
    public void Patterns_fill_whole_pages_of_twenty_seven()
    {
        var patterns = DataLists.Strings(Root.GetProperty("patterns"));
        Assert.True(patterns.Count >= 54, $"{patterns.Count} patterns");
        // The count must be a multiple of 27, so 54 or 81 patterns pass and 55 would leave a page
        // with one entry.
        Assert.Equal(0, patterns.Count % 27);
        Assert.Equal(patterns.Count, patterns.Distinct().Count());
    }

    [Fact]
    public void Every_brush_tool_has_a_tip_and_a_handle_icon()
    {
        var tools = Root.GetProperty("tools").EnumerateArray().ToList();
        Assert.True(tools.Count(t => t.GetProperty("drawingTool").GetString() == "Draw") >= 3);
        Assert.Single(tools, t => t.GetProperty("drawingTool").GetString() == "Eraser");
        foreach (var t in tools)
        {
            Assert.True(File.Exists(Repo.AssetFile(t.GetProperty("drawTexture").GetString()!)));
            Assert.True(File.Exists(Repo.AssetFile(t.GetProperty("handleIcon").GetString()!)));
            // The comparison is strict, so a tool with equal radii, which leaves no range to
            // choose from, fails.
            Assert.True(t.GetProperty("minDrawRadius").GetSingle() < t.GetProperty("maxDrawRadius").GetSingle());
            Assert.InRange(t.GetProperty("alpha").GetSingle(), 0.1f, 1f);
            Assert.True(t.GetProperty("pointSpacing").GetSingle() > 0);
        }
    }

    [Fact]
    public void No_texture_ships_that_the_list_does_not_name()
    {
        var root = Root;
        // Handle icons are not collected here, so one stored under Palettes would be reported as
        // unlisted.
        var listed = DataLists.Strings(root.GetProperty("patterns"))
            .Concat(DataLists.Strings(root.GetProperty("effects").GetProperty("simple")))
            .Concat(DataLists.Strings(root.GetProperty("effects").GetProperty("gradient")))
            .Concat(root.GetProperty("tools").EnumerateArray().Select(t => t.GetProperty("drawTexture").GetString()!))
            .ToHashSet();
        // Turns file paths into the form the list uses by dropping the four characters of ".png"
        // and using forward slashes: Palettes\Patterns\ConfettiCandy.png becomes
        // Palettes/Patterns/ConfettiCandy.
        var shipped = Directory.GetFiles(Path.Combine(Repo.Assets, "Palettes"), "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Repo.Assets, f)[..^4].Replace('\\', '/'));
        // This looks in one direction, from disk to list; a listed texture with no file does not
        // fail here.
        Assert.DoesNotContain(shipped, s => !listed.Contains(s));
    }
}
