/*
 * Checks that the stored network preference decides whether the app contacts its games server, at
 * start and when the settings switch is tapped. Both tests boot a whole app against a local server
 * and judge it by the log, the stored preference, the counts of connections or requests, and what
 * ServerGamesManager and InteractiveAdService hold. The first test boots twice on one root folder:
 * the first run fills the cache, the second has to live on it.
 */
using System.Diagnostics;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.CrossPromo;

[Collection("App")]
public sealed class NetworkSwitchTests
{
    /// <summary>
    /// Looked up at each use, because the first test boots two apps in turn and a kept reference
    /// could belong to the stopped one.
    /// </summary>
    private static ServerGamesManager Games => ServerGamesManager.Instance!;

    [Fact]
    public void With_the_network_off_no_connection_is_opened_and_the_cached_games_and_ads_still_show()
    {
        using var server = StandInServer.Start();
        var packages = StandInServer.Packages(server.Content);
        var app = AppHost.StartAtHome(serverUrl: server.Url);
        // All three conditions matter: stopping with a picture or an ad still on its way would
        // leave the cache short, and the second run's counts would fail.
        app.Run(d => Assert.True(d.WaitUntil(() => Games.GetTextureCache().Count == packages.Length
                                                   && InteractiveAdService.Instance!.savedVersions.Count == packages.Length
                                                   && InteractiveAdService.Instance.activeDownloads == 0)));
        app.Stop();

        using var listening = new BrokenServer(BrokenServer.Fault.NeverAnswers);
        // Cleared so that the log checks below can match only lines of the second run.
        Log.Clear();
        var watch = Stopwatch.StartNew();
        // The preference is set before boot because the game list would be requested during
        // startup.
        using var again = AppHost.StartAtHome(app.Root, serverUrl: listening.Url, beforeBoot: g => g.Prefs.SetInt(NetworkAccess.PrefsKey, 0));
        var toHome = watch.Elapsed.TotalSeconds;
        again.Run(d =>
        {
            Assert.True(Log.Contains("[ServerGamesManager] Network is switched off; no request sent"));
            Assert.True(Log.Contains($"[ServerGamesManager] Loaded {packages.Length} games from local cache"));
            Assert.True(d.WaitUntil(() => Games.GetTextureCache().Count == packages.Length));

            // Every house ad whose picture is on disk may still show.
            AdTextureResult? got = null;
            InteractiveAdService.Instance!.GetRandomAdTexture(r => got = r);
            Assert.True(d.WaitUntil(() => got != null));
            Assert.Contains(got!.packageName, packages);
            got.texture!.Release();
            // One more second of running gives a late request time to show up in the connection
            // count.
            d.StepSeconds(1);
        });
        Assert.Equal(0, listening.Connections);
        // The splash did not wait for a server that would never have answered.
        Assert.True(toHome < CrossPromoSettings.ListTimeout.TotalSeconds, $"Home took {toHome:0.0} s");
        again.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void The_settings_switch_changes_only_behind_the_gate_and_turning_it_on_fetches_again()
    {
        using var server = StandInServer.Start();
        var packages = StandInServer.Packages(server.Content);
        using var app = AppHost.StartAtHome(serverUrl: server.Url, beforeBoot: g => g.Prefs.SetInt(NetworkAccess.PrefsKey, 0));
        app.Run(d =>
        {
            var toggle = HomeManager.Instance!.networkToggle!;
            Assert.False(toggle.IsOn);
            Assert.Empty(Games.GetAvailableGames());
            HomeManager.Instance.ShowSettingsPanel(true);
            d.Step();
            d.Tap("Network Toggle");
            Assert.False(toggle.IsOn);
            // The fallback is the opposite of the expected value, here 1 and after the gate 0, so
            // a missing key fails the check.
            Assert.Equal(0, d.Game.Prefs.GetInt(NetworkAccess.PrefsKey, 1));
            ParentGates.Pass(d);
            Assert.True(toggle.IsOn);
            Assert.Equal(1, d.Game.Prefs.GetInt(NetworkAccess.PrefsKey, 0));
            Assert.True(d.WaitUntil(() => Games.GetAvailableGames().Count == packages.Length));
            Assert.True(d.WaitUntil(() => InteractiveAdService.Instance!.adsByPackage.Count == packages.Length));

            // And off again: the next run sends nothing.
            d.Tap("Network Toggle");
            ParentGates.Pass(d);
            Assert.False(toggle.IsOn);
            Assert.False(NetworkAccess.IsAllowed(d.Game.Prefs));
            d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "settings-network.png"));
        });
        // The one request comes from switching on; booting with the network off and switching off
        // again add none.
        Assert.Equal(1, server.CountRequests("/api/games"));
        app.DeleteFiles();
        server.DeleteContent();
    }
}
