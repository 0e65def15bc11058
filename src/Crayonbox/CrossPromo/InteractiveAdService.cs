using System.Collections;
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Net;
using Crayonbox.Engine.Storage;

namespace Crayonbox.CrossPromo;

/// <summary>
/// Keeps a local copy of the maker's house-ad catalogue: the list of apps, one large picture each,
/// and which picture version is held per app. At start it refreshes the list and downloads what is
/// missing or out of date, two at a time with retries. The scene loader's house-ad window asks it for
/// a random picture; every answer is decoded afresh from the file and belongs to the caller.
/// </summary>
public sealed partial class InteractiveAdService : Component, IHouseAdSource
{
    public static InteractiveAdService? Instance { get; private set; }

    public string serverUrl = CrossPromoSettings.DefaultServerUrl;
    public bool debugMode = true;
    public int maxConcurrentDownloads = 2;
    public float perDownloadDelaySeconds = 0.05f;
    public int maxRetryCount = 2;
    public float retryDelaySeconds = 0.2f;
    public float filePollSeconds = 0.05f;
    public TimeSpan listTimeout = CrossPromoSettings.DefaultListTimeout;
    public TimeSpan pictureTimeout = CrossPromoSettings.DefaultPictureTimeout;

    /// <summary>Where the random choices come from (tests put a fixed sequence here).</summary>
    public Random random = Random.Shared;

    public string localDataPath = "";
    public string imagesPath = "";
    public string adsJsonPath = "";
    public string versionsPath = "";

    public readonly OrderedDictionary<string, AdItem> adsByPackage = new();
    public readonly OrderedDictionary<string, string> savedVersions = new();
    public readonly Queue<string> downloadQueue = new();
    public int activeDownloads;

    // Packages whose download has run out of attempts; a request waiting for one of them answers
    // nothing instead of keeping the window open on an empty card.
    private readonly HashSet<string> _givenUp = new();
    private readonly HashSet<string> _downloading = new();

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad();
        localDataPath = Path.Combine(AppPaths.CacheFolder, "InteractiveAds");
        imagesPath = Path.Combine(localDataPath, "Images");
        adsJsonPath = Path.Combine(localDataPath, "interactive-ads.json");
        versionsPath = Path.Combine(localDataPath, "versions.json");
        try { FileIo.EnsureFolder(imagesPath); }
        catch (Exception ex) { Debug("Cannot create " + imagesPath + ": " + ex.Message); }
        LoadSavedVersions();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start() => Refresh();

    /// <summary>Refreshes the list from the server (or fetches it the first time) and downloads what is missing.</summary>
    public void Refresh()
    {
        StopAllTasks();
        activeDownloads = 0;
        _downloading.Clear();
        StartTask(File.Exists(adsJsonPath) ? Workflow_RefreshThenLoadLocal() : Workflow_FirstTimeFetch(), "house ads");
    }

    private void Debug(string message)
    {
        if (debugMode) Log.Info(message);
    }

    private bool Online => NetworkAccess.IsAllowed(Game.Prefs);

    private IEnumerator Workflow_FirstTimeFetch()
    {
        if (!Online)
        {
            Debug("[InteractiveAdService] Network is switched off; no request sent");
            yield break;
        }
        var request = Http.GetText(CrossPromoSettings.Join(serverUrl, "/api/interactive-ads"), listTimeout);
        yield return request;
        if (!request.Succeeded)
        {
            Debug("Initial fetch failed: " + request.Error);
            yield break;
        }
        SaveAdsJson(request.Text ?? "");
        LoadLocalAdsIfExists();
        foreach (var package in adsByPackage.Keys) Enqueue(package);
        StartDownloadsIfPossible();
    }

