using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Home;

/// <summary>
/// The hub: the home page with the four activities, the picture list page of free coloring, and the
/// settings, rate-us, parents' notice and more-games panels. Every action that leaves the app or is
/// meant for a parent goes through the parent gate first.
/// </summary>
public sealed class HomeManager : Component, IRateUsPrompt
{
    public const string ForParentKey = "ForParent";
    public const string RateUsKey = "RateUs";

    /// <summary>The maker's web site; the agreement and privacy pages live under it.</summary>
    public string websiteUrl = StoreLinks.DefaultMakerWebsite;
    /// <summary>Where "Contact us" writes to: the maker's support desk.</summary>
    public string contactAddress = "support@crayonbox.app";
    /// <summary>The subject of a "Contact us" mail, so the support desk sees at once what it is about.</summary>
    public string contactSubject = "Crayonbox: a question from a parent";

    public static HomeManager? Instance { get; private set; }

    public RectTransform? mainCanvas;
    public MoreGames? moreGames;
    public Toggle? soundToggle;
    public Toggle? vibratorToggle;
    public Toggle? remindersToggle;
    /// <summary>Says under the reminder switch why reminders cannot work on this computer.</summary>
    public Label? remindersReason;
    /// <summary>The parent's switch for everything that talks to the network.</summary>
    public Toggle? networkToggle;
    /// <summary>The Settings row that opens the language choice (behind the gate).</summary>
    public Button? languageRow;
    public SceneObject? languagePanel;
    public AccessibilityPanel? accessibilityPanel;
    public RawImage?[] teaserSlots = Array.Empty<RawImage?>();
    public RectTransform? homePage;
    public RectTransform? imageListPage;
    public SceneObject? settingsPanel;
    public SceneObject? rateUsPanel;
    public SceneObject? forParentsPanel;
    public SceneObject? moreGamesPanel;
    public SceneObject? sharePanel;
    public List<RectTransform?> safeAreaElements = new();

    protected override void Awake()
    {
        if (SceneLoaderManager.instance == null)
        {
            // A cold start straight into Home: go through the first scene so the services exist.
            Game.Scenes.LoadScene(0);
            return;
        }
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        ApplySafeArea();
        if (!Game.Prefs.HasKey(ForParentKey)) forParentsPanel?.SetActive(true);
        var sounds = SoundEffectManager.Instance;
        if (soundToggle != null && sounds != null)
        {
            // The switch reads "sounds on"; the player and its stored flag keep meaning "muted".
            soundToggle.SetIsOnWithoutNotify(!sounds.isMuted);
            soundToggle.OnValueChanged.AddListener(on => SoundEffectManager.Instance?.ToggleMute(!on));
        }
        // Where nothing can vibrate, a vibration switch would only puzzle; the rows below it move up.
        if (vibratorToggle != null && !Vibrator.CanVibrate)
        {
            vibratorToggle.SceneObject.SetActive(false);
            var gap = vibratorToggle.SceneObject.GetComponent<RectTransform>()?.AnchoredPosition;
            foreach (var next in new[] { remindersToggle?.SceneObject, networkToggle?.SceneObject, languageRow?.SceneObject })
            {
                if (gap is not { } place || next?.GetComponent<RectTransform>() is not { } row) continue;
                gap = row.AnchoredPosition;
                row.AnchoredPosition = place;
            }
        }
        if (remindersToggle != null)
        {
            ShowRemindersState();
            remindersToggle.OnValueChanged.AddListener(v =>
            {
                Play(SoundType.OnClick);
                NotificationManager.SetReminders(Game, v);
            });
        }
        if (vibratorToggle is { SceneObject.ActiveSelf: true } && sounds != null)
        {
            vibratorToggle.SetIsOnWithoutNotify(sounds.vibrationEnabled);
            vibratorToggle.OnValueChanged.AddListener(v => SoundEffectManager.Instance?.ToggleVibration(v));
        }
        if (networkToggle != null)
        {
            networkToggle.SetIsOnWithoutNotify(NetworkAccess.IsAllowed(Game.Prefs));
            networkToggle.OnValueChanged.AddListener(OnNetworkToggled);
        }
    }

