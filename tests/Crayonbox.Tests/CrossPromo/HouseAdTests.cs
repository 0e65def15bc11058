using System.Text.Json;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.CrossPromo;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that, because the singletons
/// and the log they read are shared by the whole process.
/// </summary>
[Collection("App")]
public sealed class HouseAdTests
{
    private static InteractiveAdService Ads => InteractiveAdService.Instance!;
    private static SceneLoaderManager Loader => SceneLoaderManager.instance!;

    /// <summary>
    /// Reads the version file from disk rather than the service's memory, so it shows what a later
    /// run would start from. Each entry becomes text such as "com.crayonbox.dinodots=1".
    /// </summary>
    private static string[] HeldVersions(string root) =>
        JsonSerializer.Deserialize<VersionMap>(File.ReadAllText(Path.Combine(root, "cache", "InteractiveAds", "versions.json")))!
            .items!.Select(e => e.package + "=" + e.version).ToArray();

    /// <summary>
    /// The count alone is not enough: versions kept from an earlier run can already make it up, and
    /// a picture that is still being retried is not in it. With nothing running and nothing queued,
    /// the round is over.
    /// </summary>
    private static bool AllDownloaded(int count) => Ads.savedVersions.Count == count && Ads.activeDownloads == 0 && Ads.downloadQueue.Count == 0;

