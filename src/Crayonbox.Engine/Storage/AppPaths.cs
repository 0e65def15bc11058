using System.Reflection;
using System.Runtime.InteropServices;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// Where the app keeps its files: the cache folder (only what can be fetched or rebuilt: downloaded
/// pictures, catalogue copies), the data folder (the child's drawings, thumbnails and progress), the
/// config folder (preferences) and the read-only assets folder.
/// Each follows the desktop's own convention; tests and the test host point them at temp folders with
/// <see cref="Override"/> and <see cref="OverrideAssets"/>. Nothing here creates folders: the code that
/// writes into a folder makes it.
/// </summary>
public static class AppPaths
{
    public const string ProductName = "Crayonbox";
    public const string PackageIdentifier = "com.crayonbox.app";

    internal enum Platform { Linux, Windows, MacOS }

    private static readonly object Gate = new();
    private static string? _cacheOverride, _dataOverride, _configOverride, _assetsOverride;
    private static (string Cache, string Data, string Config)? _standard;
    private static string? _assetsFound;

    /// <summary>The app's version: the entry assembly's informational version without build metadata.</summary>
    public static string Version { get; } = ReadVersion();

    public static string CacheFolder
    {
        get { lock (Gate) return _cacheOverride ?? Standard().Cache; }
    }

    public static string DataFolder
    {
        get { lock (Gate) return _dataOverride ?? Standard().Data; }
    }

    public static string ConfigFolder
    {
        get { lock (Gate) return _configOverride ?? Standard().Config; }
    }

    /// <summary>Where the log file goes where there is one (Windows): "logs" in the cache folder, %LOCALAPPDATA%\Crayonbox\logs.</summary>
    public static string LogFolder => Path.Combine(CacheFolder, "logs");

    /// <summary>Every folder the app writes in, each with what it is called in messages.</summary>
    public static IReadOnlyList<(string Name, string Path)> WritableFolders =>
    [
        ("cache folder", CacheFolder),
        ("data folder", DataFolder),
        ("config folder", ConfigFolder),
    ];

    /// <summary>
    /// The shipped resources. An installed build has "assets" beside the executable; a build run from
    /// the source tree (bin/Debug/...) finds it by walking up to the folder that holds Crayonbox.sln.
    /// When neither exists the path beside the executable is returned, so loads fail with a clear
    /// "not found" instead of reading some unrelated folder.
    /// </summary>
    public static string AssetsFolder
    {
        get
        {
            lock (Gate)
            {
                if (_assetsOverride != null) return _assetsOverride;
                if (_assetsFound != null) return _assetsFound;
                var start = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
                var found = FindAssetsFolder(start);
                if (found == null)
                {
                    found = Path.Combine(start, "assets");
                    Log.Warning($"No assets folder found beside {start} or above it; resources will be missing");
                }
                _assetsFound = found;
                return found;
            }
        }
    }

    /// <summary>Points the writable folders elsewhere (a test's temp folder). A null keeps that folder's default.</summary>
    public static void Override(string? cache, string? data, string? config)
    {
        lock (Gate)
        {
            _cacheOverride = cache == null ? null : Path.GetFullPath(cache);
            _dataOverride = data == null ? null : Path.GetFullPath(data);
            _configOverride = config == null ? null : Path.GetFullPath(config);
        }
    }

    public static void OverrideAssets(string? assets)
    {
        lock (Gate) _assetsOverride = assets == null ? null : Path.GetFullPath(assets);
    }

    /// <summary>Back to the desktop's folders and the discovered assets folder.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _cacheOverride = _dataOverride = _configOverride = _assetsOverride = null;
        }
    }

    private static (string Cache, string Data, string Config) Standard()
    {
        _standard ??= ResolveStandardFolders(CurrentPlatform(), Environment.GetEnvironmentVariable,
            f => Environment.GetFolderPath(f), HomeFolder());
        return _standard.Value;
    }

    private static Platform CurrentPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return Platform.Windows;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return Platform.MacOS;
        return Platform.Linux;
    }

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (string.IsNullOrEmpty(home))
        {
            // A session without a home (a bare service account) still gets somewhere to write.
            home = Path.GetTempPath();
            Log.Warning($"No home folder; keeping app files under {home}");
        }
        return home;
    }

    internal static (string Cache, string Data, string Config) ResolveStandardFolders(
        Platform platform, Func<string, string?> env, Func<Environment.SpecialFolder, string> special, string home)
    {
        switch (platform)
        {
            case Platform.Windows:
            {
                var local = Fallback(special(Environment.SpecialFolder.LocalApplicationData), Path.Combine(home, "AppData", "Local"));
                var roaming = Fallback(special(Environment.SpecialFolder.ApplicationData), Path.Combine(home, "AppData", "Roaming"));
                // The child's work and the settings roam with the user's profile to another computer of
                // a school or family network; downloaded pictures can be fetched again and stay local.
                return (Path.Combine(local, ProductName), Path.Combine(roaming, ProductName), Path.Combine(roaming, ProductName));
            }
            case Platform.MacOS:
            {
                var library = Path.Combine(home, "Library");
                var support = Path.Combine(library, "Application Support", ProductName);
                return (Path.Combine(library, "Caches", ProductName), support, support);
            }
            default:
                return (Path.Combine(Xdg(env, "XDG_CACHE_HOME", Path.Combine(home, ".cache")), ProductName),
                        Path.Combine(Xdg(env, "XDG_DATA_HOME", Path.Combine(home, ".local", "share")), ProductName),
                        Path.Combine(Xdg(env, "XDG_CONFIG_HOME", Path.Combine(home, ".config")), ProductName));
        }
    }

    // The XDG rules say a relative value is invalid and must be ignored, so a stray "XDG_CACHE_HOME=tmp"
    // does not scatter files into whatever folder the app was started from.
    private static string Xdg(Func<string, string?> env, string name, string fallback)
    {
        var value = env(name);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
    }

    private static string Fallback(string value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    internal static string? FindAssetsFolder(string start)
    {
        var beside = Path.Combine(start, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = Directory.GetParent(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(dir.FullName, "Crayonbox.sln")) && Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AppPaths).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
