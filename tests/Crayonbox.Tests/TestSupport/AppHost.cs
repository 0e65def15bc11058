using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// The real app in this process: a hidden window, the manual clock at 60 frames a second, a scripted
/// pointer, and cache and preferences folders of its own that are deleted afterwards. Every call into
/// the game goes through <see cref="Run"/>, on the game's own thread.
/// </summary>
public sealed class AppHost : IDisposable
{
    private readonly GlThreadHost _host;
    // A host that made its folder removes it on dispose; one started on a folder it was given (a restart)
    // leaves it to the host that made it.
    private readonly bool _ownsRoot;

    public string Root { get; }
    public RecordingUrlOpener Urls { get; } = RecordingUrlOpener.LikeDesktop();
    public RecordingVibrationBridge Vibration { get; }
    public RecordingNotificationScheduler Notifications { get; }

    private AppHost(string root, bool ownsRoot, int width, int height, Action<Game>? beforeBoot, bool bootFirstScene, RecordingVibrationBridge? vibration,
        RecordingNotificationScheduler? notifications, string? serverUrl)
    {
        Root = root;
        _ownsRoot = ownsRoot;
        Vibration = vibration ?? new RecordingVibrationBridge();
        Notifications = notifications ?? new RecordingNotificationScheduler();
        AppPaths.Override(Path.Combine(root, "cache"), Path.Combine(root, "data"), Path.Combine(root, "config"));
        StaticInfo.ResetForTests();
        // No test talks to a network unless it brings its own server.
        CrossPromoSettings.Reset();
        CrossPromoSettings.Offline = serverUrl == null;
        CrossPromoSettings.ServerUrlOverride = serverUrl;
        CrossPromoSettings.ListTimeout = TimeSpan.FromSeconds(1);
        CrossPromoSettings.PictureTimeout = TimeSpan.FromSeconds(2);
        Vibrator.Bridge = Vibration;
        Log.EchoInfo = false;
        Log.Clear();
        _host = new GlThreadHost(
            input => new Game(new GameOptions { HiddenWindow = true, ReuseWindow = true, ManualStep = 1f / 60f, Input = input, Width = width, Height = height, Audio = false }),
            d =>
            {
                d.Game.Urls = Urls;
                // Saved pictures stay in the test's own folder, never in the user's Pictures.
                d.Game.Gallery = new DesktopGallerySaver(Path.Combine(root, "Pictures"));
                // Removed pictures go to the test's own wastebasket, never the user's.
                d.Game.Trash = new FreedesktopTrash(Path.Combine(root, "Trash"));
                // No test reaches a real printer: without its own stand-ins the computer has no print service.
                d.Game.Printing = new CupsPrintService(name => name == "PATH" ? Path.Combine(root, "no-programs") : null, Path.Combine(root, "print-temp"));
                d.Game.DrawFrames = false;
                d.Game.Notifications = Notifications;
                beforeBoot?.Invoke(d.Game);
                CrayonboxApp.Boot(d.Game, bootFirstScene);
            });
    }

    /// <summary>
    /// Starts the app; pass the same root again to simulate a restart with the same files, and the same
    /// notification scheduler to see what two starts leave pending.
    /// </summary>
    /// <param name="serverUrl">The catalogue server the clients talk to; without one the run is offline.</param>
    public static AppHost Start(string? root = null, int width = 1280, int height = 800, Action<Game>? beforeBoot = null,
        bool bootFirstScene = true, RecordingVibrationBridge? vibration = null, RecordingNotificationScheduler? notifications = null,
        string? serverUrl = null)
    {
        var owns = root == null;
        root ??= Path.Combine(Path.GetTempPath(), "crayonbox-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        return new AppHost(root, owns, width, height, beforeBoot, bootFirstScene, vibration, notifications, serverUrl);
    }

    /// <summary>Starts the app and steps until "Home" is up with its loading panel down.</summary>
    /// <param name="parentsNoticeSeen">Whether a grown-up already confirmed the one-time notice (it would cover Home).</param>
    public static AppHost StartAtHome(string? root = null, int width = 1280, int height = 800, Action<Game>? beforeBoot = null, bool parentsNoticeSeen = true,
        string? serverUrl = null)
    {
        var app = Start(root, width, height, serverUrl: serverUrl, beforeBoot: g =>
        {
            if (parentsNoticeSeen)
            {
                g.Prefs ??= new Preferences(Path.Combine(AppPaths.ConfigFolder, Preferences.DefaultFileName));
                g.Prefs.SetInt("ForParent", 1);
            }
            beforeBoot?.Invoke(g);
        });
        OrClose(app, () => app.Run(d => Assert.True(HomeIsUp(d), "Home did not come up")));
        return app;
    }

    /// <summary>
    /// Runs a start's first check; when it fails the app is closed before the failure goes on, since
    /// the caller never got the app to dispose and the process holds one app at a time: a host left
    /// open would keep every later test in this process from starting its own.
    /// </summary>
    public static void OrClose(AppHost app, Action check)
    {
        try { check(); }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>Steps until Home is the scene and has taken the loading panel down (its catalogue is filled).</summary>
    public static bool HomeIsUp(GameDriver d) =>
        d.WaitUntil(() => d.Game.Scenes.CurrentScene.Name == "Home" && SceneLoaderManager.instance is { IsLoadingShown: false });

    /// <summary>Steps until a scene has arrived and taken the loading panel down.</summary>
    public static bool SceneIsUp(GameDriver d, string scene) =>
        d.WaitUntil(() => d.Game.Scenes.CurrentScene.Name == scene && SceneLoaderManager.instance is { IsLoadingShown: false });

    public void Run(Action<GameDriver> work) => _host.Run(work);
    public T Run<T>(Func<GameDriver, T> work) => _host.Run(work);

    /// <summary>Closes the app but keeps its folders (for a restart); dispose still removes them later.</summary>
    public void Stop() => _host.Dispose();

    /// <summary>Closes the app and, when this host made its folder, deletes it.</summary>
    public void Dispose()
    {
        _host.Dispose();
        CrossPromoSettings.Reset();
        Vibrator.Bridge = new DesktopVibrationBridge();
        if (_ownsRoot) DeleteFiles();
    }

    /// <summary>Deletes the app's folders.</summary>
    public void DeleteFiles()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
