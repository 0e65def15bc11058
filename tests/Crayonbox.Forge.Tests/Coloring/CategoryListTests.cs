/*
 * Compares the picture catalogue in Data/categories.json with the image files on disk, in both
 * directions: what is listed must exist, and what exists must be listed. A category's name is also
 * its folder under Images, and a picture's name is its file name without .png, so renaming either
 * means changing both the catalogue and the disk.
 */
namespace Crayonbox.Forge.Tests.Coloring;

/// <summary>The catalogue file the picture list reads, against the files that ship.</summary>
public class CategoryListTests
{
    private static readonly string ImagesRoot = Path.Combine(Repo.Assets, "Images");

    [Fact]
    public void Every_category_has_at_least_ten_pictures_and_an_icon()
    {
        using var doc = Repo.Json("Data/categories.json");
        Assert.Equal("Images", doc.RootElement.GetProperty("categoriesFolderName").GetString());
        var cats = doc.RootElement.GetProperty("categories").EnumerateArray().ToList();
        Assert.True(cats.Count >= 6, $"only {cats.Count} categories");
        // Add returns false for a name already in the set, which is how a repeated category is
        // found.
        var names = new HashSet<string>();
        foreach (var c in cats)
        {
            var name = c.GetProperty("categoryName").GetString()!;
            Assert.True(names.Add(name), "category listed twice: " + name);
            var icon = c.GetProperty("categoryIcon").GetString()!;
            Assert.True(File.Exists(Repo.AssetFile(icon)), $"{name}: icon {icon} missing");
            var pictures = c.GetProperty("images").EnumerateArray().Select(i => i.GetProperty("name").GetString()!).ToList();
            Assert.True(pictures.Count >= 10, $"{name}: only {pictures.Count} pictures");
            // Picture names must be unique within their category only; two categories may use the
            // same one.
            Assert.Equal(pictures.Count, pictures.Distinct().Count());
            foreach (var p in pictures)
                Assert.True(File.Exists(Path.Combine(ImagesRoot, name, p + ".png")), $"{name}/{p}.png missing");
        }
    }

    [Fact]
    public void No_picture_ships_that_the_list_does_not_name()
    {
        using var doc = Repo.Json("Data/categories.json");
        // Entries are built as category/picture.png with the platform's separator, to match the
        // relative paths taken from disk below. The comparison is case-sensitive.
        var listed = doc.RootElement.GetProperty("categories").EnumerateArray()
            .SelectMany(c => c.GetProperty("images").EnumerateArray()
                .Select(i => Path.Combine(c.GetProperty("categoryName").GetString()!, i.GetProperty("name").GetString()! + ".png")))
            .ToHashSet();
        // Takes files of every type at any depth, so a stray file that is not a picture fails the
        // test too.
        var shipped = Directory.GetFiles(ImagesRoot, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ImagesRoot, f)).ToList();
        Assert.DoesNotContain(shipped, f => !listed.Contains(f));
    }

    [Fact]
    public void Names_are_safe_for_cache_file_names()
    {
        // Saved drawings are named category_picture_..., so names stay plain words.
        using var doc = Repo.Json("Data/categories.json");
        foreach (var c in doc.RootElement.GetProperty("categories").EnumerateArray())
        {
            // The plus also rejects an empty name, and underscores are refused because they
            // separate the parts of a saved drawing's name.
            Assert.Matches("^[A-Za-z0-9]+$", c.GetProperty("categoryName").GetString()!);
            foreach (var i in c.GetProperty("images").EnumerateArray())
                Assert.Matches("^[A-Za-z0-9]+$", i.GetProperty("name").GetString()!);
        }
    }
}
