using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// Controller of "CBN GamePlay": one color-by-number picture cut into numbered regions; tapping a
/// region of the current color fills it with an animated reveal. Split by topic: the region data and
/// its tables, start-up, masks and taps, the number labels, and the color buttons with progress and
/// completion.
/// </summary>
public sealed partial class ColorByNumberManager : Component, IZoomButtonOwner
{
    public static ColorByNumberManager? Instance { get; private set; }

    public enum NumberSpawnType { Individual = 0, CustomUIMesh = 1 }

    // ---- scene references ----
    public RectTransform? mainCanvas;
    public List<RectTransform?> safeAreaElements = new();
    public RectTransform? ImageRectTransform;
    public RawImage? rawImage;
    public RawImage? bgRawImage;
    public SelectableImage? coloringCanvas;
    public Material? TintBlit;
    public Material? outlineFillBlend;
    public Material? highlightMaterial;

    // ---- region data and tables ----
    public string? regionDataFile;
    public Texture? lineArtTexture;
    public Texture? specialArtTexture;
    public List<ColorRegion> colorRegions = new();
    public Vector2 imageDimensions;
    public Dictionary<int, List<Vector2>> colorIndexToPositions = new();
    public Dictionary<int, Color> colorIndexToColor = new();
    public Dictionary<int, int> regionIdToIndex = new();
    public Dictionary<int, List<int>> colorIndexToRegionIndices = new();
    public Dictionary<int, int> colorIndexToTotalCount = new();
    public Dictionary<int, int> colorIndexToColoredCount = new();
    public int totalRegionsCount;
    public int completedRegionsCount;
    public int currentColorIndex = -1;
    public int selectedIndex = -1;

    // Colors in order of first appearance in the regions: the order the next color is chosen in.
    private readonly List<int> _colorOrder = new();

    // ---- masks, fills ----
    public float colorTolerance = 120f;
    public float fillSpeedPixelsPerSecond = 5000f;
    public float minFillDuration = 0.5f;
    public float maxFillDuration = 8f;
    public float maxClickDistance = 50f;
    public RenderTarget? mainRenderTexture;
    public RenderTarget? bgRenderTexture;
    public RenderTarget? TemporaryRenderTexture;
    public RenderTarget? progressTexture;
    public FloodFill? floodFillProcessor;
    public Dictionary<int, RegionMaskCache> regionMaskCache = new();
    public List<Vector2> reusableSinglePosition = new(1);
    public bool hasUserMadeProgress;

    /// <summary>Raised before a tap fills a region.</summary>
    public event Action<int, ColorRegion>? OnRegionClicked;

    /// <summary>Longest a frame spends making masks; the rest waits for the next frame.</summary>
    public float maskBudgetMilliseconds = 6f;

    // ---- labels ----
    public NumberSpawnType numberSpawnType = NumberSpawnType.CustomUIMesh;
    public CustomUIMeshNumbers? customMeshNumbers;
    public CustomUIMeshNumbers? customMeshInstance;
    public Func<SceneObject, Label>? numberTextTemplate;
    public SceneObject? numbersContent;
    public List<SceneObject> spawnedNumbers = new();
    public Dictionary<int, SceneObject> regionToNumberMap = new();

    // ---- buttons, progress, completion ----
    public Func<SceneObject, Button>? numberButton;
    public ScrollView? numbersButtonParent;
    public List<Button> spawnedColorButtons = new();
    public float buttonAnimationDuration = 0.2f;
    public Ease buttonAnimationEase = Ease.OutBack;
    public Slider? fillAmountSlider;
    public RectTransform? TopBanner;
    public RectTransform? BottomBanner;
    public RectTransform? WellDoneHeader;
    public RectTransform? CompleteBanner;
    public RectTransform? CompleteAnimation;

    /// <summary>Shaders this controller compiled for its materials; released with the scene.</summary>
    private readonly List<Shader> _ownedShaders = new();

    /// <summary>True once the start-up task has run to its end and taken the loading panel down.</summary>
    public bool IsReady { get; private set; }

    /// <summary>True once the completion sequence has started.</summary>
    public bool IsComplete { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this)) return;
        Instance = this;
    }

    protected override void Start()
    {
        SafeArea.ApplySafeArea(Game.Screen, mainCanvas, safeAreaElements);
        StartTask(StartUp(), "color by number start-up");
    }

    protected override void Update()
    {
        if (!IsReady) return;
        if (SceneLoaderManager.instance is { IsLoadingShown: true }) return;
        if (SceneLoaderManager.instance is { HoldsEscape: true }) return;
        if (!Game.Input.GetKeyDown(Key.Escape)) return;
        // Escape closes what is open over the picture before it leaves the picture.
        if (resetConfirmPanel is { ActiveSelf: true }) CancelReset();
        else if (sharePanel is { IsShown: true }) sharePanel.Close();
        else BackToList();
    }

    protected override void OnDestroy()
    {
        SaveBeforeGoing();
        CleanupMaskTextures();
        CleanupRenderTextures();
        lineArtTexture?.Release();
        lineArtTexture = null;
        specialArtTexture?.Release();
        specialArtTexture = null;
        ReleasePatterns();
        ClearSpawnedNumbers();
        UnRegisterTouchEventHandlers();
        CleanupMaximizeButton();
        if (outlineFillBlend != null) Game.Tweens.KillTarget(this);
        foreach (var s in _ownedShaders) s.Release();
        _ownedShaders.Clear();
        ReleaseOwnedTextures();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
