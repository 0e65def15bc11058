using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Where "get this app" links go. A desktop has no phone store to open, so every store link (rate us,
/// share, the maker's other apps) opens the maker's web page for the app instead.
/// </summary>
public static class StoreLinks
{
    public const string DefaultMakerWebsite = "https://crayonbox.app";

    /// <summary>The maker's web site; each app has its page under "/apps/&lt;package&gt;/".</summary>
    public static string MakerWebsite { get; set; } = DefaultMakerWebsite;

    /// <summary>The maker's web page for an app. The package name comes from a server: it is escaped as one path segment.</summary>
    public static string AppPage(string packageName) =>
        MakerWebsite.TrimEnd('/') + "/apps/" + Uri.EscapeDataString(packageName ?? "") + "/";

    /// <summary>Opens the app's page once a grown-up has passed the parent gate (a tile or button of another app).</summary>
    public static void OpenBehindGate(Game game, string packageName)
    {
        var url = AppPage(packageName);
        if (SceneLoaderManager.instance?.parentGate is not { } gate)
        {
            Log.Warning("No parent gate; the page " + url + " stays closed");
            return;
        }
        gate.Show(() =>
        {
            Log.Info("Opening URL: " + url);
            SceneLoaderManager.OpenLink(game, url);
        }, null);
    }
}