    protected override void Update()
    {
        if (!Game.Input.GetKeyDown(Engine.Input.Key.Escape) || SceneLoaderManager.instance is not { IsLoadingShown: false }) return;
        // Escape closes the front-most panel, then leaves the picture list.
        // The gate answers Escape itself; that key press is not also ours.
        if (SceneLoaderManager.instance.HoldsEscape) return;
        if (PrintPicker.Instance?.Back() == true) return;
        if (accessibilityPanel?.Back() == true) return;
        // The rate-us panel opens over the settings, so it goes first.
        if (sharePanel is { ActiveSelf: true }) ShowSharePanel(false);
        else if (rateUsPanel is { ActiveSelf: true }) ShoweRateUsPanel(false);
        else if (languagePanel is { ActiveSelf: true }) ShowLanguagePanel(false);
        else if (settingsPanel is { ActiveSelf: true }) ShowSettingsPanel(false);
        else if (moreGamesPanel is { ActiveSelf: true } || moreGames is { IsNoGamesCardShown: true }) ShowMoreGamesPanel(false);
        else if (imageListPage is { SceneObject.ActiveSelf: true }) ShowHomePage(true);
    }

    public void ApplySafeArea() => SafeArea.ApplySafeArea(Game.Screen, mainCanvas, safeAreaElements);

    private static void Play(SoundType t) => SoundEffectManager.Instance?.Play(t);

    /// <summary>Runs a parent-only action once a grown-up has passed the gate.</summary>
    private void Guarded(Action action)
    {
        var gate = SceneLoaderManager.instance?.parentGate;
        if (gate == null)
        {
            Log.Warning("HomeManager: no parent gate; the action stays closed");
            return;
        }
        gate.Show(action, null);
    }

    /// <summary>The network switch is the parents': it changes only once the gate is passed.</summary>
    private void OnNetworkToggled(bool on)
    {
        networkToggle?.SetIsOnWithoutNotify(!on);
        Guarded(() =>
        {
            networkToggle?.SetIsOnWithoutNotify(on);
            NetworkAccess.Set(Game.Prefs, on);
            Log.Info(on ? "Network switched on" : "Network switched off");
            if (!on) return;
            // Back on: fetch what the switch kept away.
            ServerGamesManager.Instance?.FetchGames();
            InteractiveAdService.Instance?.Refresh();
        });
    }

    public void Coloring()
    {
        Play(SoundType.OnClick);
        ShowImageListPage(false);
    }

    public void ShowImageListPage(bool playSound)
    {
        if (playSound) Play(SoundType.OnClick);
        homePage?.SceneObject.SetActive(false);
        imageListPage?.SceneObject.SetActive(true);
    }

    public void ShowHomePage(bool playSound)
    {
        if (playSound) Play(SoundType.OnClose);
        StaticInfo.CategoryName = "";
        homePage?.SceneObject.SetActive(true);
        imageListPage?.SceneObject.SetActive(false);
    }

    public void OnClickImageItem() => SceneLoaderManager.instance?.LoadScene(SceneNames.Coloring, false, SceneLoaderManager.PopUpType.None);

    private void Load(string scene)
    {
        Play(SoundType.OnClick);
        SceneLoaderManager.instance?.LoadScene(scene, false, SceneLoaderManager.PopUpType.None);
    }

    public void FireWorks() => Load(SceneNames.Fireworks);
    public void MemoryGame() => Load(SceneNames.MemoryGame);
    public void ColorByNumber() => Load(SceneNames.ColorByNumberList);
    public void Gallery() => Load(SceneNames.Gallery);

    /// <summary>The language row: a grown-up passes the gate, then picks from the shipped languages.</summary>
    public void AskLanguage()
    {
        Play(SoundType.OnClick);
        if (SceneLoaderManager.instance?.parentGate is { } gate) gate.Show(() => ShowLanguagePanel(true), null);
        else ShowLanguagePanel(true);
    }

    public void ShowLanguagePanel(bool show)
    {
        if (!show) Play(SoundType.OnClose);
        languagePanel?.SetActive(show);
    }

    /// <summary>Shows <paramref name="choice"/> at once ("" is the computer's language) and keeps it.</summary>
    public void PickLanguage(string choice)
    {
        Play(SoundType.OnClick);
        LanguageSetting.Choose(Game, choice);
        languagePanel?.SetActive(false);
    }

    public void ShowSettingsPanel(bool show)
    {
        Play(show ? SoundType.OnClick : SoundType.OnClose);
        // A tool that failed since Home started has turned reminders off: the switch says so now.
        if (show) ShowRemindersState();
        settingsPanel?.SetActive(show);
    }

