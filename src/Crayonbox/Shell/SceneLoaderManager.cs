using System.Collections;
using System.Text.Json;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Every scene change goes through here: the shared loading panel goes up, the scene loads with its
/// activation held for half a second at 0.9, and an after-load pop-up may follow (the house-ad window
/// every sixth time, or the rate-us prompt on its own counter). Arriving scenes take the loading panel
/// down themselves once their content is ready. Also keeps the packages the child's parent already
/// went to the store for, so they are not promoted again.
/// </summary>
public sealed class SceneLoaderManager : Component
{
    public enum PopUpType { None = 0, CrossPromo = 1, Ad = 2 }

    public const string EXCLUDED_PACKAGES_KEY = "ExcludedPackages";

    public static SceneLoaderManager? instance { get; private set; }

    public SceneObject? loadingPanel;
    public SceneObject? successPanel;
    public SceneObject? InteractiveAdWindow;
    public Button? downloadButton;
    public Button? closeButton;
    public RawImage? adImageDisplay;
    public ParentGate? parentGate;
    /// <summary>Opens grown-ups' links; shows the address to copy when the computer cannot open one.</summary>
    public LinkPanel? linkPanel;
    /// <summary>Prints for the grown-ups and shows how the print went.</summary>
    public PrintPanel? printPanel;

    /// <summary>Opens a link through the link card when there is one; false when it could not be opened.</summary>
    public bool OpenLink(string url) => OpenLink(Game, url);

    /// <summary>The same from anywhere: through the loader's link card when the first scene has been built.</summary>
    public static bool OpenLink(Game game, string url)
    {
        if (instance?.linkPanel is { } panel) return panel.Open(url);
        try { game.Urls.Open(url); return true; }
        catch (Exception ex) { Log.Warning("Could not open " + url + ": " + ex.Message); return false; }
    }

    public int maxToShowInteractiveAd = 5;
    public int maxToShowAdWindow = 3;
    public string? currentPackageName;
    public List<string> excludedPackages = new();
    public int currentToShowInteractiveAd;
    public int currentToShowAdWindow;
    public PopUpType popUpType = PopUpType.None;

    /// <summary>Seconds the load waits at 0.9 before the scene may activate.</summary>
    public float activationDelay = 0.5f;

    /// <summary>Seconds the success panel stays up.</summary>
    public float successPanelSeconds = 1f;

    /// <summary>
    /// Seconds a house ad may take to get its picture ready. The window opens only with its picture;
    /// one that is not ready by then is not shown this time, rather than popping up late over
    /// whatever the child has started meanwhile.
    /// </summary>
    public float houseAdWaitSeconds = 4f;

    private FrameTask? _successTask;
    private Engine.Graphics.Texture? _adTexture;
    private FrameTask? _loadTask;
    private SceneLoadOperation? _loadOp;
    private long _adClosedOnFrame = -1;
    // Each house-ad request has a number; an answer for any other number than the one waited for
    // (the wait ran out, or the child moved on to another scene) is given back unseen.
    private int _adRequest;
    private bool _adWaiting;

