/*
 * Checks how StaticInfo builds the paths of the child's pictures and prepares their folders. The
 * constructor points AppPaths at a temporary root and resets StaticInfo, so the first access in a
 * test runs the folder set-up again. That set-up creates the folders under data and moves older
 * work over from cache. The path properties are then compared with names built from category and
 * picture.
 */
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// AppPaths and StaticInfo hold static state, so these tests must not run beside others that use
/// it.
/// </summary>
[Collection("App")]
public sealed class StaticInfoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own root.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crayonbox-static-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _cache, _data;

    public StaticInfoTests()
    {
        _cache = Path.Combine(_root, "cache");
        _data = Path.Combine(_root, "data");
        AppPaths.Override(_cache, _data, Path.Combine(_root, "config"));
        // Comes after the override, so that the next first access already sees the temporary
        // folders.
        StaticInfo.ResetForTests();
    }

    public void Dispose()
    {
        AppPaths.Reset();
        StaticInfo.ResetForTests();
        // Directory.Delete throws when the folder is missing, hence the check.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Fact]
    public void First_access_creates_the_three_folders_under_the_data_folder()
    {
        Assert.False(Directory.Exists(_data));

        // The value is thrown away; the read is there to trigger the set-up.
        _ = StaticInfo.FileName;

        Assert.Equal(_data, StaticInfo.RootPath);
        foreach (var folder in new[] { "DrawingHistory", "Thumbnail", "FinalWork" })
            Assert.True(Directory.Exists(Path.Combine(_data, folder)), folder);
        Assert.False(Directory.Exists(_cache), "the child's folders were made in the cache folder");
    }

    [Fact]
    public void Work_kept_in_the_cache_folder_by_an_earlier_version_moves_to_the_data_folder()
    {
        // Each file has different text, so a file moved to the wrong place or name would show.
        var files = new Dictionary<string, string>
        {
            [Path.Combine("DrawingHistory", "Animals_Cat_myDrawing.png")] = "drawing",
            [Path.Combine("Thumbnail", "Animals_Cat_thumbnail.png")] = "thumbnail",
            [Path.Combine("FinalWork", "Animals_Cat_myFinalWork.png")] = "finished",
        };
        foreach (var (name, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_cache, name))!);
            File.WriteAllText(Path.Combine(_cache, name), text);
        }
        // A downloaded picture is a true cache file and stays.
        Directory.CreateDirectory(Path.Combine(_cache, "Ads"));
        File.WriteAllText(Path.Combine(_cache, "Ads", "tile.png"), "ad");

        // This is the first access, so the move happens here; the old files have to be on disk
        // before it.
        StaticInfo.CategoryName = "Animals";
        StaticInfo.FileName = "Cat";

        // The properties return paths without an extension, and the caller adds it.
        Assert.Equal("drawing", File.ReadAllText(StaticInfo.DrawingFileNameTemplate + ".png"));
        Assert.Equal("thumbnail", File.ReadAllText(StaticInfo.ThumbnailFileName + ".png"));
        Assert.Equal("finished", File.ReadAllText(StaticInfo.FinalWorkFileName + ".png"));
        foreach (var name in files.Keys) Assert.False(File.Exists(Path.Combine(_cache, name)), name + " left in the cache folder");
        Assert.True(File.Exists(Path.Combine(_cache, "Ads", "tile.png")));
    }

    [Fact]
    public void With_nothing_selected_the_names_use_an_empty_category_and_the_default_picture()
    {
        // The name is category, underscore, picture and suffix, so an empty category leaves a
        // leading underscore.
        Assert.Equal(Path.Combine(_data, "DrawingHistory", "_example_myDrawing"), StaticInfo.DrawingFileNameTemplate);
        Assert.Equal(Path.Combine(_data, "Thumbnail", "_example_thumbnail"), StaticInfo.ThumbnailFileName);
        Assert.Equal(Path.Combine(_data, "FinalWork", "_example_myFinalWork"), StaticInfo.FinalWorkFileName);
        Assert.Equal("example", StaticInfo.CBNFileName);
        Assert.Equal(0, StaticInfo.CategoryIndex);
    }

    [Fact]
    public void The_names_follow_the_selection_at_the_moment_they_are_read()
    {
        StaticInfo.CategoryName = "Animals";
        StaticInfo.FileName = "Cat";
        Assert.Equal(Path.Combine(_data, "DrawingHistory", "Animals_Cat_myDrawing"), StaticInfo.DrawingFileNameTemplate);

        // Only the category changes, yet the next path read already begins with "_Cat", so the
        // paths are not stored when the selection is made.
        StaticInfo.CategoryName = "";
        Assert.Equal(Path.Combine(_data, "Thumbnail", "_Cat_thumbnail"), StaticInfo.ThumbnailFileName);
        Assert.Equal("Cat", StaticInfo.FileName);
    }
}
