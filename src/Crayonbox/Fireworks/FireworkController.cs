using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Fireworks;

/// <summary>
/// The fireworks toy of "FireWorks": each stroke on the drawing area becomes a trail in a random bright
/// color; when the finger lifts, a spark burns along it and bursts where it ends, with a bang. Several
/// trails burn at once. Touches are mapped across the whole drawing area onto the camera's view and
/// smoothed by the stroke curve generator.
/// </summary>
public sealed class FireworkController : Component
{
    public static FireworkController? instance { get; private set; }

    public Camera? MainCamera;
    public SelectableImage? coloringCanvas;
    public Prefab? lineTemplate;
    public Prefab? fireWorkTemplate;
    public Sprite[]? fireEffectSprites;
    public AudioClip[]? Explosion;
    public float pointSpacing = 0.1f;
    public float speed = 0.015f;
    public float lineWidth = 0.24f;
    public FireworkLine? spawnedLine;
    public RectTransform? mainCanvas;
    public List<RectTransform?>? safeAreaElements;

    /// <summary>The glow shader of trails, sparks and bursts; this controller made it and gives it back.</summary>
    public Shader? glowShader;

    /// <summary>The "draw here" hint; it fades away at the first stroke.</summary>
    public Label? hint;

    /// <summary>Colors, particle textures and clips are drawn from here; tests may seed it.</summary>
    public Random random = new();

    /// <summary>Every clip and texture handed to the controller that belongs to this scene alone.</summary>
    public readonly List<Action> ownedReleases = new();