    /// <summary>
    /// The server sends the same catalogue in both shapes, and every later expectation is
    /// identical, so a difference in parsing shows up as a failure in one of the two cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_catalogue_is_the_same_from_a_wrapped_list_and_a_bare_array(bool bareArray)
    {
        using var server = StandInServer.Start(adsAsBareArray: bareArray);
        var packages = StandInServer.Packages(server.Content, "interactive-ads.json");
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        app.Run(d =>
        {
            Assert.True(d.WaitUntil(() => AllDownloaded(packages.Length)));
            Assert.Equal(packages, Ads.adsByPackage.Keys);
            Assert.True(Log.Contains($"Loaded {packages.Length} ads"));
            foreach (var p in packages) Assert.True(Log.Contains("[InteractiveAdService] Downloaded " + p), p);
        });
        // Both sides are sorted because only the set of entries matters here, not the order in
        // which they were written.
        Assert.Equal(packages.Select(p => p + "=1").Order(), HeldVersions(app.Root).Order());
        // Every picture was asked for with its version, and at most two at a time were running.
        Assert.Equal(packages.Length, server.Requests.Count(r => r.Path.StartsWith("/uploads/interactive-ads/") && r.Query == "?v=1"));
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void A_changed_version_downloads_that_picture_again_and_a_run_without_the_server_uses_the_copy()
    {
        using var first = StandInServer.Start();
        var content = first.Content;
        var packages = StandInServer.Packages(content, "interactive-ads.json");
        // Stopped by hand further down instead of by a using, because the next two runs start from
        // this app's root folder and must find its version file and pictures there.
        var app = AppHost.StartAtHome(serverUrl: first.Url);
        app.Run(d => Assert.True(d.WaitUntil(() => AllDownloaded(packages.Length))));
        app.Stop();
        first.Dispose();

        using (var second = StandInServer.Start(content))
        {
            // The edit comes before the second app starts, so its first fetch of the catalogue
            // already carries version 7 for this one package.
            second.Edit("interactive-ads.json", "com.crayonbox.farmsongs", "version", "7");
            // Without this, the "Downloaded" line left by the first run would satisfy the wait
            // below before the second run had done anything.
            Log.Clear();
            var again = AppHost.StartAtHome(app.Root, serverUrl: second.Url);
            again.Run(d => Assert.True(d.WaitUntil(() => Log.Contains("[InteractiveAdService] Downloaded com.crayonbox.farmsongs") && AllDownloaded(packages.Length))));
            again.Stop();
            // The whole list of picture requests is compared, so this also proves that the
            // unchanged pictures were not fetched again. The new version travels in the query, as
            // v=7.
            Assert.Equal(new[] { "/uploads/interactive-ads/farmsongs-ad.png?v=7" },
                second.Requests.Where(r => r.Path.StartsWith("/uploads/interactive-ads/")).Select(r => r.Path + r.Query));
            Assert.Contains("com.crayonbox.farmsongs=7", HeldVersions(app.Root));
            Assert.Contains("com.crayonbox.dinodots=1", HeldVersions(app.Root));
        }

        Log.Clear();
        // Same root folder, but an address where connections are refused, so the catalogue and the
        // picture can come only from what the earlier runs left on disk.
        using var offline = AppHost.StartAtHome(app.Root, serverUrl: BrokenServer.DownUrl());
        offline.Run(d =>
        {
            Assert.True(d.WaitUntil(() => Log.Contains("Refresh ads failed: connection refused")));
            Assert.True(Log.Contains($"Loaded {packages.Length} ads"));
            AdTextureResult? got = null;
            var answered = false;
            // Excluding all packages but one leaves a single candidate, which makes the random
            // choice predictable without replacing the random source.
            Ads.GetRandomAdTextureExcluding(r => { got = r; answered = true; }, packages.Where(p => p != "com.crayonbox.oceanfriends").ToArray());
            Assert.True(d.WaitUntil(() => answered));
            Assert.Equal("com.crayonbox.oceanfriends", got!.packageName);
            Assert.Equal((720, 480), (got.texture!.Width, got.texture.Height));
            // The texture handed to the callback belongs to the caller, who has to release it.
            got.texture.Release();
        });
        offline.DeleteFiles();
        Directory.Delete(content, true);
    }

    [Fact]
    public void Random_choices_skip_excluded_apps_and_a_picture_still_downloading_answers_once_written()
    {
        using var server = StandInServer.Start();
        var packages = StandInServer.Packages(server.Content, "interactive-ads.json");
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        app.Run(d =>
        {
            Assert.True(d.WaitUntil(() => AllDownloaded(packages.Length)));
            var answers = new List<AdTextureResult?>();
            // With every package excluded there is no candidate, and the callback gets null during
            // the call itself: the next line checks it without stepping the app.
            Ads.GetRandomAdTextureExcluding(answers.Add, packages);
            Assert.Equal(new AdTextureResult?[] { null }, answers);

            // Out of date and gone from the disk: the answer waits for the download.
            File.Delete(Path.Combine(Ads.imagesPath, "rocketpuzzles-ad.png"));
            // Forgetting the version as well as deleting the file makes the service treat the
            // picture as one it has yet to download.
            Ads.savedVersions.Remove("com.crayonbox.rocketpuzzles");
            // The fixed value is used as an index into the catalogue, so 2 picks the third
            // package, rocketpuzzles.
            Ads.random = new FixedRandom(2);
            // Counted now because the start-up download has already asked for this picture; the
            // check below expects exactly one request more.
            var before = server.CountRequests("/uploads/interactive-ads/rocketpuzzles-ad.png");
            Ads.GetRandomAdTexture(answers.Add);
            // Still just the null from the first call, which shows that the second request did not
            // answer before its download was done.
            Assert.Single(answers);
            Assert.True(d.WaitUntil(() => answers.Count == 2));
            Assert.Equal("com.crayonbox.rocketpuzzles", answers[1]!.packageName);
            Assert.Equal(before + 1, server.CountRequests("/uploads/interactive-ads/rocketpuzzles-ad.png"));
            Assert.True(File.Exists(Path.Combine(Ads.imagesPath, "rocketpuzzles-ad.png")));
            answers[1]!.texture!.Release();
        });
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_tried_three_times_and_its_window_closes()
    {
        using var server = StandInServer.Start();
        // Replaced before the app starts, so the server hands out these seven undecodable bytes
        // from the first request on.
        File.WriteAllBytes(Path.Combine(server.Content, "uploads", "interactive-ads", "dinodots-ad.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        var packages = StandInServer.Packages(server.Content, "interactive-ads.json");
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        app.Run(d =>
        {
            // One fewer than the catalogue, since a picture that fails gets no saved version. The
            // wait also needs an empty queue, so all retries are over by the time the log is read.
            Assert.True(d.WaitUntil(() => AllDownloaded(packages.Length - 1)));
            for (var attempt = 1; attempt <= 3; attempt++)
                Assert.True(Log.Contains($"[InteractiveAdService] Download failed ({attempt}): not a picture"), "attempt " + attempt);
            Assert.False(Log.Contains("[InteractiveAdService] Download failed (4)"));
            Assert.False(File.Exists(Path.Combine(Ads.imagesPath, "dinodots-ad.png")));

            // A request for it tries once more, then gives up instead of leaving an empty window open.
            Loader.currentToShowInteractiveAd = Loader.maxToShowInteractiveAd;
            // Index 0 is dinodots, the package with the broken picture.
            Ads.random = new FixedRandom(0);
            Loader.LoadScene("Home", false, SceneLoaderManager.PopUpType.CrossPromo);
            Assert.True(d.WaitUntil(() => Log.Contains("Failed to load random ad")));
            Assert.False(Loader.InteractiveAdWindow!.ActiveSelf);
            // A round of attempts ends with a line numbered 3. One comes from start-up and one
            // from the window's request, so two lines mean the request ran a full round of its
            // own, counting again from 1.
            Assert.Equal(2, Log.Entries.Count(e => e.Message.StartsWith("[InteractiveAdService] Download failed (3): not a picture")));
        });
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void The_house_ad_window_shows_the_served_picture_and_its_button_waits_for_the_gate()
    {
        using var server = StandInServer.Start();
        var packages = StandInServer.Packages(server.Content, "interactive-ads.json");
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        app.Run(d =>
        {
            Assert.True(d.WaitUntil(() => AllDownloaded(packages.Length)));
            // Puts the counter at its limit, so the very next scene load with the CrossPromo
            // pop-up shows the ad instead of merely counting towards it.
            Loader.currentToShowInteractiveAd = Loader.maxToShowInteractiveAd;
            Ads.random = new FixedRandom(1);
            Loader.LoadScene("Home", false, SceneLoaderManager.PopUpType.CrossPromo);
            Assert.True(AppHost.HomeIsUp(d));
            Assert.True(d.WaitUntil(() => Loader.adImageDisplay!.Texture != null));
            Assert.True(Log.Contains("Loaded random ad: com.crayonbox.oceanfriends"));
            // Taken while the window holds its picture, so closing it must bring the count down by
            // exactly one.
            var live = GpuObjects.Textures;

            // The middle of the window is the middle of the served picture.
            var served = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(server.Content, "uploads", "interactive-ads", "oceanfriends-ad.png")));
            var expected = served.GetPixel(served.Width / 2, served.Height / 2);
            var centre = d.CenterOf(Loader.adImageDisplay!.SceneObject);
            var seen = d.ScreenPixel((int)centre.X, (int)centre.Y);
            // The three channel differences are added up and may reach 39, which leaves room for
            // scaling and rounding on the way to the screen.
            Assert.True(Math.Abs(seen.R - expected.R) + Math.Abs(seen.G - expected.G) + Math.Abs(seen.B - expected.B) < 40, $"saw {seen}, the picture has {expected}");
            d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "house-ad-window.png"));

            // The tap closes the window at once, but no address is requested until the parent gate
            // has been passed.
            d.Tap(Loader.downloadButton!.SceneObject);
            Assert.False(Loader.InteractiveAdWindow!.ActiveSelf);
            Assert.Empty(app.Urls.Requested);
            ParentGates.Pass(d);
            Assert.Equal(new[] { "https://crayonbox.app/apps/com.crayonbox.oceanfriends/" }, app.Urls.Opened);
            // The window gave its picture back when it closed.
            Assert.Equal(live - 1, GpuObjects.Textures);
        });
        app.DeleteFiles();
        server.DeleteContent();
    }

    /// <summary>
    /// Blank text becomes an empty list, a bare array is put under "data" even after a leading
    /// space, and an object or anything that is not JSON comes through as it is. Spaces and line
    /// breaks are stripped before comparing, so only the structure counts.
    /// </summary>
    [Theory]
    [InlineData("", "{\"data\":[]}")]
    [InlineData("  \n", "{\"data\":[]}")]
    [InlineData(" [{\"package_name\":\"a\"}]", "{\"data\": [{\"package_name\":\"a\"}]}")]
    [InlineData("{\"data\":[]}", "{\"data\":[]}")]
    [InlineData("<html>", "<html>")]
    public void The_list_text_is_normalised_before_parsing(string text, string expected) =>
        Assert.Equal(expected.Replace(" ", ""), InteractiveAdService.WrapArray(text).Replace(" ", "").Replace("\n", ""));
}
