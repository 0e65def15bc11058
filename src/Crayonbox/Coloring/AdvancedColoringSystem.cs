using Crayonbox.Ui.Picture;
using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

/// <summary>
/// Controller of the free-coloring scene: owns the paint layer (a render target the fills and brush
/// strokes write into), the picture's line art laid over it, undo, clear, and the saved drawing and
/// thumbnail of the picture. Split by topic: set-up, input, undo, files, tools.
/// </summary>
public sealed partial class AdvancedColoringSystem : Component
{
    public static AdvancedColoringSystem? Instance { get; private set; }

    public RectTransform? mainCanvas;
    public SelectableImage? coloringCanvas;
    public SceneObject? FinalStepsCanvas;
    public Button? undoButton;
    public SceneObject? clickAnimation;
    public Slider? drawSizeSlider;
    public Slider? colorValueSlider;

    public float pointSpacing = 1f;
    public float alpha = 1f;
    public float drawSize = 5f;
    public bool activeRotation;
    public FillMode fillMode = FillMode.ColoredArea;
    public DrawingTools drawingTool = DrawingTools.Fill;
    public ColorTypes colorType = ColorTypes.Simple;
    public Color simpleColor = new(0, 0, 0, 0);
    public Color baseColor = new(0, 0, 0, 0);
    public Color gradient1 = new(0, 0, 0, 0);
    public Color gradient2 = new(0, 0, 0, 0);
    public int maxUndoSteps = 10;
    public Texture? baseLineTexture;
    public Material? ColoringMaterial;
    public Material? sliderColorBackgroundMaterial;
    public Material? simpleColorEffectMaterial;
    public Material? gradientEffectEffectMaterial;
    public Material? blitMaterial;
    public int renderingLayer = 6;
    public float colorTolerance = 120f;
    public List<RectTransform?> safeAreaElements = new();
    public BrushMesh? brushMesh;
    public Texture? floodFillMask;
    public RenderTarget? activeRenderTexture;
    public FloodFill? floodFillProcessor;
    public List<UndoSnapshot> undoStack = new();
    public bool isDrawingActive;
    public bool isBlackArea;
    public bool isTwoFingers;

    /// <summary>What the child does to the paint layer, kept as the picture's replay log.</summary>
    public PaintRecorder Recorder { get; } = new();

    /// <summary>Shaders this controller compiled for its materials; released with the scene.</summary>
    private readonly List<Shader> _ownedShaders = new();

    /// <summary>True once the start task has wired everything and taken the loading panel down.</summary>
    public bool IsReady { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this)) return;
        Instance = this;
    }

    protected override void Start()
    {
        SafeArea.ApplySafeArea(Game.Screen, mainCanvas, safeAreaElements);
        StartTask(InitializeAsync(), nameof(InitializeAsync));
    }

    protected override void Update()
    {
        if (!IsReady) return;
        UpdateAutosave();
        // The decoration page over the canvas has keys of its own.
        if (FinalStepsCanvas is { ActiveSelf: true }) return;
        var input = Game.Input;
        if (SceneLoaderManager.instance is { IsLoadingShown: true }) return;
        if (SceneLoaderManager.instance is { HoldsEscape: true }) return;
        if (input.GetKeyDown(Key.Escape))
        {
            ReturnToHome();
            return;
        }
        if (input.GetKeyDown(Key.Z) && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl))) Undo();
    }

    protected override void OnDestroy()
    {
        // Every way out of the scene ends here (home, Escape, a scene the app opens itself), while
        // the paint layer still exists.
        if (IsReady) SaveIfChanged();
        Game.Input.StickyWhere = null;
        ClearUndoHistory();
        activeRenderTexture?.Release();
        activeRenderTexture = null;
        ReleaseFillMask();
        _ownedLineArt?.Release();
        _ownedLineArt = null;
        foreach (var s in _ownedShaders) s.Release();
        _ownedShaders.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static void Play(SoundType t) => SoundEffectManager.Instance?.Play(t);

    private bool _leaving;

    /// <summary>
    /// Home button and Escape. The drawing is written before Home opens, so the picture list
    /// already shows its new thumbnail.
    /// </summary>
    public void ReturnToHome()
    {
        if (_leaving) return;
        // Done already writes the picture (and leaving saves whatever it has not captured yet);
        // with nothing new to write, Home opens at once.
        if (IsSaving || (!HasUnsavedChanges && LastSave is not { IsDone: false }))
        {
            SceneLoaderManager.instance?.LoadScene(SceneNames.Home, true, SceneLoaderManager.PopUpType.CrossPromo);
            return;
        }
        _leaving = true;
        StartTask(LeaveForHome(), nameof(LeaveForHome));
    }

    private IEnumerator LeaveForHome()
    {
        SaveIfChanged();
        while (LastSave is { IsDone: false }) yield return null;
        SceneLoaderManager.instance?.LoadScene(SceneNames.Home, true, SceneLoaderManager.PopUpType.CrossPromo);
        _leaving = false;
    }

    /// <summary>Shows the zoom toggle's state and what its next tap does.</summary>
    public ZoomToggleLook? zoomLook;

    /// <summary>The zoom toggle is on: the picture is scaled down to be seen whole.</summary>
    public bool IsZoomedOut { get; private set; }

    /// <summary>Zoom toggle: back to the centre, scaled down to see the whole picture or back to full size.</summary>
    public void Zoom(bool isOn)
    {
        Play(SoundType.OnClick);
        IsZoomedOut = isOn;
        zoomLook?.Show(isOn);
        var view = coloringCanvas?.SceneObject.GetComponent<RectTransform>();
        if (view == null) return;
        view.TweenAnchoredPosition(System.Numerics.Vector2.Zero, 0.3f);
        view.TweenScale(isOn ? 0.8f : 1f, 0.3f);
    }
}