    /// <summary>
    /// The reminder switch shows the grown-ups' choice where reminders can work. Where the computer
    /// cannot show them it stays off and greyed with the reason under it; the stored choice is kept
    /// for a computer that can.
    /// </summary>
    public void ShowRemindersState()
    {
        if (remindersToggle == null) return;
        string? reason;
        try { reason = Game.Notifications.UnavailableReason; }
        catch (Exception e) { reason = null; Log.Warning("HomeManager: could not ask whether reminders work here: " + e.Message); }
        var caption = remindersToggle.SceneObject.Find("Caption")?.GetComponent<RectTransform>();
        if (reason == null)
        {
            remindersToggle.Interactable = true;
            remindersToggle.SetIsOnWithoutNotify(NotificationManager.RemindersOn(Game));
            remindersReason?.SceneObject.SetActive(false);
            caption?.Fill(28, 0, 160, 0);
            return;
        }
        remindersToggle.Interactable = false;
        remindersToggle.SetIsOnWithoutNotify(false);
        if (remindersReason == null) return;
        remindersReason.Words = () => _("Not on this computer: {reason}", ("reason", reason));
        remindersReason.SceneObject.SetActive(true);
        // The caption moves up to make room for the reason.
        caption?.Fill(28, 34, 160, 4);
    }

    public void ShoweRateUsPanel(bool show)
    {
        rateUsPanel?.SetActive(show);
        Play(show ? SoundType.OnClick : SoundType.OnClose);
    }

    /// <summary>The scene loader's prompt: the panel without a sound.</summary>
    public void ShoweRateUsPanel() => rateUsPanel?.SetActive(true);

    public void ShowForParentsPanel(bool show)
    {
        if (Game.Prefs.HasKey(ForParentKey)) return;
        forParentsPanel?.SetActive(show);
    }

    public void OnValidateForParent()
    {
        Play(SoundType.OnClick);
        forParentsPanel?.SetActive(false);
        Game.Prefs.SetInt(ForParentKey, 1);
        Game.Prefs.Save();
    }

    public void ShowMoreGamesPanel(bool show)
    {
        Play(show ? SoundType.OnClick : SoundType.OnClose);
        if (show)
        {
            var client = Game.Scenes.FindFirst<IGamesCatalogue>();
            if (client != null && client.GetAvailableGames().Count > 0) moreGamesPanel?.SetActive(true);
            else moreGames?.ShowNoGamesCard(true);
        }
        else
        {
            moreGamesPanel?.SetActive(false);
            moreGames?.ShowNoGamesCard(false);
        }
        moreGames?.Initialize();
    }

    public void UserAgreement()
    {
        Play(SoundType.OnClick);
        Guarded(() => Open(websiteUrl.TrimEnd('/') + "/user-agreement/"));
    }

    public void PrivacyPolicy()
    {
        Play(SoundType.OnClick);
        Guarded(() => Open(websiteUrl.TrimEnd('/') + "/privacy-policy/"));
    }

    public void ContactUs()
    {
        Play(SoundType.OnClick);
        Guarded(() => Open(ContactLink));
    }

    /// <summary>
    /// The mail link of "Contact us": the support address, the subject, and a body that starts the
    /// message with the version and system, which the support desk always asks for.
    /// </summary>
    public string ContactLink =>
        "mailto:" + Uri.EscapeDataString(contactAddress).Replace("%40", "@") + "?subject=" + Uri.EscapeDataString(contactSubject)
        + "&body=" + Uri.EscapeDataString($"\n\n--\nCrayonbox {AppPaths.Version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");

    public const string ShareSubject = "Check Out This Game!";
    public const string ShareTitle = "Share the Fun!";
    public static string ShareText => "🎮 " + _("I’ve been playing this super fun game! \n\nGive it a try: {link}", ("link", StoreLinks.AppPage(AppPaths.PackageIdentifier)));

    public void ShareMyGame()
    {
        Play(SoundType.OnClick);
        Guarded(() => ShowSharePanel(true));
    }

    /// <summary>The desktop's share sheet: the message to copy.</summary>
    public void ShowSharePanel(bool show)
    {
        if (!show) Play(SoundType.OnClose);
        sharePanel?.SetActive(show);
    }

    public void CopyShareText()
    {
        Play(SoundType.OnClick);
        Game.Clipboard.SetText(ShareText);
        Log.Info("Share text copied to the clipboard");
    }

    public void RateUs()
    {
        Play(SoundType.OnClick);
        Guarded(() =>
        {
            Open(StoreLinks.AppPage(AppPaths.PackageIdentifier));
            Game.Prefs.SetInt(RateUsKey, 0);
            Game.Prefs.Save();
            rateUsPanel?.SetActive(false);
        });
    }

    private void Open(string url)
    {
        SceneLoaderManager.OpenLink(Game, url);
    }
}