    /// <summary>The scene a load is under way for, until it has been activated (or failed); null when none is.</summary>
    public string? PendingScene => _loadTask is { IsDone: false } && _loadOp is { IsDone: false } ? _loadOp.SceneName : null;

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            SceneObject.DontDestroyOnLoad();
            Game.Scenes.SceneUnloaded += TrimAfterScene;
            LoadExcludedPackages();
            downloadButton?.OnClick.AddListener(OnDownloadButtonClicked);
            closeButton?.OnClick.AddListener(CloseInteractiveAdWindow);
        }
        else if (!ReferenceEquals(instance, this))
        {
            SceneObject.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        CancelHouseAdWait();
        ShowAdTexture(null);
        if (ReferenceEquals(instance, this))
        {
            Game.Scenes.SceneUnloaded -= TrimAfterScene;
            instance = null;
        }
    }

    // What the old scene held (its pixel copies, its decoders' and encoders' buffers) is garbage
    // once it is gone: given back before the new scene starts decoding, the two never add up.
    private void TrimAfterScene(Scene old) => Game.TrimMemory();

    /// <summary>
    /// Changes scene. A request made while another load is under way is refused: two loads would
    /// build the next scene twice (Done then Escape would bring Home up twice, each with its own
    /// pop-up), and the first request is the one the child made.
    /// </summary>
    public void LoadScene(string sceneName, bool playSound, PopUpType type)
    {
        if (PendingScene is { } pending)
        {
            Log.Warning($"Scene change to {sceneName} refused: {pending} is still loading");
            return;
        }
        if (playSound) SoundEffectManager.Instance?.Play(SoundType.OnClose);
        // A house ad still waiting for its picture belonged to the scene that is being left.
        CancelHouseAdWait();
        popUpType = type;
        ShowLoading();
        _loadTask = StartTask(LoadTask(sceneName), "load " + sceneName);
    }

    private IEnumerator LoadTask(string sceneName)
    {
        var op = _loadOp = Game.Scenes.LoadSceneAsync(sceneName, allowActivation: false);
        while (true)
        {
            if (op.IsDone)
            {
                if (op.BuildIndex < 0) { StopLoading(); yield break; }
                RunAfterLoadPopUp();
                yield break;
            }
            if (op.Progress >= 0.9f)
            {
                yield return new WaitSeconds(activationDelay);
                op.AllowSceneActivation = true;
                yield return null;
                continue;
            }
            yield return null;
        }
    }

    private void RunAfterLoadPopUp()
    {
        switch (popUpType)
        {
            case PopUpType.Ad: ShowAdWindow(); break;
            case PopUpType.CrossPromo: ShowInteractiveAdWindow(); break;
        }
    }

    public void ShowLoading() => loadingPanel?.SetActive(true);

    public void StopLoading()
    {
        if (loadingPanel is not { ActiveSelf: true }) return;
        // A scene has just been built and filled: most of what the load made is garbage now, and
        // giving it back while the panel is still up costs the child nothing.
        Game.TrimMemory();
        loadingPanel.SetActive(false);
    }

    public bool IsLoadingShown => loadingPanel is { ActiveSelf: true };

    public bool IsHouseAdShown => InteractiveAdWindow is { ActiveSelf: true };

    /// <summary>
    /// True while one of the windows this loader lays over every scene (the parent gate, the link and
    /// print cards, the house ad) is up, and on the frame it went down: Escape closes the front-most
    /// window first, so a scene's own back action must not also run on that key press.
    /// </summary>
    public bool HoldsEscape =>
        IsHouseAdShown || _adClosedOnFrame == Game.FrameCount || parentGate is { HoldsEscape: true }
        || linkPanel is { HoldsEscape: true } || printPanel is { HoldsEscape: true };

    protected override void Update()
    {
        // The gate and the cards answer Escape themselves; the house ad only when nothing is over it.
        if (IsHouseAdShown && Game.Input.GetKeyDown(Engine.Input.Key.Escape) && parentGate is not { HoldsEscape: true }
            && linkPanel is not { HoldsEscape: true } && printPanel is not { HoldsEscape: true })
            CloseInteractiveAdWindow();
    }

    public void ShowSuccessPanel()
    {
        if (successPanel == null) return;
        successPanel.SetActive(true);
        _successTask?.Stop();
        _successTask = StartTask(HideSuccessLater(), "success panel");
    }

    private IEnumerator HideSuccessLater()
    {
        yield return new WaitSecondsUnscaled(successPanelSeconds);
        successPanel?.SetActive(false);
    }

    private void ShowRateUsOnHome() => Game.Scenes.FindFirst<IRateUsPrompt>()?.ShoweRateUsPanel();

    private void ShowAdWindow()
    {
        var n = maxToShowAdWindow;
        if (currentToShowAdWindow == n && !Game.Prefs.HasKey("RateUs")) ShowRateUsOnHome();
        if (currentToShowAdWindow < 2 * n)
        {
            currentToShowAdWindow++;
            return;
        }
        if (!Game.Prefs.HasKey("RateUs")) ShowRateUsOnHome();
        currentToShowAdWindow = 0;
    }

    private void ShowInteractiveAdWindow()
    {
        if (currentToShowInteractiveAd < maxToShowInteractiveAd)
        {
            currentToShowInteractiveAd++;
            return;
        }
        if (InteractiveAdWindow == null) return;
        currentToShowInteractiveAd = 0;
        LoadRandomAd();
    }

    /// <summary>Asks for a random house ad; the window opens when its picture has come (<see cref="OnAdLoaded"/>).</summary>
    private void LoadRandomAd()
    {
        var service = Game.Scenes.FindFirst<IHouseAdSource>();
        if (service == null)
        {
            Log.Warning("InteractiveAdService not available");
            CloseInteractiveAdWindow();
            return;
        }
        var request = ++_adRequest;
        _adWaiting = true;
        StartTask(HouseAdDeadline(request), "house ad wait");
        if (excludedPackages.Count == 0) service.GetRandomAdTexture(r => OnAdLoaded(r, request));
        else service.GetRandomAdTextureExcluding(r => OnAdLoaded(r, request), excludedPackages.ToArray());
    }

    private IEnumerator HouseAdDeadline(int request)
    {
        yield return new WaitSecondsUnscaled(houseAdWaitSeconds);
        if (request != _adRequest || !_adWaiting) yield break;
        Log.Info("House ad picture not ready in time; no house ad this time");
        CancelHouseAdWait();
    }

    private void CancelHouseAdWait()
    {
        if (!_adWaiting) return;
        _adWaiting = false;
        _adRequest++;
    }

    private void OnAdLoaded(AdTextureResult? result, int request)
    {
        if (request != _adRequest || !_adWaiting)
        {
            // Nobody waits for this picture any more: it is ours to give back.
            result?.texture?.Release();
            return;
        }
        _adWaiting = false;
        if (result?.texture != null)
        {
            currentPackageName = result.packageName;
            ShowAdTexture(result.texture);
            InteractiveAdWindow?.SetActive(true);
            Log.Info("Loaded random ad: " + result.packageName);
        }
        else
        {
            Log.Warning("Failed to load random ad");
            CloseInteractiveAdWindow();
        }
    }

    /// <summary>The house-ad picture belongs to the window from when it arrives until the window shows another or closes.</summary>
    private void ShowAdTexture(Engine.Graphics.Texture? texture)
    {
        if (_adTexture != null && !ReferenceEquals(_adTexture, texture)) _adTexture.Release();
        _adTexture = texture;
        if (adImageDisplay != null) adImageDisplay.Texture = texture;
    }

    public void OnDownloadButtonClicked()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        var package = currentPackageName;
        if (string.IsNullOrEmpty(package))
        {
            Log.Warning("No package name available for download");
            CloseInteractiveAdWindow();
            return;
        }
        CloseInteractiveAdWindow();
        // Leaving the app is for grown-ups: the store page opens only once the parent gate is passed.
        if (parentGate == null)
        {
            Log.Warning("No parent gate; the store page for " + package + " stays closed");
            return;
        }
        parentGate.Show(() =>
        {
            OpenStoreWithPackage(package);
            AddToExcludedPackages(package);
            Log.Info("Download button clicked for package: " + package);
        }, null);
    }

    /// <summary>Opens the maker's web page for the app (a desktop has no phone store to open).</summary>
    public void OpenStoreWithPackage(string packageName)
    {
        var url = StoreLinks.AppPage(packageName);
        if (!OpenLink(url)) Log.Error("Failed to open store for package " + packageName + ": " + url);
    }

    public void CloseInteractiveAdWindow()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClose);
        if (IsHouseAdShown) _adClosedOnFrame = Game.FrameCount;
        CancelHouseAdWait();
        InteractiveAdWindow?.SetActive(false);
        currentPackageName = "";
        ShowAdTexture(null);
    }

    public void ExcludePackage(string packageName) => AddToExcludedPackages(packageName);

    private void AddToExcludedPackages(string packageName)
    {
        if (excludedPackages.Contains(packageName)) return;
        excludedPackages.Add(packageName);
        SaveExcludedPackages();
        Log.Info("Added " + packageName + " to excluded packages list");
    }

    public void ClearExcludedPackages()
    {
        excludedPackages.Clear();
        Game.Prefs.DeleteKey(EXCLUDED_PACKAGES_KEY);
        Game.Prefs.Save();
        Log.Info("Cleared all excluded packages");
    }

    public int GetExcludedPackagesCount() => excludedPackages.Count;

    private void SaveExcludedPackages()
    {
        try
        {
            var json = JsonSerializer.Serialize(new StringListWrapper { items = excludedPackages.ToArray() });
            Game.Prefs.SetString(EXCLUDED_PACKAGES_KEY, json);
            if (!Game.Prefs.Save()) throw new IOException("the preferences file could not be written");
        }
        catch (Exception ex)
        {
            Log.Error("Failed to save excluded packages: " + ex.Message);
        }
    }

    private void LoadExcludedPackages()
    {
        try
        {
            if (!Game.Prefs.HasKey(EXCLUDED_PACKAGES_KEY)) return;
            var wrapper = JsonSerializer.Deserialize<StringListWrapper>(Game.Prefs.GetString(EXCLUDED_PACKAGES_KEY));
            if (wrapper?.items == null) return;
            excludedPackages = wrapper.items.Where(s => s != null).ToList();
            Log.Info(string.Format("Loaded {0} excluded packages", excludedPackages.Count));
        }
        catch (Exception ex)
        {
            Log.Error("Failed to load excluded packages: " + ex.Message);
            excludedPackages = new List<string>();
        }
    }
}
