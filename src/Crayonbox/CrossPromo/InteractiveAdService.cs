using System.Collections;
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Net;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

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
    /// <summary>The most apps used from one list: each is a picture download and a file in the cache.</summary>
    public int maxAds = 100;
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
        // Only a list that parsed becomes the saved copy.
        if (!ApplyAdsJson(request.Text ?? "")) yield break;
        SaveAdsJson(request.Text ?? "");
        foreach (var package in adsByPackage.Keys) Enqueue(package);
        StartDownloadsIfPossible();
    }

    private IEnumerator Workflow_RefreshThenLoadLocal()
    {
        var fresh = false;
        if (Online)
        {
            var request = Http.GetText(CrossPromoSettings.Join(serverUrl, "/api/interactive-ads"), listTimeout);
            yield return request;
            if (!request.Succeeded) Debug("Refresh ads failed: " + request.Error);
            // An answer that is not a list leaves the saved copy as it was, for this run and the next.
            else if (ApplyAdsJson(request.Text ?? ""))
            {
                fresh = true;
                SaveAdsJson(request.Text ?? "");
            }
        }
        else Debug("[InteractiveAdService] Network is switched off; using the saved list");
        if (!fresh) LoadLocalAdsIfExists();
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

    /// <summary>Fills the catalogue from a list text; false (and the catalogue as it was) when the text is not a list.</summary>
    private bool ApplyAdsJson(string text)
    {
        AdResponse? response;
        try { response = JsonSerializer.Deserialize<AdResponse>(WrapArray(text)); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            Debug("Parse ads failed: " + ex.Message);
            return false;
        }
        if (response?.data == null)
        {
            Debug("Parse ads failed: the answer holds no \"data\" list");
            return false;
        }
        adsByPackage.Clear();
        var left = 0;
        foreach (var ad in response.data)
        {
            if (ad == null || string.IsNullOrEmpty(ad.package_name)) continue;
            if (adsByPackage.Count >= maxAds && !adsByPackage.ContainsKey(ad.package_name))
            {
                left++;
                continue;
            }
            ad.version ??= "";
            ad.interactive_ad_name ??= "";
            adsByPackage[ad.package_name] = ad;
        }
        if (left > 0) Debug(string.Format("[InteractiveAdService] The list has {0} more apps than the {1} used; they are left out", left, maxAds));
        Debug(string.Format("Loaded {0} ads", adsByPackage.Count));
        return true;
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
