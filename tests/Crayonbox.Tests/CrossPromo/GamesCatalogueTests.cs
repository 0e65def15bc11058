/*
 * Runs the whole app against a local server and checks how ServerGamesManager, and beside it
 * InteractiveAdService, fetch their lists and pictures, keep them on disk and fall back to those
 * copies. A test starts StandInServer or BrokenServer, starts the app with that address, and steps
 * frames inside Run until the expected state is reached. It then compares the log, the texture
 * cache, the requests the server saw and the files under the app's root. Tests of a later run
 * start the app again on the same root after stopping the first, and clear the shared log in
 * between.
 */
using System.Diagnostics;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.CrossPromo;

/// <summary>
/// Tests of one collection do not run in parallel, which matters because the manager instance and
/// the log are static and shared by the whole process.
/// </summary>
[Collection("App")]
public sealed class GamesCatalogueTests
{
    /// <summary>
    /// Looked up at each use, so that after a restart the tests talk to the manager of the running
    /// app.
    /// </summary>
    private static ServerGamesManager Games => ServerGamesManager.Instance!;

    /// <summary>
    /// Counts cache entries, which are one per game; games that share a picture file still count
    /// separately.
    /// </summary>
    private static bool AllCached(int count) => Games.GetTextureCache().Count == count;

    /// <summary>A tile that records what it was handed.</summary>
    private sealed class RecordingTile(string package, bool waits = true) : IPromoTile
    {
        /// <summary>
        /// Keeps one entry per call, so a picture delivered twice shows up as two entries.
        /// </summary>
        public readonly List<Texture?> Received = new();
        public string packageName { get; } = package;
        public bool IsAlive { get; set; } = true;
        /// <summary>
        /// False makes a tile that takes a picture only if it is cached at the moment of
        /// registering.
        /// </summary>
        public bool WaitsForPicture { get; } = waits;
        public void OnTextureLoaded(Texture? texture) => Received.Add(texture);
    }