    private IEnumerator Workflow_RefreshThenLoadLocal()
    {
        if (Online)
        {
            var request = Http.GetText(CrossPromoSettings.Join(serverUrl, "/api/interactive-ads"), listTimeout);
            yield return request;
            if (request.Succeeded) SaveAdsJson(request.Text ?? "");
            else Debug("Refresh ads failed: " + request.Error);
        }
        else Debug("[InteractiveAdService] Network is switched off; using the saved list");
        LoadLocalAdsIfExists();
        foreach (var package in adsByPackage.Keys)
        {
            if (IsUpToDate(package) && TryPicturePath(package, out var path) && File.Exists(path)) continue;
            Enqueue(package);
        }
        StartDownloadsIfPossible();
    }

    /// <summary>An empty text is an empty list; a bare array is wrapped as the "data" member.</summary>
    public static string WrapArray(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "{\"data\":[]}";
        return text.TrimStart().StartsWith('[') ? "{\"data\":" + text + "}" : text;
    }

    private void SaveAdsJson(string body)
    {
        if (!FileIo.TryWriteAtomic(adsJsonPath, System.Text.Encoding.UTF8.GetBytes(body), out var error))
            Debug("Save ads json failed: " + error);
    }

    private void LoadLocalAdsIfExists()
    {
        if (!FileIo.TryReadAllText(adsJsonPath, ReadLimits.List, out var text, out var failure, out var error))
        {
            if (failure != FileReadFailure.Missing) Debug("Load local ads failed: " + error);
            return;
        }
        ApplyAdsJson(text);
    }

    private void ApplyAdsJson(string text)
    {
        AdResponse? response;
        try { response = JsonSerializer.Deserialize<AdResponse>(WrapArray(text)); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            Debug("Parse ads failed: " + ex.Message);
            return;
        }
        adsByPackage.Clear();
        foreach (var ad in response?.data ?? Array.Empty<AdItem>())
        {
            if (ad == null || string.IsNullOrEmpty(ad.package_name)) continue;
            ad.version ??= "";
            ad.interactive_ad_name ??= "";
            adsByPackage[ad.package_name] = ad;
        }
        Debug(string.Format("Loaded {0} ads", adsByPackage.Count));
    }

    public string GetAdVersion(string packageName) =>
        adsByPackage.TryGetValue(packageName, out var ad) ? ad.version : "unknown";

    public bool IsUpToDate(string packageName)
    {
        var version = GetAdVersion(packageName);
        return !string.IsNullOrEmpty(version) && savedVersions.TryGetValue(packageName, out var held) && held == version;
    }

    private void LoadSavedVersions()
    {
        try
        {
            if (!FileIo.TryReadAllText(versionsPath, ReadLimits.List, out var text, out var failure, out var error))
            {
                if (failure != FileReadFailure.Missing) Debug("Load versions failed: " + error);
                return;
            }
            var map = JsonSerializer.Deserialize<VersionMap>(text);
            savedVersions.Clear();
            foreach (var e in map?.items ?? Array.Empty<VersionEntry>())
                if (e != null && !string.IsNullOrEmpty(e.package)) savedVersions[e.package] = e.version ?? "";
        }
        catch (Exception ex)
        {
            Debug("Load versions failed: " + ex.Message);
        }
    }

    private void SaveSavedVersions()
    {
        var map = new VersionMap { items = savedVersions.Select(kv => new VersionEntry { package = kv.Key, version = kv.Value }).ToArray() };
        if (!FileIo.TryWriteAtomic(versionsPath, JsonSerializer.SerializeToUtf8Bytes(map), out var error))
            Debug("Save versions failed: " + error);
    }

    /// <summary>The app's picture file in the "Images" folder; false when the server's name is not a plain file name.</summary>
    private bool TryPicturePath(string packageName, out string path)
    {
        var name = adsByPackage.TryGetValue(packageName, out var ad) ? ad.interactive_ad_name : packageName + ".png";
        if (PromoFileNames.TryResolve(imagesPath, name, out path, out var reason)) return true;
        Debug("[InteractiveAdService] Refused the picture file name \"" + PromoFileNames.Printable(name) + "\" of "
              + PromoFileNames.Printable(packageName) + ": " + reason);
        return false;
    }
}
