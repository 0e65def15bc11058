using System.Diagnostics;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Ui.Picture;

namespace Crayonbox.Coloring;

/// <summary>
/// Paints a picture again from its paint log, on a paint layer of its own, through the canvas's own
/// fill and brush steps, so it ends on the saved drawing. The whole replay takes <see cref="Seconds"/>
/// whatever the log's length: each fill or clear counts as <see cref="FillWeight"/> stroke points
/// and the replay's clock walks through that weight evenly. Work is done in slices of at most a
/// budget of milliseconds per call, so a long stroke or many fills are spread over frames.
///
/// Use: <see cref="Open"/>, then once a frame <see cref="Advance"/> (or <see cref="SeekTo"/> for a
/// given moment), read <see cref="PaintLayer"/>, <see cref="Skip"/> to hurry to the end, and
/// <see cref="Dispose"/>. Main thread only.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    public const float DefaultSeconds = 10f;

    /// <summary>Main-thread work one call may do, well inside a 60 Hz frame.</summary>
    public const double FrameBudgetMs = 8;

    /// <summary>A fill or a clear takes as long as a stroke of this many points.</summary>
    public const int FillWeight = 24;

    private readonly IReadOnlyList<PaintOp> _ops;
    private readonly Texture _lineArt;
    private readonly TextureStore? _textures;
    private readonly Material _material;
    private readonly Shader? _ownedShader;
    private readonly FloodFill _regions;
    private readonly float _tolerance;
    private readonly BrushMesh _mesh = MeshGenerator.CreateMesh(1, 1);
    private readonly long _totalWeight;

    private RenderTarget? _layer;
    private RenderTarget? _fillCopy;
    private Color32[]? _maskPixels;
    private Texture? _mask;
    private RectInt _maskBounds;
    private PaintLook? _look;
    private Random _turns = new(0);

    // Where the replay is: the op, the next point of a stroke, and the weight painted so far.
    private int _op;
    private int _point;
    private long _doneWeight;
    private readonly CurveState _curve = new();

    private ReplayPlayer(PaintLog log, Texture lineArt, TextureStore? textures, Material material, Shader? ownedShader,
        FloodFill regions, float tolerance, float seconds)
    {
        _ops = log.Effective();
        _lineArt = lineArt;
        _textures = textures;
        _material = material;
        _ownedShader = ownedShader;
        _regions = regions;
        _tolerance = tolerance;
        Seconds = Math.Max(0.01f, seconds);
        _totalWeight = _ops.Sum(WeightOf);
        _layer = RenderTarget.Create(log.Width, log.Height, "replay paint layer");
        Gfx.Clear(_layer, Color.White);
        _material.SetTexture("_MainTex", lineArt);
        _material.SetVector("_Size", new Vector4(log.Width, log.Height, 0, 0));
    }

    /// <summary>
    /// A player for the log over that line art (the picture the log was painted on, with or without
    /// its pixels on the CPU). The coloring shader is shared when given; otherwise the shipped one (or
    /// the built-in plain one) is compiled and owned. Textures named by the log come from the store.
    /// </summary>
    public static ReplayPlayer Open(PaintLog log, Texture lineArt, TextureStore? textures, Shader? coloringShader = null,
        FillMode fillMode = FillMode.ColoredArea, float tolerance = 120f, float seconds = DefaultSeconds)
    {
        Shader? owned = null;
        var shader = coloringShader;
        if (shader == null)
        {
            shader = owned = Shader.Load(AppPaths.AssetsFolder, "Coloring", "the replay uses the built-in plain-color shader")
                ?? Shader.Compile("Coloring (built-in)", BuiltInShaders.PlainColoring);
        }
        var regions = new FloodFill(lineArt.GetPixels32(), (lineArt.Width, lineArt.Height), tolerance, Color.White, fillMode, false);
        return new ReplayPlayer(log, lineArt, textures, new Material(shader, "Replay Coloring"), owned, regions, tolerance, seconds);
    }

    /// <summary>The replayed paint layer (white where nothing is painted yet); the player owns it.</summary>
    public RenderTarget PaintLayer => _layer ?? throw new ObjectDisposedException(nameof(ReplayPlayer));

    /// <summary>How long the whole replay takes at its even pace.</summary>
    public float Seconds { get; }

    /// <summary>The replay's clock: how far it should have got.</summary>
    public float Time { get; private set; }

    /// <summary>Share of the log painted so far, 0…1.</summary>
    public float Progress => _totalWeight == 0 ? 1f : (float)_doneWeight / _totalWeight;

    /// <summary>Every op is painted: the layer holds the saved drawing.</summary>
    public bool IsFinished => _op >= _ops.Count;

    /// <summary>Everything due by the replay's clock is painted.</summary>
    public bool IsCaughtUp => IsFinished || _doneWeight >= DueWeight;

    private long DueWeight => Time >= Seconds ? long.MaxValue : (long)Math.Floor(_totalWeight * (double)(Time / Seconds));

    /// <summary>Moves the replay's clock on and paints what is due, within the budget.</summary>
    public void Advance(float seconds, double budgetMs = FrameBudgetMs)
    {
        Time = Math.Min(Seconds, Time + Math.Max(0, seconds));
        Work(budgetMs);
    }

    /// <summary>Sets the replay's clock to a share of the whole (0…1; it never goes back) and paints what is due, within the budget.</summary>
    public void SeekTo(float fraction, double budgetMs = FrameBudgetMs)
    {
        Time = Math.Max(Time, Math.Clamp(fraction, 0f, 1f) * Seconds);
        Work(budgetMs);
    }

    /// <summary>Hurries to the end: everything left is due, painted over the next calls.</summary>
    public void Skip() => Time = Seconds;

    /// <summary>Paints everything left at once, with no budget (offscreen use and tests).</summary>
    public void RunToEnd()
    {
        Skip();
        Work(double.PositiveInfinity);
    }

    private void Work(double budgetMs)
    {
        if (_layer == null || IsCaughtUp) return;
        var clock = Stopwatch.StartNew();
        var due = DueWeight;
        _curve.SwapIn();
        try
        {
            while (!IsFinished && _doneWeight < due && clock.Elapsed.TotalMilliseconds < budgetMs) Step();
        }
        finally { _curve.SwapOut(); }
    }

    private static long WeightOf(PaintOp op) => op switch
    {
        PaintOp.Stroke s => s.Points.Length,
        PaintOp.Fill or PaintOp.Clear => FillWeight,
        _ => 0,
    };

    /// <summary>One slice of work: a look, a fill, a clear, or one point of a stroke.</summary>
    private void Step()
    {
        var layer = _layer!;
        switch (_ops[_op])
        {
            case PaintOp.Look look:
                ApplyLook(look.Value);
                _op++;
                break;
            case PaintOp.Clear:
                ReleaseMask();
                _material.SetTexture("_MaskTex", null);
                Gfx.Clear(layer, Color.White);
                Done(FillWeight);
                break;
            case PaintOp.Fill fill:
            {
                var uv = PaintSteps.UvOf(fill.At.ToWorld(), layer.Width, layer.Height);
                // A fill that starts on a line never reaches the log, so its region is always there.
                var hasMask = BeginRegion(uv);
                var box = hasMask && _maskPixels != null ? _maskBounds : new RectInt(0, 0, layer.Width, layer.Height);
                PaintSteps.Fill(layer, ref _fillCopy, _material, box, _lineArt);
                Done(FillWeight);
                break;
            }
            case PaintOp.Stroke stroke:
                StrokePoint(stroke, layer);
                break;
            default:
                _op++;
                break;
        }
    }

    private void Done(long weight)
    {
        _doneWeight += weight;
        _op++;
        _point = 0;
    }

    private void StrokePoint(PaintOp.Stroke stroke, RenderTarget layer)
    {
        var look = _look;
        var world = stroke.Points[_point].ToWorld();
        if (_point == 0)
        {
            // As the canvas does when a touch finds its region: mask, touch point, curve, first point.
            BeginRegion(PaintSteps.UvOf(world, layer.Width, layer.Height));
            _turns = new Random(stroke.Seed);
            CurveGenerator.ResetState();
            CurveGenerator.SetConfiguration(PaintSteps.CurveFor(look?.Spacing ?? 1f));
            CurveGenerator.AddPoint(world);
        }
        else
        {
            var positions = CurveGenerator.AddPoint(world);
            if (positions.Count > 0 && look != null)
            {
                var color = new Color(look.Simple.X, look.Simple.Y, look.Simple.Z, look.Alpha);
                Gfx.DrawInto(layer, _material, () =>
                {
                    foreach (var p in positions)
                        if (CurveGenerator.ShouldDraw(p))
                            PaintSteps.Dab(_material, _mesh, p, look.BrushSize, PaintSteps.NextAngle(_turns, look.Rotation), color, look.Tool);
                });
            }
        }
        _doneWeight++;
        _point++;
        if (_point >= stroke.Points.Length)
        {
            _op++;
            _point = 0;
            CurveGenerator.ResetState();
        }
    }

    private bool BeginRegion(Vector2 uv)
    {
        _material.SetVector("_MouseUV", new Vector4(uv.X, uv.Y, 0, 0));
        var has = PaintSteps.SelectRegion(_regions, _tolerance, _lineArt.Width, _lineArt.Height, uv, ref _maskPixels, ref _mask, ref _maskBounds);
        if (has) _material.SetTexture("_MaskTex", _mask);
        return has;
    }

    private void ApplyLook(PaintLook look)
    {
        _look = look;
        _material.SetFloat("_ColorType", (float)look.Kind);
        _material.SetColor("_SimpleColor", new Color(look.Simple.X, look.Simple.Y, look.Simple.Z, look.Simple.W));
        _material.SetColor("_GradientColor1", new Color(look.Gradient1.X, look.Gradient1.Y, look.Gradient1.Z, look.Gradient1.W));
        _material.SetColor("_GradientColor2", new Color(look.Gradient2.X, look.Gradient2.Y, look.Gradient2.Z, look.Gradient2.W));
        _material.SetColor("_GradientColor3", new Color(look.Gradient3.X, look.Gradient3.Y, look.Gradient3.Z, look.Gradient3.W));
        _material.SetFloat("_UseThreeColors", look.ThreeColors ? 1 : 0);
        _material.SetTexture("_PatternTex", Load(look.Pattern));
        _material.SetTexture("_EffectTex", Load(look.Effect));
        _material.SetTexture("_DrawingTex", Load(look.Tip));
        _material.SetFloat("_DrawingTool", (float)look.Tool);
    }

    private readonly HashSet<string> _missing = new();

    private Texture? Load(string path)
    {
        if (path.Length == 0 || _textures == null) return null;
        var t = _textures.LoadNow(path);
        if (t == null && _missing.Add(path)) Log.Warning("ReplayPlayer: texture " + path + " is missing; the replay paints without it");
        return t;
    }

    private void ReleaseMask()
    {
        _mask?.Release();
        _mask = null;
        _maskPixels = null;
        _maskBounds = default;
    }

    public void Dispose()
    {
        _layer?.Release();
        _layer = null;
        _fillCopy?.Release();
        _fillCopy = null;
        ReleaseMask();
        _ownedShader?.Release();
    }

    /// <summary>
    /// The stroke curve is one for the whole app; a replay paused mid-stroke keeps its own curve here
    /// and hands the app's back between slices.
    /// </summary>
    private sealed class CurveState
    {
        private readonly List<Vector3> _points = new(4);
        private Vector3 _dotted, _drawn;
        private CurveConfig _config = CurveConfig.Default;

        private readonly List<Vector3> _otherPoints = new(4);
        private Vector3 _otherDotted, _otherDrawn;
        private CurveConfig _otherConfig = CurveConfig.Default;

        public void SwapIn()
        {
            Save(_otherPoints, out _otherDotted, out _otherDrawn, out _otherConfig);
            Restore(_points, _dotted, _drawn, _config);
        }

        public void SwapOut()
        {
            Save(_points, out _dotted, out _drawn, out _config);
            Restore(_otherPoints, _otherDotted, _otherDrawn, _otherConfig);
        }

        private static void Save(List<Vector3> points, out Vector3 dotted, out Vector3 drawn, out CurveConfig config)
        {
            points.Clear();
            points.AddRange(CurveGenerator.inputPoints);
            dotted = CurveGenerator.lastDottedPoint;
            drawn = CurveGenerator.lastDrawnPoint;
            config = CurveGenerator.currentConfig;
        }

        private static void Restore(List<Vector3> points, Vector3 dotted, Vector3 drawn, CurveConfig config)
        {
            CurveGenerator.inputPoints.Clear();
            CurveGenerator.inputPoints.AddRange(points);
            CurveGenerator.lastDottedPoint = dotted;
            CurveGenerator.lastDrawnPoint = drawn;
            CurveGenerator.currentConfig = config;
        }
    }
}
