/*
 * Crosses four readers with the kinds of odd file in OddFiles, so one test body serves every pair.
 * The body plants the odd file under a fresh root, starts the app on that root, waits for the log
 * line whose wording Reason gives, and then checks the fallback of the chosen reader. The cached
 * picture first needs a run against a local server, because its path is only found once the cache
 * is filled. Time and allocation are measured as well, since a reader that swallowed the whole
 * file could still end in the right fallback.
 */
using System.Diagnostics;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Harness = Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// A huge file, a named pipe or a device where the app expects one of its files: every reader refuses
/// it at once with a log line, reads none of it, and falls back as for a missing or damaged file.
/// The settings and the saved drawing have tests of their own.
/// </summary>
[Collection("App")]
public sealed class OddFileReadersTests
{
    /// <summary>
    /// The reader names double as switch labels in the test, so a name changed here alone would
    /// slip into a default branch there.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in new[] { "thumbnail", "games list copy", "house-ad list copy", "cached game picture" })
            foreach (var kind in OddFiles.Kinds)
                cases.Add(reader, kind);
        return cases;
    }

    /// <summary>
    /// The size is 1 &lt;&lt; 30 bytes, one GiB. The test looks for this text right after the path
    /// and a space, so a refusal for another reason does not count.
    /// </summary>
    private static string Reason(string kind) => kind switch
    {
        OddFiles.Sparse => "is too large: 1073741824 bytes",
        OddFiles.Pipe => "is a named pipe, not a file",
        _ => "is a device, not a file",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_reader_refuses_what_is_not_a_small_file_at_once_and_falls_back(string reader, string kind)
    {
        // On other systems the case returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-special-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        string[] packages = [];
        var path = reader switch
        {
            "thumbnail" => Path.Combine(root, "data", "Thumbnail", Harness.Category + "_" + Harness.Picture + "_thumbnail.png"),
            "games list copy" => Path.Combine(root, "cache", "GameData", "games.json"),
            "house-ad list copy" => Path.Combine(root, "cache", "InteractiveAds", "interactive-ads.json"),
            _ => "",
        };
        try
        {
            if (reader == "cached game picture")
            {
                // A first run online keeps the list and the pictures; then one picture is replaced.
                using var server = StandInServer.Start();
                packages = StandInServer.Packages(server.Content);
                // The wait ends when every package has its picture on disk, and the app is
                // disposed before the cache is changed under it.
                using (var first = AppHost.StartAtHome(root, serverUrl: server.Url))
                    first.Run(d => Assert.True(d.WaitUntil(() => packages.All(ServerGamesManager.Instance!.HasLocalImage))));
                // Ordinal order makes the choice the same for the same set of file names, whatever
                // order the disk lists them in.
                path = Directory.GetFiles(Path.Combine(root, "cache", "GameData", "Images")).Order(StringComparer.Ordinal).First();
                server.DeleteContent();
            }
            OddFiles.Make(kind, path);
            // Entries from the first run must not satisfy the search for the refusal below.
            Log.Clear();

            // This counter only grows, so a big buffer shows up even if it has been collected by
            // the time of the second reading.
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            // Opening a pipe that has no writer can block for good. On a task of its own the start
            // can be given up after 30 seconds with a clear message.
            var start = Task.Run(() => AppHost.StartAtHome(root));
            Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(30))) == start, $"a {kind} as the {reader} kept the app from Home");
            using var app = await start;
            app.Run(d =>
            {
                Assert.True(d.WaitUntil(() => Log.Entries.Any(e => e.Message.Contains(path + " " + Reason(kind)))),
                    $"no log line says why the {reader} was not read");
                var games = ServerGamesManager.Instance!;
                switch (reader)
                {
                    case "thumbnail":
                        // The tile shows the line art, as with no drawing at all.
                        var tile = ImageLoader.instance!.Containers[0].GetComponentsInChildren<ImageItem>(includeInactive: true).Single(t => t.SceneObject.Name == "Image_" + Harness.Picture);
                        Assert.True(d.WaitUntil(() => tile.ShownTexture != null));
                        // Assert.Same wants the very same texture object, so the line art is
                        // requested with the tile's own size limit.
                        Assert.Same(d.Game.Textures.Load("Images/" + Harness.Category + "/" + Harness.Picture, maxSide: ImageLoader.TileTextureSize).Texture, tile.ShownTexture);
                        break;
                    case "games list copy":
                        Assert.Empty(games.GetAvailableGames());
                        break;
                    case "house-ad list copy":
                        Assert.Empty(InteractiveAdService.Instance!.adsByPackage);
                        break;
                    default:
                        // The other games still show their pictures from the disk.
                        Assert.Equal(packages.Length, games.GetAvailableGames().Count);
                        Assert.True(d.WaitUntil(() => games.GetTextureCache().Count == packages.Length - 1), games.GetCacheInfo());
                        // One picture too few could just mean that loading is still under way, so
                        // the count must hold for another second.
                        d.StepSeconds(1);
                        Assert.Equal(packages.Length - 1, games.GetTextureCache().Count);
                        break;
                }
            });
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            // 400L << 20 is 419,430,400 bytes, well under the one GiB of the sparse file, so
            // reading that file whole would break the limit.
            Assert.True(allocated < 400L << 20, $"the start allocated {allocated >> 20} MB");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the start took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            // The app is already disposed here, as its using scope ends with the try block. A
            // folder that cannot be deleted does not fail the test.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
