namespace Crayonbox.Home.Catalogue;

/// <summary>One category of the coloring catalogue: its name (also its folder), tab icon and pictures.</summary>
public sealed class Category
{
    public Category() { }
    public Category(string name) => categoryName = name;

    public string categoryName { get; set; } = "";
    /// <summary>Resource path of the tab's icon.</summary>
    public string categoryIcon { get; set; } = "";
    public List<ImageData> images { get; set; } = new();
}

/// <summary>One picture of a category, by name.</summary>
public sealed class ImageData
{
    public ImageData() { }
    public ImageData(string name) => this.name = name;

    public string name { get; set; } = "";
}

/// <summary>The authored catalogue file: the pictures' root folder and the categories in order.</summary>
public sealed class CatalogueData
{
    public string categoriesFolderName { get; set; } = "Images";
    public List<Category> categories { get; set; } = new();

    /// <summary>
    /// The list with its holes mended: a null category or picture is dropped, a missing name, icon or
    /// picture list becomes empty, so the tabs and tiles built from it need no checks of their own.
    /// </summary>
    private CatalogueData WithoutGaps(string path)
    {
        var before = categories?.Count ?? 0;
        categoriesFolderName ??= "Images";
        categories = (categories ?? new()).Where(c => c != null).ToList();
        foreach (var c in categories)
        {
            c.categoryName ??= "";
            c.categoryIcon ??= "";
            c.images = (c.images ?? new()).Where(i => i != null).ToList();
            foreach (var i in c.images) i.name ??= "";
        }
        if (categories.Count != before) Engine.Basics.Log.Warning("ImageLoader: category list '" + path + "' has empty entries; they are left out");
        return this;
    }

    /// <summary>Reads the shipped list; an empty catalogue (and a logged error) when it is missing or broken.</summary>
    public static CatalogueData Load(Engine.Storage.ResourceStore resources, string path = "Data/categories")
    {
        if (!resources.TryReadText(path, out var json, out var err))
        {
            Engine.Basics.Log.Error("ImageLoader: category list '" + path + "' could not be read: " + err);
            return new CatalogueData();
        }
        try
        {
            return (System.Text.Json.JsonSerializer.Deserialize<CatalogueData>(json) ?? new CatalogueData()).WithoutGaps(path);
        }
        catch (System.Text.Json.JsonException ex)
        {
            Engine.Basics.Log.Error("ImageLoader: category list '" + path + "' is not valid: " + ex.Message);
            return new CatalogueData();
        }
    }
}
