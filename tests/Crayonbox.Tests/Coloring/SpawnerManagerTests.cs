/*
 * Checks how SpawnerManager cuts a list of textures into pattern pages of 27, warns about short
 * lists and leftovers, replaces the pages of an earlier build and names the swatches of color
 * pages. Build sets up a headless game with a container, one color page and a swatch template, but
 * spawns nothing, so a test can still change the spawner first. Items supplies the entries, some
 * without a texture if asked. The tests then call the spawner and look at the container's children
 * and the captured log.
 */
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Coloring;

public sealed partial class SpawnerManagerTests
{
    private static (SpawnerManager Spawner, SceneObject Content) Build(IEnumerable<ItemData> items)
    {
        var game = new Game(new GameOptions { Headless = true, Width = 1280, Height = 800 });
        game.Scenes.Register("S", _ => { });
        game.Scenes.LoadScene("S");
        var root = SceneObject.Create(game, "Palette");
        var content = root.CreateChild("Content");
        content.AddComponent<RectTransform>();
        // A page the spawner did not make. It must outlive pattern rebuilds, and the naming test
        // fills it with swatches.
        content.CreateChild("Colors1").AddComponent<RectTransform>();
        var spawner = root.AddComponent<SpawnerManager>();
        spawner.mainContainer = content;
        // The swatch carries the components the tests read back; its name is a dummy that the
        // spawner replaces.
        spawner.uiPatternPrefab = page =>
        {
            var s = page.CreateChild("swatch");
            s.AddComponent<RectTransform>();
            s.AddComponent<SetPattern>();
            s.AddComponent<Toggle>();
            return s;
        };
        // Items is lazy and would create new textures each time it is walked, so the list fixes
        // one set.
        spawner.patternCollection = items.ToList();
        return (spawner, content);
    }

    // A texture object without GPU storage: the spawner only reads its name.
    private static ItemData Item(string name) => new(new Texture(0, 1, 1) { Name = name });

    /// <summary>
    /// With skipEvery n, the last of each n entries has no texture: for 28 those are entries 27 and
    /// 55. Pictures keep the number of their entry, so a skipped entry shows as a gap in the names.
    /// Zero skips nothing.
    /// </summary>
    private static IEnumerable<ItemData> Items(int count, int skipEvery = 0) =>
        Enumerable.Range(0, count).Select(i => skipEvery > 0 && i % skipEvery == skipEvery - 1 ? new ItemData() : Item($"p{i}"));

    /// <summary>
    /// For 60 entries, two pages take 54, 6 are left over, and 27 - 6 = 21 more would fill a third
    /// page.
    /// </summary>
    public static TheoryData<int, int, int, string?> Cases => new()
    {
        // entries, every n-th without texture, expected pages, expected warning
        { 0, 0, 0, "[SpawnerManager] Pattern collection is empty!" },
        { 26, 0, 0, "[SpawnerManager] Need at least 27 patterns to create a collection. Current count: 26" },
        { 27, 0, 1, null },
        { 54, 0, 2, null },
        { 60, 0, 2, "[SpawnerManager] 6 textures remaining (need 21 more to create another collection)" },
        // 28 entries with every 28th empty: 27 valid pictures, still one full page
        { 28, 28, 1, "[SpawnerManager] 1 textures remaining (need 26 more to create another collection)" },
        // 27 entries of which one has no picture: only 26 count
        { 27, 27, 0, "[SpawnerManager] Need at least 27 patterns to create a collection. Current count: 26" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pattern_pages_hold_exactly_27_and_short_lists_are_reported(int count, int skipEvery, int pages, string? warning)
    {
        var (spawner, content) = Build(Items(count, skipEvery));
        using var log = new LogCapture("[SpawnerManager]");

        spawner.SpawnPatterns();

        // The name filter leaves out Colors1, which shares the container.
        var built = content.Children.Where(c => c.Name.StartsWith("Pattern")).ToList();
        // With zero pages the range is empty, so no pattern page may exist at all.
        Assert.Equal(Enumerable.Range(1, pages).Select(n => $"Pattern{n}"), built.Select(p => p.Name));
        Assert.All(built, p => Assert.Equal(27, p.Children.Count));
        Assert.Equal(pages > 0, spawner.HasExistingPatternParents());
        // A case without a warning allows nothing above Info level; otherwise the exact message
        // must be among the lines.
        if (warning == null) Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        else Assert.Contains(log.Lines, l => l.Message == warning);
    }

    [Fact]
    public void Swatches_are_named_by_page_index_and_texture_and_only_the_first_is_on()
    {
        // 56 entries less the two empty ones give 54 pictures, exactly two pages. The first takes
        // p0 to p26, the second p28 to p54.
        var (spawner, content) = Build(Items(56, skipEvery: 28));   // entries 27 and 55 have no picture

        spawner.SpawnPatterns();

        var page2 = content.Find("Pattern2")!;
        Assert.Equal("Pattern_2_00_p28", page2.Children[0].Name);    // entry 27 skipped
        Assert.Equal("Pattern_2_26_p54", page2.Children[26].Name);
        var toggles = page2.Children.Select(c => c.GetComponent<Toggle>()!).ToList();
        Assert.True(toggles[0].IsOn);
        Assert.All(toggles.Skip(1), t => Assert.False(t.IsOn));
        Assert.Same(page2.GetComponent<ToggleGroup>(), toggles[5].Group);
        Assert.Equal("p54", page2.Children[26].GetComponent<SetPattern>()!.patternTexture!.Name);
    }

    [Fact]
    public void A_second_build_replaces_the_old_pages_and_keeps_the_color_pages()
    {
        // Going from two pages to one shows that the surplus Pattern2 goes away too.
        var (spawner, content) = Build(Items(54));
        spawner.SpawnPatterns();
        spawner.patternCollection = Items(27).ToList();

        spawner.SpawnPatterns();

        // The filter ignores a destroyed page that is still listed under the container.
        Assert.Equal(new[] { "Colors1", "Pattern1" }, content.Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
    }

    [Fact]
    public void A_missing_template_is_logged_and_builds_nothing()
    {
        var (spawner, content) = Build(Items(27));
        spawner.uiPatternPrefab = null;
        using var log = new LogCapture("[SpawnerManager]");

        spawner.SpawnPatterns();

        Assert.False(spawner.HasExistingPatternParents());
        // Any error will do here; the missing-parts test checks the exact text.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Swatches_of_the_scene_built_pages_are_named_by_page_and_child_index()
    {
        var (spawner, content) = Build(Items(0));
        var page = content.Find("Colors1")!;
        // The index in a name is the position among all children: the label takes up 1 without
        // being renamed, so "b" becomes 2.
        page.CreateChild("a").AddComponent<SetColor>();
        page.CreateChild("label");                      // not a swatch: keeps its name
        page.CreateChild("b").AddComponent<SetGradient>();
        page.CreateChild("c").AddComponent<SetTool>();
        spawner.colorParentContainers = new List<SceneObject> { page };

        spawner.CheckExistingColors();

        Assert.Equal(new[] { "Color_Colors1_0", "label", "Color_Colors1_2", "Color_Colors1_3" }, page.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_scene_without_decoration_rows_builds_its_pattern_pages_without_errors()
    {
        // Build sets no row containers, row templates or row lists, and that state must not be
        // reported as an error.
        var (spawner, _) = Build(Items(27));
        using var log = new LogCapture("[SpawnerManager]");

        spawner.SpawnAllItems();

        Assert.True(spawner.HasExistingPatternParents());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