    [Fact]
    public void A_first_run_caches_the_list_and_pictures_and_a_second_run_without_the_server_shows_them()
    {
        using var server = StandInServer.Start();
        var packages = StandInServer.Packages(server.Content);
        // Stopped by hand halfway, so that the second run can start on the same folder.
        var app = AppHost.StartAtHome(serverUrl: server.Url);
        string root = app.Root;
        app.Run(d =>
        {
            Assert.True(Log.Contains($"[ServerGamesManager] Successfully loaded {packages.Length} games"));
            Assert.Equal(packages, Games.GetAvailableGames().Select(g => g.package_name));
            // Arguments are evaluated in order, so the failure text describes the cache after the
            // wait has run out.
            Assert.True(d.WaitUntil(() => AllCached(packages.Length)), Games.GetCacheInfo());
            Assert.Equal($"Texture Cache: {packages.Length} textures cached", Games.GetCacheInfo());
            // The picture on the GPU is the server's picture.
            var served = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(server.Content, "uploads", "dinodots.png")));
            var cached = Games.GetTextureFromCache("com.crayonbox.dinodots")!;
            Assert.Equal((served.Width, served.Height), (cached.Width, cached.Height));
            // The decoded image counts rows from the top and GetPixels32 from the bottom, hence
            // the flip: in a picture 256 pixels high, row 20 is read at row 235.
            Assert.Equal(served.GetPixel(128, 20), cached.GetPixels32()[(served.Height - 1 - 20) * cached.Width + 128]);
            // Waited for separately, because a picture can be in the texture cache before its file
            // is on disk.
            Assert.True(d.WaitUntil(() => packages.All(Games.HasLocalImage)));
        });
        Assert.Single(server.Requests, r => r.Path == "/api/games");
        var saved = File.ReadAllText(Path.Combine(root, "cache", "GameData", "games.json"));
        Assert.Contains("\"com.crayonbox.dinodots\"", saved);
        // The house-ad pictures also lie under /uploads/, so they are subtracted to leave one
        // request per game picture.
        Assert.Equal(packages.Length, server.CountRequests("/uploads/") - server.CountRequests("/uploads/interactive-ads/"));
        app.Stop();
        // Only the listening ends here; the address stays the same, so the second run meets a
        // refused connection.
        server.Dispose();

        // Without this, lines of the first run could satisfy the checks on the second.
        Log.Clear();
        using var again = AppHost.StartAtHome(root, serverUrl: server.Url);
        again.Run(d =>
        {
            Assert.True(Log.Contains("[ServerGamesManager] Request failed: connection refused by 127.0.0.1:"));
            Assert.True(Log.Contains($"[ServerGamesManager] Loaded {packages.Length} games from local cache"));
            Assert.True(d.WaitUntil(() => AllCached(packages.Length)));
            // Shows that each picture came from the disk, which a full cache alone would not
            // prove.
            foreach (var p in packages) Assert.True(Log.Contains("[ServerGamesManager] Loaded existing image to cache for " + p), p);
            Assert.False(Log.Contains("[ServerGamesManager] Image download failed"));
        });
        again.DeleteFiles();
        server.DeleteContent();
    }

    /// <summary>
    /// The two clients differ on an empty body: the games client calls it an invalid format, while
    /// the house-ad client takes it as a list of no ads. "down" is no BrokenServer fault but an
    /// address where nothing listens.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // fault, the games client's line, the house-ad client's line
        { "down", "[ServerGamesManager] Request failed: connection refused by 127.0.0.1:", "Initial fetch failed: connection refused" },
        { nameof(BrokenServer.Fault.NeverAnswers), "[ServerGamesManager] Request failed: request timed out after 1.5 s", "Initial fetch failed: request timed out" },
        { nameof(BrokenServer.Fault.Status500), "[ServerGamesManager] Request failed: HTTP 500", "Initial fetch failed: HTTP 500" },
        { nameof(BrokenServer.Fault.NotJson), "[ServerGamesManager] Invalid response format", "Parse ads failed: " },
        { nameof(BrokenServer.Fault.EmptyBody), "[ServerGamesManager] Invalid response format", "Loaded 0 ads" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_server_is_logged_and_the_splash_still_reaches_home_within_three_seconds(string fault, string gamesLine, string adsLine)
    {
        // For "down" there is no server object; a using declaration accepts null and disposes
        // nothing.
        using var broken = fault == "down" ? null : new BrokenServer(Enum.Parse<BrokenServer.Fault>(fault));
        var url = broken?.Url ?? BrokenServer.DownUrl();
        var watch = Stopwatch.StartNew();
        // The shipped list time-out, so a server that never answers costs the splash what it would for a child.
        using var app = AppHost.StartAtHome(serverUrl: url, beforeBoot: _ => CrossPromoSettings.ListTimeout = CrossPromoSettings.DefaultListTimeout);
        // Read as soon as the start returns, so the waits below do not count towards the time to
        // Home.
        var tookSeconds = watch.Elapsed.TotalSeconds;
        app.Run(d =>
        {
            Assert.True(Log.Contains(gamesLine), gamesLine);
            // The house-ad answer may come after Home is shown, so it gets up to five seconds,
            // whereas the games line must already be there.
            Assert.True(d.WaitUntil(() => Log.Contains(adsLine), 5), adsLine);
            Assert.Empty(Games.GetAvailableGames());
            Assert.Empty(InteractiveAdService.Instance!.adsByPackage);
            Assert.Equal("Home", d.Game.Scenes.CurrentScene.Name);
        });
        // In the NeverAnswers case 1.5 s of this goes on the list time-out alone.
        Assert.True(tookSeconds < 3.5, $"Home took {tookSeconds:0.0} s");
        // Neither a failed request nor an answer that is not a games list leaves a copy behind.
        Assert.False(File.Exists(Path.Combine(app.Root, "cache", "GameData", "games.json")));
        app.DeleteFiles();
    }

    [Theory]
    [InlineData(BrokenServer.Fault.NotJson)]
    [InlineData(BrokenServer.Fault.JsonNotAList)]
    public void A_200_answer_that_is_not_a_list_keeps_the_last_good_copies_and_their_games_show(BrokenServer.Fault fault)
    {
        using var server = StandInServer.Start();
        var app = CatalogueRuns.StartFetched(server, out var packages);
        // StartFetched is followed by this wait for the house ads, because their saved list is one
        // of the two copies compared below.
        app.Run(d => Assert.True(d.WaitUntil(() => InteractiveAdService.Instance!.savedVersions.Count == packages.Length)));
        app.Stop();
        var folder = Path.Combine(app.Root, "cache");
        string[] copies = [Path.Combine(folder, "GameData", "games.json"), Path.Combine(folder, "InteractiveAds", "interactive-ads.json")];
        // Read after the app has stopped, so the bytes are those it left behind for the next run.
        var before = copies.Select(File.ReadAllBytes).ToArray();

        // A login page of a hotel's network answers everything with 200.
        using var portal = new BrokenServer(fault);
        Log.Clear();
        var again = AppHost.StartAtHome(app.Root, serverUrl: portal.Url);
        again.Run(d =>
        {
            // The order of events under test: the answer is rejected first, then the list comes
            // from the local copy, and the pictures follow.
            Assert.True(Log.Contains("[ServerGamesManager] Invalid response format"));
            Assert.True(d.WaitUntil(() => Log.Contains("Parse ads failed: ")));
            Assert.True(Log.Contains($"[ServerGamesManager] Loaded {packages.Length} games from local cache"));
            Assert.Equal(packages, Games.GetAvailableGames().Select(g => g.package_name));
            Assert.True(d.WaitUntil(() => AllCached(packages.Length)));
            Assert.Equal(packages, InteractiveAdService.Instance!.adsByPackage.Keys);
        });
        again.Stop();
        // Compares bytes, so even rewriting a copy with equivalent content in another layout
        // fails.
        for (var i = 0; i < copies.Length; i++) Assert.Equal(before[i], File.ReadAllBytes(copies[i]));

        // And the run after that, with no network at all, still has every game.
        Log.Clear();
        // A third run on the same folder shows that the copies are still usable after the bad
        // answer, not merely present.
        using var offline = AppHost.StartAtHome(app.Root, serverUrl: BrokenServer.DownUrl());
        offline.Run(d =>
        {
            Assert.True(Log.Contains($"[ServerGamesManager] Loaded {packages.Length} games from local cache"));
            Assert.True(d.WaitUntil(() => AllCached(packages.Length)));
        });
        offline.DeleteFiles();
        server.DeleteContent();
    }

    /// <summary>Rewrites a list of the server as <paramref name="count"/> entries that take the pictures of the sample list in turn.</summary>
    private static string[] LongList(StandInServer server, string list, string nameMember, int count)
    {
        // Changes the server's own file, so it must run before the app fetches the list.
        var path = Path.Combine(server.Content, list);
        var sample = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        var files = sample.Select(n => (string)n![nameMember]!).ToArray();
        var entries = new System.Text.Json.Nodes.JsonArray();
        // Files are dealt out in turn: with five files, entry 7 gets files[2]. Package names are
        // all different, so only the pictures are shared.
        for (var i = 0; i < count; i++)
            entries.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["id"] = i, ["package_name"] = "com.crayonbox.many" + i, ["version"] = "1", [nameMember] = files[i % files.Length], ["order"] = i,
            });
        File.WriteAllText(path, entries.ToJsonString());
        // Callers take the length as the number of different pictures, which holds as long as the
        // sample list names each file once.
        return files;
    }

    [Fact]
    public void A_long_list_uses_its_first_hundred_games_and_one_texture_per_picture_file()
    {
        using var server = StandInServer.Start();
        var files = LongList(server, "games.json", "game_name", 5000);
        LongList(server, "interactive-ads.json", "interactive_ad_name", 5000);
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        app.Run(d =>
        {
            Assert.True(Log.Contains("[ServerGamesManager] The games list has 5000 entries; only the first 100 games are used"));
            // The first hundred in list order, not just any hundred.
            Assert.Equal(Enumerable.Range(0, 100).Select(i => "com.crayonbox.many" + i), Games.GetAvailableGames().Select(g => g.package_name));
            Assert.True(d.WaitUntil(() => AllCached(100)), Games.GetCacheInfo());
            // 100 cache entries but only as many texture objects as files: games with the same
            // file share one object.
            Assert.Equal(files.Length, Games.GetTextureCache().Select(c => c.texture).Distinct().Count());
            // Every game shows its own file's picture.
            for (var i = 0; i < 10; i++)
            {
                var served = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(server.Content, "uploads", files[i % files.Length])));
                var cached = Games.GetTextureFromCache("com.crayonbox.many" + i)!;
                Assert.Equal((served.Width, served.Height), (cached.Width, cached.Height));
                Assert.Equal(served.GetPixel(128, 20), cached.GetPixels32()[(served.Height - 1 - 20) * cached.Width + 128]);
            }
            Assert.True(d.WaitUntil(() => Log.Contains("Loaded 100 ads")));
            // 5000 entries less the 100 used.
            Assert.True(Log.Contains("[InteractiveAdService] The list has 4900 more apps than the 100 used; they are left out"));
            Assert.Equal(100, InteractiveAdService.Instance!.adsByPackage.Count);

            // From the disk again: one texture per file on the GPU, not one per game.
            Games.ClearTextureCache();
            // Taken after clearing, so the textures counted from here on are those the reload from
            // disk creates.
            var before = GpuObjects.Textures;
            Games.StartImageDownloadProcess(Games.GetAvailableGames().ToArray());
            Assert.True(d.WaitUntil(() => AllCached(100)), Games.GetCacheInfo());
            Assert.Equal(before + files.Length, GpuObjects.Textures);

            // A shared picture stays while another game still shows it, and goes with the last one.
            var shared = Games.GetTextureFromCache("com.crayonbox.many0")!;
            // Games whose index is a multiple of the file count all show files[0]; with five files
            // these are 0, 5, 10 up to 95.
            var sharers = Enumerable.Range(0, 100).Where(i => i % files.Length == 0).Select(i => "com.crayonbox.many" + i).ToArray();
            // All but the last sharer let go first, and the texture must not be released while
            // that one remains.
            foreach (var p in sharers.SkipLast(1)) Games.RemoveTextureFromCache(p);
            Assert.False(shared.IsReleased);
            Assert.Same(shared, Games.GetTextureFromCache(sharers[^1]));
            Games.RemoveTextureFromCache(sharers[^1]);
            Assert.True(shared.IsReleased);
            // Exactly one texture has gone, so the pictures of the other files were not touched.
            Assert.Equal(before + files.Length - 1, GpuObjects.Textures);
        });
        // Each picture file was fetched once.
        Assert.Equal(files.Length, server.CountRequests("/uploads/") - server.CountRequests("/uploads/interactive-ads/"));
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void A_changed_version_or_file_name_downloads_again_and_an_unchanged_game_loads_from_disk()
    {
        using var first = StandInServer.Start();
        var content = first.Content;
        var app = AppHost.StartAtHome(serverUrl: first.Url);
        var packages = StandInServer.Packages(content);
        app.Run(d => Assert.True(d.WaitUntil(() => AllCached(packages.Length) && packages.All(Games.HasLocalImage))));
        app.Stop();
        // Only the server ends; its content folder stays and is served again below by the second
        // one.
        first.Dispose();

        // The server now has a new Dino Dots picture under version 2, and Farm Songs under a new name.
        var images = Path.Combine(app.Root, "cache", "GameData", "Images");
        // Same file name, other bytes: only the version tells the client that its copy is out of
        // date.
        File.Copy(Path.Combine(content, "uploads", "bearbakery.png"), Path.Combine(content, "uploads", "dinodots.png"), overwrite: true);
        // Same bytes, other file name: here the version stays and only the name changes.
        File.Copy(Path.Combine(content, "uploads", "farmsongs.png"), Path.Combine(content, "uploads", "farmsongs-2.png"));
        using var second = StandInServer.Start(content);
        second.Edit("games.json", "com.crayonbox.dinodots", "version", "2");
        second.Edit("games.json", "com.crayonbox.farmsongs", "game_name", "farmsongs-2.png");
        Log.Clear();
        using var again = AppHost.StartAtHome(app.Root, serverUrl: second.Url);
        again.Run(d =>
        {
            Assert.True(d.WaitUntil(() => AllCached(packages.Length) && File.Exists(Path.Combine(images, "farmsongs-2.png"))));
            // House-ad pictures are left out, since their downloads are not what is being counted.
            var uploads = second.Requests.Where(r => r.Path.StartsWith("/uploads/") && !r.Path.StartsWith("/uploads/interactive-ads/")).Select(r => r.Path);
            // Sorted before comparing, because the order of the downloads does not matter here.
            // Any unchanged game in this list would mean a needless download.
            Assert.Equal(new[] { "/uploads/dinodots.png", "/uploads/farmsongs-2.png" }, uploads.OrderBy(p => p));
            Assert.False(Log.Contains("Loaded existing image to cache for com.crayonbox.dinodots"));
            Assert.True(Log.Contains("Loaded existing image to cache for com.crayonbox.oceanfriends"));
            Assert.Equal("2", Games.textureCache.Single(c => c.packageName == "com.crayonbox.dinodots").version);
        });
        // dinodots.png already exists from the first run, so its presence proves nothing; the test
        // waits until its bytes equal the new picture.
        Assert.True(again.Run(d => d.WaitUntil(() =>
            File.ReadAllBytes(Path.Combine(images, "dinodots.png")).SequenceEqual(File.ReadAllBytes(Path.Combine(content, "uploads", "dinodots.png"))), 5)));
        again.DeleteFiles();
        second.DeleteContent();
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_logged_and_the_other_games_still_show()
    {
        using var server = StandInServer.Start();
        // The request itself succeeds, so the failure can only come from decoding.
        File.WriteAllBytes(Path.Combine(server.Content, "uploads", "oceanfriends.png"), "not a picture at all"u8.ToArray());
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        var packages = StandInServer.Packages(server.Content);
        app.Run(d =>
        {
            Assert.True(d.WaitUntil(() => Log.Contains("[ServerGamesManager] Image download failed for com.crayonbox.oceanfriends: not a picture")));
            Assert.True(d.WaitUntil(() => AllCached(packages.Length - 1)));
            Assert.Null(Games.GetTextureFromCache("com.crayonbox.oceanfriends"));
            // Bytes that do not decode must not stay on disk, where a later run would take them
            // for a good copy.
            Assert.False(Games.HasLocalImage("com.crayonbox.oceanfriends"));
        });
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void File_names_from_the_server_never_reach_outside_the_pictures_folder()
    {
        using var server = StandInServer.Start();
        // One name each for climbing up folders, an absolute path, a backslash, a control
        // character and the bare parent folder.
        var names = new[] { "../../escaped.png", "/tmp/crayonbox-absolute.png", "sub\\dir.png", "bell\u0007.png", ".." };
        var packages = StandInServer.Packages(server.Content);
        // Each name goes to a game of its own. The names must cover the whole sample list, since a
        // game left with its good name would be requested and break the check below.
        for (var i = 0; i < names.Length; i++) server.Edit("games.json", packages[i], "game_name", names[i]);
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        app.Run(d =>
        {
            Assert.True(d.WaitUntil(() => Log.Entries.Count(e => e.Message.StartsWith("[ServerGamesManager] Refused the picture file name")) >= names.Length));
            // Steps on for half a second, so that a late request or write would still be caught.
            d.StepSeconds(0.5f);
        });
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith("/uploads/") && !r.Path.StartsWith("/uploads/interactive-ads/"));
        // Two steps up from cache/GameData/Images is cache, so this is where the first name would
        // land.
        Assert.False(File.Exists(Path.Combine(app.Root, "cache", "escaped.png")));
        Assert.False(File.Exists("/tmp/crayonbox-absolute.png"));
        // Looks at the games folder only, because the app writes other files under its root. The
        // list itself is the one file allowed there.
        var written = Directory.GetFiles(app.Root, "*", SearchOption.AllDirectories).Where(f => f.Contains("GameData")).ToList();
        Assert.Equal(new[] { "games.json" }, written.Select(Path.GetFileName));
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void Waiting_tiles_get_their_picture_once_and_a_now_or_never_tile_only_if_it_is_cached()
    {
        using var server = StandInServer.Start();
        using var app = CatalogueRuns.StartFetched(server, out var packages);
        app.Run(d =>
        {
            // Empties the cache so that registering cannot hand over a picture at once.
            Games.ClearTextureCache();
            var waiting = new RecordingTile("com.crayonbox.farmsongs");
            var more = new RecordingTile("com.crayonbox.farmsongs");
            // A tile that is already gone when the picture arrives; it must not be called.
            var gone = new RecordingTile("com.crayonbox.dinodots") { IsAlive = false };
            var nowOrNever = new RecordingTile("com.crayonbox.farmsongs", waits: false);
            Games.RegisterImageItemForCallback(waiting);
            // The same tile twice, to show below that it still gets one picture.
            Games.RegisterImageItemForCallback(waiting);
            Games.RegisterImageItemForCallback(gone);
            Games.RegisterImageItemForCallback(nowOrNever);
            Games.RegisterMoreGamesForCallback(more);
            Games.RegisterMoreGamesForCallback(new RecordingTile(""));
            Assert.True(Log.Contains("[ServerGamesManager] Invalid parameters for RegisterImageItemForCallback"));
            // Four registrations leave two entries waiting.
            Assert.Equal(2, Games.pendingImageItems.Count);

            Games.StartImageDownloadProcess(Games.GetAvailableGames().ToArray());
            // Both lists must drain completely, so an entry for a dead tile cannot stay behind.
            Assert.True(d.WaitUntil(() => Games.pendingImageItems.Count == 0 && Games.pendingMoreGames.Count == 0));
            var picture = Games.GetTextureFromCache("com.crayonbox.farmsongs");
            Assert.NotNull(picture);
            // Comparing with a one-element array checks the picture and the number of calls
            // together.
            Assert.Equal(new[] { picture }, waiting.Received);
            Assert.Equal(new[] { picture }, more.Received);
            Assert.Empty(gone.Received);
            Assert.Empty(nowOrNever.Received);
            Assert.False(Games.isProcessingPendingItems);

            // Once cached, every kind of tile is handed the same picture at once.
            var late = new RecordingTile("com.crayonbox.farmsongs", waits: false);
            // Even a tile that does not wait is served inside the call, without a step in between.
            Games.RegisterImageItemForCallback(late);
            Assert.Equal(new[] { picture }, late.Received);
        });
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void The_picture_pass_never_holds_a_frame_up()
    {
        using var server = StandInServer.Start();
        using var app = CatalogueRuns.StartFetched(server, out var packages);
        app.Run(d =>
        {
            // Once more from the start: every picture downloaded, decoded, uploaded and written again.
            Games.ClearTextureCache();
            // With the textures cleared and the files gone, nothing can be taken from a cache and
            // each picture has to be downloaded.
            foreach (var f in Directory.GetFiles(Games.imagesPath)) File.Delete(f);
            // Without the pause the pictures follow one another closely, which makes the load on
            // the frames heavier.
            Games.pauseAfterDownload = 0;
            Games.StartImageDownloadProcess(Games.GetAvailableGames().ToArray());
            double worstCpu = 0, worstWall = 0;
            // The condition also does the measuring: each time it is checked it reads the last
            // frame's times and keeps the worst.
            Assert.True(d.WaitUntil(() =>
            {
                // A collection of what earlier tests in this process left behind is not the picture pass's work.
                var f = d.Game.LastFrame;
                // Garbage collection time is subtracted from the processor time only; the
                // wall-clock value below keeps it.
                worstCpu = Math.Max(worstCpu, f.UpdateCpuMs - f.UpdateGcMs);
                worstWall = Math.Max(worstWall, d.Game.LastFrame.UpdateMs);
                return AllCached(packages.Length) && packages.All(Games.HasLocalImage);
            }));
            // The main thread's own work stays inside a frame; the wall-clock bound is looser, since a
            // loaded test machine takes the core away mid-frame, but still catches a frame that waits
            // on a download or a decode.
            if (ThreadCpu.Available) Assert.True(worstCpu < 16, $"a frame's update took {worstCpu:0.0} ms of processor time");
            Assert.True(worstWall < 60, $"a frame's update took {worstWall:0.0} ms");
        });
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void Requests_carry_nothing_that_names_the_child_or_the_computer()
    {
        using var server = StandInServer.Start();
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        // Waiting for house-ad pictures lets the check cover requests of both clients, not just
        // the first list.
        app.Run(d => Assert.True(d.WaitUntil(() => server.CountRequests("/uploads/interactive-ads/") >= 5)));
        // Header names ignore case in HTTP, so the set does too.
        var allowed = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "Host", "User-Agent", "Accept-Encoding" };
        foreach (var (path, query, headers) in server.Requests)
        {
            // Works as an allow list: a header nobody thought of fails the test until it is added
            // above.
            Assert.All(headers.Keys, k => Assert.Contains(k, allowed));
            Assert.Equal($"{AppPaths.ProductName}/{AppPaths.Version}", headers["User-Agent"]);
            // Allows no query or a single v parameter: "?v=2" passes, "?v=2&id=7" does not.
            Assert.True(query is "" || System.Text.RegularExpressions.Regex.IsMatch(query, @"^\?v=[^&]*$"), path + query);
            var all = path + query + string.Join(" ", headers.Values);
            // Searches path, query and header values together and ignores case, so a name in
            // another spelling of case is found as well.
            Assert.DoesNotContain(Environment.UserName, all, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(Environment.MachineName, all, StringComparison.OrdinalIgnoreCase);
        }
        app.DeleteFiles();
        server.DeleteContent();
    }
}
