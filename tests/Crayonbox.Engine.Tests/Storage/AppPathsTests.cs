/*
 * Checks where AppPaths puts the cache, data and config folders and how it finds the assets.
 * ResolveStandardFolders and FindAssetsFolder get their inputs as arguments, so made-up platforms
 * and folder trees can be tried on one machine. The Override methods change static state instead,
 * which Dispose puts back with Reset after each test.
 */
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tests.TestSupport;

namespace Crayonbox.Engine.Tests.Storage;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which keeps the static overrides
/// made here from showing up in other tests of the same collection.
/// </summary>
[Collection(AppPathsCollection.Name)]
public sealed class AppPathsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // xUnit makes and disposes an instance for each test, so an override left by a failed
        // assertion is undone here as well.
        AppPaths.Reset();
        _temp.Dispose();
    }

    /// <summary>
    /// Both the expected paths and the call under test are built from this one value; the folder
    /// itself is not created.
    /// </summary>
    private static readonly string Home = Path.Combine(Path.GetTempPath(), "home", "kid");

    /// <summary>
    /// The columns are platform, base folder for the XDG variables (null leaves them unset), then
    /// the expected cache, data and config folders. Windows splits local from roaming, and MacOS is
    /// given XDG values to show that they have no effect there.
    /// </summary>
    public static TheoryData<string, string?, string, string, string> StandardFolderCases()
    {
        var linuxDefaults = (Path.Combine(Home, ".cache", "Crayonbox"), Path.Combine(Home, ".local", "share", "Crayonbox"),
            Path.Combine(Home, ".config", "Crayonbox"));
        var local = Path.Combine(Path.GetTempPath(), "Local");
        var roaming = Path.Combine(Path.GetTempPath(), "Roaming");
        var support = Path.Combine(Home, "Library", "Application Support", "Crayonbox");
        var xdg = Path.Combine(Path.GetTempPath(), "xdg");
        return new()
        {
            { "Linux", null, linuxDefaults.Item1, linuxDefaults.Item2, linuxDefaults.Item3 },
            { "Linux", xdg, Path.Combine(xdg, "cache", "Crayonbox"), Path.Combine(xdg, "data", "Crayonbox"), Path.Combine(xdg, "config", "Crayonbox") },
            // Relative XDG values are invalid by the XDG rules and fall back to the home folder.
            { "Linux", "relative", linuxDefaults.Item1, linuxDefaults.Item2, linuxDefaults.Item3 },
            { "Windows", null, Path.Combine(local, "Crayonbox"), Path.Combine(roaming, "Crayonbox"), Path.Combine(roaming, "Crayonbox") },
            { "MacOS", xdg, Path.Combine(Home, "Library", "Caches", "Crayonbox"), support, support },
        };
    }

    [Theory]
    [MemberData(nameof(StandardFolderCases))]
    public void Each_desktop_gets_its_conventional_folders(string platform, string? xdgBase, string cache, string data, string config)
    {
        var env = new Dictionary<string, string>();
        if (xdgBase != null)
        {
            env["XDG_CACHE_HOME"] = Path.Combine(xdgBase, "cache");
            env["XDG_DATA_HOME"] = Path.Combine(xdgBase, "data");
            env["XDG_CONFIG_HOME"] = Path.Combine(xdgBase, "config");
        }
        // Has to return the same Local and Roaming paths that StandardFolderCases builds its
        // Windows row from.
        string Special(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.LocalApplicationData => Path.Combine(Path.GetTempPath(), "Local"),
            Environment.SpecialFolder.ApplicationData => Path.Combine(Path.GetTempPath(), "Roaming"),
            _ => "",
        };

        var folders = AppPaths.ResolveStandardFolders(Enum.Parse<AppPaths.Platform>(platform),
            k => env.GetValueOrDefault(k), Special, Home);

        Assert.Equal((cache, data, config), folders);
    }

    [Fact]
    public void Override_redirects_the_writable_folders_until_reset()
    {
        // Read before the override, since these are the values that have to come back or stay.
        var standardCache = AppPaths.CacheFolder;
        var standardConfig = AppPaths.ConfigFolder;

        // The null leaves the config folder at its standard place while the other two move.
        AppPaths.Override(_temp.Combine("cache"), _temp.Combine("data"), null);
        Assert.Equal(_temp.Combine("cache"), AppPaths.CacheFolder);
        Assert.Equal(_temp.Combine("data"), AppPaths.DataFolder);
        Assert.Equal(standardConfig, AppPaths.ConfigFolder);

        AppPaths.Reset();
        Assert.Equal(standardCache, AppPaths.CacheFolder);
    }

    [Fact]
    public void The_default_resource_store_follows_the_assets_override()
    {
        _temp.Write("assets/Images/Animals/Cat.png", "cat");
        AppPaths.OverrideAssets(_temp.Combine("assets"));
        // The store is created after the override, and it is asked for the name without ".png", so
        // it has to match Cat.png by itself.
        var store = new ResourceStore();
        Assert.True(store.TryReadText("Images/Animals/Cat", out var text, out var error), error);
        Assert.Equal("cat", text);
    }

    [Fact]
    public void The_assets_of_the_source_tree_are_found_from_the_build_output()
    {
        var found = AppPaths.AssetsFolder;
        Assert.True(Directory.Exists(found), found);
        // The solution file sits next to the assets folder, hence one step up from it.
        Assert.True(File.Exists(Path.Combine(found, "..", "Crayonbox.sln")), found);
    }

    public enum Layout { BesideExecutable, SourceTree, UnrelatedAssetsAbove }

    [Theory]
    [InlineData(Layout.BesideExecutable, "app/assets")]
    [InlineData(Layout.SourceTree, "repo/assets")]
    [InlineData(Layout.UnrelatedAssetsAbove, null)]
    public void Assets_are_searched_beside_the_executable_then_up_to_the_solution(Layout layout, string? expected)
    {
        string start;
        switch (layout)
        {
            case Layout.BesideExecutable:
                start = _temp.Combine("app");
                Directory.CreateDirectory(_temp.Combine("app", "assets"));
                // A solution with an assets folder of its own lies one level up, so this case also
                // shows that the folder beside the executable wins.
                _temp.Write("Crayonbox.sln", "");
                Directory.CreateDirectory(_temp.Combine("assets"));
                break;
            case Layout.SourceTree:
                // The start is five levels below "repo", so the search has to climb past src,
                // Crayonbox, bin, Debug and net10.0 before it meets the solution.
                start = _temp.Combine("repo", "src", "Crayonbox", "bin", "Debug", "net10.0");
                Directory.CreateDirectory(start);
                _temp.Write("repo/Crayonbox.sln", "");
                Directory.CreateDirectory(_temp.Combine("repo", "assets"));
                break;
            default:
                start = _temp.Combine("tool", "bin");
                Directory.CreateDirectory(start);
                // This assets folder is one step above the start but has no Crayonbox.sln beside
                // it, so it must not be taken and the result is null.
                Directory.CreateDirectory(_temp.Combine("tool", "assets"));
                break;
        }

        var found = AppPaths.FindAssetsFolder(start);

        // Splitting on the slash lets Combine join the parts with the separator of the platform.
        Assert.Equal(expected == null ? null : _temp.Combine(expected.Split('/')), found);
    }
}
