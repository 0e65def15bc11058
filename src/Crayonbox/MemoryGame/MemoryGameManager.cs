using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.MemoryGame;

/// <summary>
/// Runs the memory card game of "Memory Game": deals a level's cards face down, lets the child turn
/// two at a time, scores pairs, counts moves and time (optionally against a countdown), reshuffles
/// after a miss on the last level, and shows the level-complete, fail and pause panels. The score
/// carries across levels and retries; moves and the clock start again with each deal. Each won level
/// is saved at once, so the next visit goes on from the level after it.
/// </summary>
public sealed partial class MemoryGameManager : Component
{
    public static MemoryGameManager? Instance { get; private set; }

    // Tuning.
    public float flipDelay = 1.0f;
    public int matchScore = 10;
    public bool useCountdown;
    public float levelTimeLimit = 60f;
    public bool enableDynamicDifficulty = true;
    public float shuffleDelay = 0.5f;

    // Scene references; each may be missing and is then skipped.
    public Prefab? cardTemplate;
    public Sprite? cardBackSprite;
    public Sprite[]? cardFrontSprites;
    public Label? scoreText;
    public Label? movesText;
    public Label? timerText;
    public Image? timerFillImage;
    public Label? levelText;
    public Button? restartButton;
    public Toggle? pauseToggleButton;
    public SceneObject? failPanelParent;
    public RectTransform? failPanel;
    public Button? failCloseButton;
    public Button? failRetryButton;
    public SceneObject? levelCompletePanelParent;
    public RectTransform? levelCompletePanel;
    public Label? completionScoreText;
    public Label? completionMovesText;
    public Label? completionTimerText;
    public Button? closeButton;
    public Button? nextLevelButton;
    public SceneObject? pausePanelParent;
    public RectTransform? pausePanel;
    public Button? pauseResumeButton;
    public Button? pauseRestartButton;
    public Button? pauseHomeButton;
    public RectTransform? mainCanvas;
    public List<RectTransform?>? safeAreaElements;

    /// <summary>The ring that shows which card the arrow keys are on; it lives beside the card area, not in its grid.</summary>
    public RectTransform? focusRing;

    // Run-time state.
    public List<Card> allCards = new();
    public List<Card> flippedCards = new();
    public bool isProcessing;
    public int score;
    public int moves;
    public float gameTime;
    public bool gameActive;
    public float countdownTime;
    public bool gameTimedOut;
    public bool isPaused;

    /// <summary>Deck draws and shuffles; tests may seed it.</summary>
    public Random random = new();

    /// <summary>The card the keyboard is on, as a position in the grid (reading order).</summary>
    public int focusIndex;
    public bool keyboardFocusShown;

    private Vector2 _cardAreaSize;
    private bool _started;

    protected override void Awake()
    {
        Instance ??= this;
        if (Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        ReleaseMyFaces();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        SafeArea.ApplySafeArea(Game.Screen, mainCanvas, safeAreaElements);
        LoadGameProgress();
        if (cardParent != null) _cardAreaSize = cardParent.Rect.Size;
        SetupGridLayout();
        StartListingFinishedPictures();
        UpdateDeckChoice();
        if (levelConfigs is { Count: > 0 })
        {
            GenerateCards();
            StartGame();
        }
        else Log.Warning("MemoryGameManager: the level list is empty; no cards are dealt");

        restartButton?.OnClick.AddListener(RestartGame);
        pauseToggleButton?.OnValueChanged.AddListener(OnPauseToggleChanged);
        failCloseButton?.OnClick.AddListener(CloseFailPanel);
        failRetryButton?.OnClick.AddListener(RetryLevel);
        closeButton?.OnClick.AddListener(ReturnToHome);
        myPicturesButton?.OnClick.AddListener(ToggleMyPictures);
        nextLevelButton?.OnClick.AddListener(GoToNextLevel);
        pauseResumeButton?.OnClick.AddListener(TogglePause);
        pauseRestartButton?.OnClick.AddListener(RestartGameFromPause);
        pauseHomeButton?.OnClick.AddListener(ReturnToHomeFromPause);

        failPanelParent?.SetActive(false);
        levelCompletePanelParent?.SetActive(false);
        pausePanelParent?.SetActive(false);
        pauseToggleButton?.SetIsOnWithoutNotify(isPaused);
        _started = true;
        SceneLoaderManager.instance?.StopLoading();
    }

    /// <summary>Times that cannot be waited are replaced by the usual ones, so the level still plays.</summary>
    private void CheckTimes()
    {
        float Check(string name, float value, float fallback, bool zeroAllowed)
        {
            if (float.IsFinite(value) && (value > 0 || (zeroAllowed && value == 0))) return value;
            Log.Warning($"MemoryGameManager: {name} {value} is not a usable time; using {fallback} s");
            return fallback;
        }
        flipDelay = Check(nameof(flipDelay), flipDelay, 1f, true);
        shuffleDelay = Check(nameof(shuffleDelay), shuffleDelay, 0.5f, true);
        levelTimeLimit = Check(nameof(levelTimeLimit), levelTimeLimit, 60f, false);
    }

    protected override void Update()
    {
        TakeFinishedListing();
        HandleKeys();
        if (!gameActive) return;
        if (!gameTimedOut && !isPaused)
        {
            var dt = Game.Clock.DeltaTime;
            gameTime += dt;
            if (useCountdown)
            {
                countdownTime -= dt;
                if (countdownTime <= 0)
                {
                    countdownTime = 0;
                    GameTimedOut();
                }
            }
        }
        UpdateUI();
        RunClock();
    }

    protected override void LateUpdate()
    {
        // A resized window gives the card area another size: the cards are fitted to it again.
        if (_started && cardParent != null && cardParent.Rect.Size != _cardAreaSize)
        {
            _cardAreaSize = cardParent.Rect.Size;
            var grid = cardParent.GetComponent<GridLayout>();
            var config = GetLevelConfig(currentLevel);
            if (grid != null) FitCells(grid, config?.columns ?? 2, config?.rows ?? 2);
        }
        PlaceFocusRing();
    }

    public bool IsProcessing() => isProcessing;
    public bool IsGamePaused() => isPaused;
}
