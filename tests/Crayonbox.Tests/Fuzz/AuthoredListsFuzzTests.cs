/*
 * Feeds damaged JSON to the readers of the palettes, the picture catalogue, the color-by-number
 * pictures and the memory levels, then checks what they return and how many complaints they log. A
 * fuzz test starts from seed texts; FuzzRun.Check draws mutation cases, and each case is handed to
 * the reader as a rewritten file or, for the memory levels, as text. The cases of one test share a
 * bench and its logged lines, so they run on one thread and clear the lines before loading. The
 * Found_by_fuzzing tests replay fixed inputs and expect exact results.
 */
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Storage;
using Crayonbox.Fuzzing;
using Crayonbox.Home.Catalogue;

namespace Crayonbox.Tests.Fuzz;

/// <summary>
/// The palettes and the picture catalogue are read from the assets folder at run time, so a broken
/// install or a hand edit reaches the parser. Either list, however damaged, gives something to show
/// (the built-in basic colors and brushes, an empty catalogue) with one error line, and nothing that
/// later code would trip over (missing names, null entries).
/// </summary>
[Collection("App")]
public sealed class AuthoredListsFuzzTests
{
    /// <summary>
    /// The seeds are the real data files, so mutations start from the structure the readers meet in
    /// an install. A missing file throws here and fails the test before any case runs.
    /// </summary>
    private static string Shipped(string name) => File.ReadAllText(Path.Combine(AppPaths.AssetsFolder, "Data", name));