    private SelectableImage? _subscribed;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        SafeArea.ApplySafeArea(Game.Screen, mainCanvas, safeAreaElements);
        if (coloringCanvas != null)
        {
            coloringCanvas.OnPointerDownEvent += OnFingerDown;
            coloringCanvas.OnPointerUpdateEvent += OnFingerUpdate;
            coloringCanvas.OnPointerUpEvent += OnFingerUp;
            _subscribed = coloringCanvas;
        }
        SceneLoaderManager.instance?.StopLoading();
    }

    protected override void Update()
    {
        if (Game.Input.GetKeyDown(Key.Escape) && SceneLoaderManager.instance is { IsLoadingShown: false } loader
            && !loader.HoldsEscape) Back();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
        {
            _subscribed.OnPointerDownEvent -= OnFingerDown;
            _subscribed.OnPointerUpdateEvent -= OnFingerUpdate;
            _subscribed.OnPointerUpEvent -= OnFingerUp;
        }
        // A stroke in progress when the scene goes must not leave its state to the next drawing.
        CurveGenerator.ResetState();
        foreach (var release in ownedReleases) release();
        ownedReleases.Clear();
        glowShader?.Release();
        glowShader = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnFingerDown(Finger touchInput)
    {
        if (hint is { Color.A: > 0 } h && !Game.Tweens.IsTweening(h)) h.TweenAlpha(0, 0.4f);
        var world = ConvertTouchToWorldPosition(touchInput);
        CurveGenerator.ResetState();
        ConfigureCurveGenerationLibrary();
        var hue = (float)random.NextDouble();
        var c = Color.FromHsv(hue, 1, 1);
        if (lineTemplate == null || MainCamera == null) return;
        var o = lineTemplate.Instantiate(Game, MainCamera.WorldRoot.SceneObject);
        spawnedLine = o.GetComponent<FireworkLine>();
        if (spawnedLine == null)
        {
            Log.Error("FireworkController: the trail template has no trail; the stroke is not drawn");
            o.Destroy();
            return;
        }
        spawnedLine.controller = this;
        spawnedLine.OnStartDrawing(lineWidth, speed, c);
        // The first point is always kept: the repeat filter starts at the origin, which is the window's
        // centre here, so a tap there would otherwise leave an empty trail and burst nothing.
        CurveGenerator.AddPoint(world);
        CurveGenerator.lastDrawnPoint = world;
        spawnedLine.AddPoint(world);
    }

    public void OnFingerUpdate(Finger touchInput)
    {
        if (!IsPointWithinCanvas(GetCanvasLocalPoint(touchInput))) return;
        DrawLine(CurveGenerator.AddPoint(ConvertTouchToWorldPosition(touchInput)));
    }

    public void OnFingerUp(Finger touchInput)
    {
        CurveGenerator.ResetState();
        if (spawnedLine != null && !spawnedLine.IsDestroyed) spawnedLine.OnFinishDrawing();
    }

    public void DrawLine(List<Vector3> drawingPositions)
    {
        if (spawnedLine == null || spawnedLine.IsDestroyed) return;
        foreach (var p in drawingPositions)
            if (CurveGenerator.ShouldDraw(p)) spawnedLine.AddPoint(p);
    }

    private readonly FlashLimit _flashLimit = new();

    public void SpawFireWorks(Color color, Vector3 position)
    {
        if (fireWorkTemplate == null || MainCamera == null) return;
        if (Crayonbox.Ui.Motion.Calm(Game) && _flashLimit.Wait(Game.Clock.UnscaledTime) is var wait and > 0)
        {
            Game.Tweens.DelayedCall((float)wait, () => SpawFireWorks(color, position)).SetTarget(this);
            return;
        }
        var o = fireWorkTemplate.Instantiate(Game, MainCamera.WorldRoot.SceneObject);
        if (o.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(position.X, position.Y);
        CreateFireWorksSound();
        var burst = o.GetComponent<ParticleBurst>() ?? o.GetComponentInChildren<ParticleBurst>();
        if (burst == null)
        {
            Log.Error("FireworkController: the burst template has no particles");
            o.Destroy();
            return;
        }
        if (burst.Material != null && fireEffectSprites is { Length: > 0 })
            burst.Material.SetTexture("_MainTex", fireEffectSprites[random.Next(0, fireEffectSprites.Length)].Texture);
        burst.StartColorA = color;
        burst.StartColorB = Color.White;
        burst.Random = random;
        burst.Play();
        Game.Tweens.DelayedCall(burst.StartLifetime, () => { if (!o.IsDestroyed) o.Destroy(); }).SetTarget(this);
    }

    public void CreateFireWorksSound()
    {
        if (SoundEffectManager.Instance is { isMuted: true }) return;
        if (Explosion is not { Length: > 0 }) return;
        var o = SceneObject.Create(Game, "Fireworks Sound");
        var source = o.AddComponent<AudioSource>();
        source.Stop();
        // Every shipped bang can sound.
        source.Clip = Explosion[random.Next(0, Explosion.Length)];
        source.Play();
        var length = source.Clip?.Length ?? 0;
        Game.Tweens.DelayedCall(length, () => { if (!o.IsDestroyed) o.Destroy(); }).SetTarget(this);
    }

    /// <summary>Curve samples per screen pixel a stroke covers, as on the coloring canvas, whose world is in pixels.</summary>
    private const float SamplesPerPixel = 3f;

    /// <summary>
    /// The smoother counts its samples per world unit, and a unit here spans many pixels (about 80 in a
    /// window 800 high). Three per unit would leave every leg under a third of a unit (an ordinary
    /// stroke's move in one frame) without a single sample, so the stroke would give no trail at all;
    /// the density follows the pixels of the view instead.
    /// </summary>
    public void ConfigureCurveGenerationLibrary() =>
        CurveGenerator.SetConfiguration(new CurveConfig(SamplesPerPixel * ScreenPixelsPerUnit(), pointSpacing, 10000));

    /// <summary>Screen pixels one world unit spans in the camera's view now (1 without a camera).</summary>
    private float ScreenPixelsPerUnit()
    {
        if (MainCamera == null) return 1f;
        var unit = Vector2.Distance(MainCamera.WorldToScreenPoint(Vector3.Zero), MainCamera.WorldToScreenPoint(Vector3.UnitX));
        return unit > 1e-3f && float.IsFinite(unit) ? unit : 1f;
    }

    public Vector3 ConvertTouchToWorldPosition(Finger touchInput)
    {
        var local = GetCanvasLocalPoint(touchInput);
        var r = AreaRect;
        var u = (local.X - r.X) / Math.Max(1e-4f, r.Width);
        var v = (local.Y - r.Y) / Math.Max(1e-4f, r.Height);
        if (MainCamera == null) return new Vector3(u, v, 0);
        var w = MainCamera.ViewportToWorldPoint(new Vector3(u, v, MainCamera.NearClipPlane));
        return new Vector3(w.X, w.Y, 0);
    }

    public Vector2 GetCanvasLocalPoint(Finger touchInput) =>
        coloringCanvas != null ? coloringCanvas.rectTransform.ScreenToLocal(touchInput.ScreenPosition) : touchInput.ScreenPosition;

    public bool IsPointWithinCanvas(Vector2 localPoint)
    {
        var r = AreaRect;
        return localPoint.X >= r.X && localPoint.X < r.XMax && localPoint.Y >= r.Y && localPoint.Y < r.YMax;
    }

    public Vector2 ConvertTouchToNormalizedPosition(Finger touchInput)
    {
        var p = GetCanvasLocalPoint(touchInput);
        var r = AreaRect;
        return new Vector2(Math.Clamp(p.X / Math.Max(1e-4f, r.Width) + 0.5f, 0, 1), Math.Clamp(p.Y / Math.Max(1e-4f, r.Height) + 0.5f, 0, 1));
    }

    private Rect AreaRect => coloringCanvas?.rectTransform.Rect ?? new Rect(0, 0, Game.Screen.Width, Game.Screen.Height);

    public void Back() => SceneLoaderManager.instance?.LoadScene(SceneNames.Home, true, SceneLoaderManager.PopUpType.None);
}
