using System.Collections;
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Net;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

namespace Crayonbox.CrossPromo;

/// <summary>
/// Fetches the maker's other apps once per run, keeps a copy of the list and of each app's picture in
/// the cache folder, and hands the pictures to the tiles that show them. Works from the previous run's
/// copy when the server cannot be reached, and downloads a picture again only when it is missing or
/// the server reports a new version or file name for it. Lives for the whole run; the splash waits
/// for its start-up fetch.
/// </summary>
public sealed partial class ServerGamesManager : Component, IGamesCatalogue, IStartupFetch
{
    private const string P = "[ServerGamesManager] ";

    public static ServerGamesManager? Instance { get; private set; }

    public string serverUrl = CrossPromoSettings.DefaultServerUrl;

    /// <summary>How long the games list request may take (the splash waits for it).</summary>
    public TimeSpan listTimeout = CrossPromoSettings.DefaultListTimeout;

    /// <summary>How long one picture download may take.</summary>
    public TimeSpan pictureTimeout = CrossPromoSettings.DefaultPictureTimeout;

    public bool isfetchNewData { get; private set; } = true;

    /// <summary>The most games used from one list: each is a tile, a picture and a download, and a list is read whole.</summary>
    public int maxGames = 100;

    public string localDataPath = "";
    public string gamesJsonPath = "";
    public string imagesPath = "";

    public readonly OrderedDictionary<string, GameData> gamesDictionary = new();
    public GameData[]? oldGamesData;

    private FrameTask? _fetch;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        isfetchNewData = true;
        SceneObject.DontDestroyOnLoad();
        localDataPath = Path.Combine(AppPaths.CacheFolder, "GameData");
        gamesJsonPath = Path.Combine(localDataPath, "games.json");
        imagesPath = Path.Combine(localDataPath, "Images");
        try { FileIo.EnsureFolder(imagesPath); }
        catch (Exception ex) { Log.Warning(P + "Cannot create " + imagesPath + ": " + ex.Message); }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        ClearTextureCache();
    }

    protected override void Start()
    {
        if (HasLocalGamesData()) oldGamesData = LoadLocalGamesData();
        FetchGames();
    }

    public void SetServerUrl(string url) => serverUrl = url;

    public void FetchGames()
    {
        _fetch?.Stop();
        isfetchNewData = true;
        _fetch = StartTask(Fetch(), "games fetch");
    }

    private IEnumerator Fetch()
    {
        try
        {
            if (!NetworkAccess.IsAllowed(Game.Prefs))
            {
                Log.Info(P + "Network is switched off; no request sent");
                UseOldCopy();
                yield break;
            }
            var request = Http.GetText(CrossPromoSettings.Join(serverUrl, "/api/games"), listTimeout);
            yield return request;
            if (!request.Succeeded)
            {
                Log.Warning(P + "Request failed: " + request.Error);
                UseOldCopy();
                yield break;
            }
            var body = request.Text ?? "";
            var data = Parse(body, out _);
            if (data == null)
            {
                // A 200 that is not a games list (a hotel or school login page, say) is no news: the
                // last good copy stays on disk and serves this run as it would offline.
                Log.Warning(P + "Invalid response format");
                UseOldCopy();
                yield break;
            }
            if (!FileIo.TryWriteAtomic(gamesJsonPath, System.Text.Encoding.UTF8.GetBytes(body), out var writeError))
                Log.Warning(P + "Failed to save games data: " + writeError);
            Log.Info(string.Format(P + "Successfully loaded {0} games", data.Length));
            data = Capped(data);
            Rebuild(data);
            StartImageDownloadProcess(data);
        }
        finally
        {
            // Whatever happened, the start-up fetch is over and the splash may go on.
            isfetchNewData = false;
        }
    }

    private void UseOldCopy()
    {
        if (oldGamesData == null) return;
        var data = Capped(oldGamesData);
        Rebuild(data);
        StartImageDownloadProcess(data);
        Log.Info(string.Format(P + "Loaded {0} games from local cache", oldGamesData.Length));
    }

    private static GameData[]? Parse(string text, out string? error)
    {
        error = null;
        try
        {
            var response = JsonSerializer.Deserialize<GameDataResponse>(text);
            return response?.data?.Where(g => g != null).ToArray();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The entries of the first <see cref="maxGames"/> packages (a later repeat of one of them still counts).</summary>
    private GameData[] Capped(GameData[] data)
    {
        var packages = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<GameData>();
        foreach (var g in data)
        {
            var package = g.package_name ?? "";
            if (!packages.Contains(package))
            {
                if (packages.Count >= maxGames) continue;
                packages.Add(package);
            }
            kept.Add(g);
        }
        if (kept.Count < data.Length)
            Log.Warning(string.Format(P + "The games list has {0} entries; only the first {1} games are used", data.Length, maxGames));
        return kept.Count < data.Length ? kept.ToArray() : data;
    }

    /// <summary>The list keeps first appearances in order; a repeated package replaces the data in place.</summary>
    private void Rebuild(GameData[] data)
    {
        gamesDictionary.Clear();
        foreach (var g in data)
        {
            g.package_name ??= "";
            g.version ??= "";
            g.game_name ??= "";
            gamesDictionary[g.package_name] = g;
        }
    }

    public List<GameData> GetAvailableGames() => gamesDictionary.Values.ToList();

    public bool HasLocalGamesData() => File.Exists(gamesJsonPath);

    public string GetLocalDataPath() => gamesJsonPath;

    /// <summary>The list from "games.json", or null when there is none or it does not parse.</summary>
    public GameData[]? LoadLocalGamesData()
    {
        try
        {
            if (!FileIo.TryReadAllText(gamesJsonPath, ReadLimits.List, out var text, out var failure, out var readError))
            {
                if (failure == FileReadFailure.Missing) return null;
                throw new InvalidDataException(readError);
            }
            var data = Parse(text, out var error);
            if (error != null) throw new InvalidDataException(error);
            return data;
        }
        catch (Exception ex)
        {
            Log.Warning(P + "Failed to load local games data: " + ex.Message);
            return null;
        }
    }

    public void LoadLocalDataToInspector()
    {
        gamesDictionary.Clear();
        if (LoadLocalGamesData() is { } data) Rebuild(data);
    }
}