    [Fact]
    public void A_broken_palette_list_falls_back_to_the_basic_colors()
    {
        using var bench = new ReaderBench();
        // The second seed is small and already wrong by type and range: a number and a null among
        // the colors, and a radius of 1e40, beyond the float limit of about 3.4e38. Mutations of
        // it start where the shipped file would rarely lead.
        string[] seeds = [Shipped("palettes.json"), """{"colorPages":[{"name":"A","colors":["#FF0000",1,null]}],"tools":[{"name":"T","drawingTool":"Draw","minDrawRadius":1e40}]}"""];
        var path = Path.Combine(bench.Root, "palettes.json");
        FuzzRun.Check("palettes.json", JsonMutations.Cases(seeds.Length), c =>
        {
            // The edits are applied to the text first and the result is then turned into bytes, so
            // the encoding can vary with the case too. Edits[0] is read unconditionally, so a case
            // must carry at least one edit.
            File.WriteAllBytes(path, JsonMutations.ToBytes(JsonMutations.Apply(seeds[c.Seed], c.Edits), c.Bytes, c.Edits[0].A));
            bench.ClearLines();
            PaletteData data;
            // Only the load sits in the try, so an exception from the reader is reported as such
            // and a failed assertion below keeps its own message.
            try { data = PaletteData.Load(path); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"Load threw {e.GetType().Name}: {e.Message}"); }
            // Zero is allowed because some edits leave the file readable; a second line for one
            // load is not.
            Assert.True(bench.Count("PaletteData: " + path + " could not be read (") <= 1);
            Assert.NotEmpty(data.Pages);
            Assert.NotEmpty(data.Tools);
            Assert.All(data.Pages, p => { Assert.NotNull(p.Name); Assert.NotNull(p.Swatches); });
            // A NaN radius fails too, since comparisons with NaN are false; the same goes for a
            // NaN alpha.
            Assert.All(data.Tools, t => Assert.True(t.MinDrawRadius <= t.MaxDrawRadius && float.IsFinite(t.PointSpacing) && t.Alpha is >= 0 and <= 1, t.ToString()));
            Assert.All(data.Patterns.Concat(data.SimpleEffects).Concat(data.GradientEffects), s => Assert.False(string.IsNullOrEmpty(s)));
        }, inputs: 3_000, threads: 1, print: c => $"seed {c.Seed} {string.Join(" ", c.Edits)} bytes {c.Bytes}");
    }

    [Fact]
    public void A_broken_picture_catalogue_gives_what_can_be_read_and_boots()
    {
        using var bench = new ReaderBench();
        // The second seed has a null picture, a null category and a category with neither a name
        // nor a picture list.
        string[] seeds = [Shipped("categories.json"), """{"categoriesFolderName":"Images","categories":[{"categoryName":"A","images":[{"name":"x"},null]},null,{"images":null}]}"""];
        var assets = Path.Combine(bench.Root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        var store = new ResourceStore(assets);
        // Prefetch is handed the game, not the store, so the game must hold the same store that
        // Load reads.
        bench.Game.Resources = store;
        FuzzRun.Check("categories.json", JsonMutations.Cases(seeds.Length), c =>
        {
            File.WriteAllBytes(Path.Combine(assets, "Data", "categories.json"), JsonMutations.ToBytes(JsonMutations.Apply(seeds[c.Seed], c.Edits), c.Bytes, c.Edits[0].A));
            bench.ClearLines();
            CatalogueData data;
            try
            {
                // The loop runs one index past each end on purpose: with two categories it asks
                // for -1, 0, 1, 2 and 3. Prefetch must accept them all, and an empty catalogue
                // still gives it -1, 0 and 1.
                data = CatalogueData.Load(store);
                // What the start does with it: decode the first category's tiles ahead.
                for (var i = -1; i <= data.categories.Count; i++) ImageLoader.Prefetch(bench.Game, data, i);
            }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"threw {e.GetType().Name}: {e.Message}"); }
            Assert.True(bench.Count("ImageLoader: category list 'Data/categories' ") <= 1);
            Assert.NotNull(data.categoriesFolderName);
            Assert.All(data.categories, cat =>
            {
                Assert.NotNull(cat);
                Assert.NotNull(cat.categoryName);
                Assert.NotNull(cat.categoryIcon);
                // The ?. makes a null picture fail the same check as a picture without a name.
                Assert.All(cat.images, im => Assert.NotNull(im?.name));
            });
        }, inputs: 3_000, threads: 1, print: c => $"seed {c.Seed} {string.Join(" ", c.Edits)} bytes {c.Bytes}");
    }

    /// <summary>A bench whose assets folder holds only <paramref name="relative"/>, rewritten for each case.</summary>
    private static (ReaderBench Bench, string File) ListBench(string relative)
    {
        // The bench is returned open because the caller still needs it; the caller must dispose
        // it.
        var bench = new ReaderBench();
        var assets = Path.Combine(bench.Root, "assets");
        var file = Path.Combine(assets, relative);
        // The relative path may itself contain folders, so the file's own parent is created, not
        // just the assets folder.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        bench.Game.Resources = new ResourceStore(assets);
        return (bench, file);
    }

    [Fact]
    public void A_broken_color_by_number_picture_list_gives_the_pictures_it_can_read()
    {
        var (bench, file) = ListBench(Crayonbox.ColorByNumber.CBNImageManager.ListFileName + ".json");
        using var _ = bench;
        string[] seeds = [File.ReadAllText(Path.Combine(AppPaths.AssetsFolder, Crayonbox.ColorByNumber.CBNImageManager.ListFileName + ".json"))];
        FuzzRun.Check("color-by-number picture list", JsonMutations.Cases(seeds.Length), c =>
        {
            File.WriteAllBytes(file, JsonMutations.ToBytes(JsonMutations.Apply(seeds[c.Seed], c.Edits), c.Bytes, c.Edits[0].A));
            bench.ClearLines();
            List<Crayonbox.ColorByNumber.CBNImageData> list;
            try { list = Crayonbox.ColorByNumber.CBNImageManager.LoadPictureList(bench.Game.Resources); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"threw {e.GetType().Name}: {e.Message}"); }
            Assert.True(bench.Count("CBNImageManager: the picture list ") <= 1);
            Assert.All(list, p => Assert.NotNull(p.imageName));
        }, inputs: 3_000, threads: 1, print: c => $"seed {c.Seed} {string.Join(" ", c.Edits)} bytes {c.Bytes}");
    }

    [Fact]
    public void A_broken_memory_level_table_gives_the_levels_it_can_read()
    {
        using var bench = new ReaderBench();
        string[] seeds = [File.ReadAllText(Path.Combine(AppPaths.AssetsFolder, Crayonbox.MemoryGame.MemoryGameData.ResourcePath + ".json"))];
        FuzzRun.Check("memory level table", JsonMutations.Cases(seeds.Length), c =>
        {
            // This reader takes text, so the bytes are decoded here. Invalid UTF-8 becomes
            // replacement characters rather than an exception, and a byte-order mark stays in the
            // text as a character.
            var text = System.Text.Encoding.UTF8.GetString(JsonMutations.ToBytes(JsonMutations.Apply(seeds[c.Seed], c.Edits), c.Bytes, c.Edits[0].A));
            bench.ClearLines();
            Crayonbox.MemoryGame.MemoryGameData data;
            try { data = Crayonbox.MemoryGame.MemoryGameData.Parse(text); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"threw {e.GetType().Name}: {e.Message}"); }
            Assert.True(bench.Count("MemoryGameData: ") <= 1);
            Assert.NotNull(data.levels);
            Assert.DoesNotContain(null, data.levels);
        }, inputs: 3_000, threads: 1, print: c => $"seed {c.Seed} {string.Join(" ", c.Edits)} bytes {c.Bytes}");
    }

    /// <summary>
    /// Each value has six characters after the #, the length of a normal color, but one pair holds
    /// a sign or a space: "#FF-100" splits into FF, -1 and 00.
    /// </summary>
    [Theory]
    [InlineData("#-1FFFF")]
    [InlineData("#FF-100")]
    [InlineData("# 1FFFF")]
    [InlineData("#+1FFFF")]
    public void Found_by_fuzzing_a_palette_color_with_a_sign_shows_white(string hex)
    {
        // A sign in a color once escaped the palette reader as an ArgumentException and the scene
        // opened with no palette at all.
        using var bench = new ReaderBench();
        var path = Path.Combine(bench.Root, "palettes.json");
        File.WriteAllText(path, "{\"colorPages\":[{\"name\":\"P\",\"colors\":[\"" + hex + "\",\"#00FF00\"]}]}");
        var data = PaletteData.Load(path);
        Assert.Equal(["P"], data.Pages.Select(p => p.Name));
        // White takes the bad color's place and the green after it keeps its position, so one bad
        // entry costs neither its neighbours nor the page.
        Assert.Equal([Engine.Basics.Color.White, Engine.Basics.Color.FromHex("#00FF00")], data.Pages[0].Swatches.Select(s => s.C1));
    }

    [Theory]
    [InlineData("""{"pictures":[{"imageName":"\udc00x"},{"imageName":"fish"}]}""")]
    [InlineData("""[{"imageName":"fish"}]""")]
    public void Found_by_fuzzing_a_color_by_number_list_that_fails_as_it_is_read_is_an_empty_list(string json)
    {
        // A lone surrogate in a name, or a list whose top is not an object, once escaped the reader
        // as an InvalidOperationException.
        var (bench, file) = ListBench(Crayonbox.ColorByNumber.CBNImageManager.ListFileName + ".json");
        using var _ = bench;
        File.WriteAllText(file, json);
        // The readable "fish" entry is lost as well: a failure of this kind gives up the whole
        // list.
        Assert.Empty(Crayonbox.ColorByNumber.CBNImageManager.LoadPictureList(bench.Game.Resources));
        Assert.Equal(1, bench.Count("CBNImageManager: the picture list is not valid JSON: "));
    }

    [Fact]
    public void Found_by_fuzzing_a_catalogue_with_null_entries_boots()
    {
        // A null category, or a category whose picture list is null, once stopped the start with a
        // NullReferenceException in the tile prefetch.
        using var bench = new ReaderBench();
        var assets = Path.Combine(bench.Root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        File.WriteAllText(Path.Combine(assets, "Data", "categories.json"),
            """{"categories":[null,{"categoryName":"A","images":null},{"categoryName":null,"images":[null,{"name":"x"}]}]}""");
        bench.Game.Resources = new ResourceStore(assets);
        var data = CatalogueData.Load(bench.Game.Resources);
        for (var i = 0; i < data.categories.Count; i++) ImageLoader.Prefetch(bench.Game, data, i);
        // The null category is gone, so "A" moves to index 0, and the null name has become an
        // empty string.
        Assert.Equal(["A", ""], data.categories.Select(c => c.categoryName));
        Assert.Empty(data.categories[0].images);
        Assert.Equal(["x"], data.categories[1].images.Select(i => i.name));
        // The input has a null category and a null picture, yet one line covers both.
        Assert.Equal(1, bench.Count("ImageLoader: category list 'Data/categories' has empty entries; they are left out"));
    }
}
