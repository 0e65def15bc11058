using Crayonbox.Engine.Storage;
using Crayonbox.Shell;

namespace Crayonbox.Tests.Shell;

[Collection("App")]
public sealed class StaticInfoTests : IDisposable
{
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "crayonbox-static-" + Guid.NewGuid().ToString("N")[..8]);

    public StaticInfoTests()
    {
        AppPaths.Override(_cache, null, null);
        StaticInfo.ResetForTests();
    }

    public void Dispose()
    {
        AppPaths.Reset();
        StaticInfo.ResetForTests();
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
    }

    [Fact]
    public void First_access_creates_the_three_folders_under_the_cache_folder()
    {
        Assert.False(Directory.Exists(_cache));

        _ = StaticInfo.FileName;

        Assert.Equal(_cache, StaticInfo.RootPath);
        foreach (var folder in new[] { "DrawingHistory", "Thumbnail", "FinalWork" })
            Assert.True(Directory.Exists(Path.Combine(_cache, folder)), folder);
    }

    [Fact]
    public void With_nothing_selected_the_names_use_an_empty_category_and_the_default_picture()
    {
        Assert.Equal(Path.Combine(_cache, "DrawingHistory", "_example_myDrawing"), StaticInfo.DrawingFileNameTemplate);
        Assert.Equal(Path.Combine(_cache, "Thumbnail", "_example_thumbnail"), StaticInfo.ThumbnailFileName);
        Assert.Equal(Path.Combine(_cache, "FinalWork", "_example_myFinalWork"), StaticInfo.FinalWorkFileName);
        Assert.Equal("example", StaticInfo.CBNFileName);
        Assert.Equal(0, StaticInfo.CategoryIndex);
    }

    [Fact]
    public void The_names_follow_the_selection_at_the_moment_they_are_read()
    {
        StaticInfo.CategoryName = "Animals";
        StaticInfo.FileName = "Cat";
        Assert.Equal(Path.Combine(_cache, "DrawingHistory", "Animals_Cat_myDrawing"), StaticInfo.DrawingFileNameTemplate);

        StaticInfo.CategoryName = "";
        Assert.Equal(Path.Combine(_cache, "Thumbnail", "_Cat_thumbnail"), StaticInfo.ThumbnailFileName);
        Assert.Equal("Cat", StaticInfo.FileName);
    }
}
