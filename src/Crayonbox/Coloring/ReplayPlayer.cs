using System.Diagnostics;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Ui.Picture;
using Crayonbox.Engine.Basics;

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
    private readonly RegionPlanner _planner;
    private readonly FillMode _fillMode;
    private FloodFill? _regionsHere;
    private readonly float _tolerance;
    private readonly BrushMesh _mesh = MeshGenerator.CreateMesh(1, 1);
    private readonly long _totalWeight;

    private RenderTarget? _layer;
    private RenderTarget? _fillCopy;
    private Color32[]? _maskPixels;
    // Two copies of the region mask, taken in turn: a new region goes into the copy the last fill did
    // not read, so its upload need not wait for that fill to be drawn. Each knows the box it lags behind in.
    private readonly Texture[] _masks = new Texture[2];
    private readonly RectInt[] _stale = new RectInt[2];
    private int _current;
    private RectInt _maskBounds;
    private PaintLook? _look;
    private Random _turns = new(0);

    // Where the replay is: the op, the next point of a stroke, and the weight painted so far.
    private int _op;
    private int _point;
    private long _doneWeight;
    private readonly CurveState _curve = new();

    private ReplayPlayer(PaintLog log, Texture lineArt, TextureStore? textures, Material material, Shader? ownedShader,
        FillMode fillMode, float tolerance, float seconds)
    {
        _ops = log.Effective();
        _lineArt = lineArt;
        _textures = textures;
        _material = material;
        _ownedShader = ownedShader;
        _fillMode = fillMode;
        _tolerance = tolerance;
        Seconds = Math.Max(0.01f, seconds);
        _totalWeight = _ops.Sum(WeightOf);
        _planner = new RegionPlanner(_ops, lineArt.GetPixels32(), lineArt.Width, lineArt.Height, log.Width, log.Height, tolerance, fillMode);
        // Everything a fill needs is made now, so the first fill's frame makes nothing.
        _layer = RenderTarget.Create(log.Width, log.Height, "replay paint layer");
        _fillCopy = RenderTarget.Create(log.Width, log.Height, "replay fill copy");
        _maskPixels = new Color32[lineArt.Width * lineArt.Height];
        _masks[0] = Texture.Create(lineArt.Width, lineArt.Height, _maskPixels, keepPixels: true);
        _masks[1] = Texture.Create(lineArt.Width, lineArt.Height, _maskPixels, keepPixels: true);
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
        return new ReplayPlayer(log, lineArt, textures, new Material(shader, "Replay Coloring"), owned, fillMode, tolerance, seconds);
    }

    /// <summary>The replayed paint layer (white where nothing is painted yet); the player owns it.</summary>
    public RenderTarget PaintLayer => _layer ?? throw new ObjectDisposedException(nameof(ReplayPlayer));

    /// <summary>How long the whole replay takes at its even pace.</summary>
    public float Seconds { get; }

    /// <summary>The replay's clock: how far it should have got.</summary>
    public float Time { get; private set; }

    /// <summary>Share of the log painted so far, 0…1.</summary>
    public float Progress => _totalWeight == 0 ? 1f : (float)_doneWeight / _totalWeight;

    /// <summary>Every op is painted (the layer holds the saved drawing) and the replay's time is up.</summary>
    public bool IsFinished => IsPainted && Time >= Seconds;

    /// <summary>Every op is painted: the layer holds the saved drawing.</summary>
    public bool IsPainted => _op >= _ops.Count;

    /// <summary>Everything due by the replay's clock is painted.</summary>
    public bool IsCaughtUp => IsPainted || _doneWeight >= DueWeight;

    private long DueWeight => _goal ?? (Time >= Seconds ? long.MaxValue
        : Time <= EmptyPageSeconds ? 0
        : (long)Math.Ceiling(_totalWeight * (double)((Time - EmptyPageSeconds) / (Seconds - EmptyPageSeconds))));

    private float _emptyPage;

    /// <summary>
    /// How long the empty page shows before the first op, inside <see cref="Seconds"/> (the rest of the
    /// log is painted in the time left); at most half the replay.
    /// </summary>
    public float EmptyPageSeconds
    {
        get => _emptyPage;
        set => _emptyPage = Math.Clamp(value, 0, Seconds / 2);
    }

    // A weight to paint up to, set by PaintUpTo: the film chooses its own steps rather than the clock's.
    private long? _goal;

    /// <summary>The log's whole weight: its stroke points, and <see cref="FillWeight"/> for each fill and clear.</summary>
    public long TotalWeight => _totalWeight;

    /// <summary>Weight painted so far.</summary>
    public long DoneWeight => _doneWeight;

    /// <summary>Fills painted so far, and the last one's touch point (0…1 from the bottom left) and box in the layer's pixels.</summary>
    public int FillsDone { get; private set; }
    public Vector2 LastFillAt { get; private set; }
    public RectInt LastFillBox { get; private set; }

    /// <summary>
    /// Paints what lies up to that weight of the log (it never goes back), within the budget; the
    /// clock no longer decides. <see cref="IsCaughtUp"/> tells when it is there.
    /// </summary>
    public void PaintUpTo(long weight, double budgetMs = FrameBudgetMs)
    {
        _goal = Math.Max(_goal ?? 0, weight);
        Work(budgetMs);
    }

    /// <summary>Moves the replay's clock on and paints what is due, within the budget (the first call, at time 0, paints the first op unless the empty page is held).</summary>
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
    public void Skip()
    {
        Time = Seconds;
        if (_goal != null) _goal = long.MaxValue;
    }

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
            var first = true;
        // An op starts once the clock reaches the start of its share, so a fill shows as its turn comes.
        while (!IsPainted && _doneWeight < due)
        {
            // A unit starts only when it is likely to end inside the budget (the first of a call
            // always does, so the replay moves on): large fills and uploads go to frames of their own.
            var kind = NextUnit();
            var start = clock.Elapsed.TotalMilliseconds;
            if (!first && start + _cost[(int)kind] > budgetMs) break;
            first = false;
            var ok = Step(budgetMs - start);
            var took = clock.Elapsed.TotalMilliseconds - start;
            if (ok) _cost[(int)kind] = Math.Max(took, _cost[(int)kind] * 0.7 + took * 0.3);
            if (!ok || clock.Elapsed.TotalMilliseconds >= budgetMs) break;
        }
        }
        finally { _curve.SwapOut(); }
    }

    private enum Unit { Look, Clear, Region, Upload, Fill, Point }

    // What each kind of unit took of late (the larger of the last and a running mean), in ms.
    private readonly double[] _cost = new double[Enum.GetValues<Unit>().Length];

    private Unit NextUnit() => _ops[_op] switch
    {
        PaintOp.Look => Unit.Look,
        PaintOp.Clear => Unit.Clear,
        PaintOp.Fill => _region == null ? Unit.Region : _region.Uploaded < _region.Changed.Height ? Unit.Upload : Unit.Fill,
        PaintOp.Stroke when _point == 0 => _region == null ? Unit.Region : _region.Uploaded < _region.Changed.Height ? Unit.Upload : Unit.Point,
        _ => Unit.Point,
    };

    /// <summary>Rows of mask uploaded per unit: a quarter of a 1024-pixel mask.</summary>
    public const int UploadRows = 256;

    /// <summary>The region of the op at hand, while its mask goes up to the GPU a band at a time.</summary>
    private sealed class PendingRegion(bool hasMask, RectInt changed, RectInt bounds, int target)
    {
        public bool HasMask { get; } = hasMask;
        /// <summary>The box to upload into the target copy (what changed and what it lagged behind in).</summary>
        public RectInt Changed { get; } = changed;
        public int Target { get; } = target;
        public RectInt Bounds { get; } = bounds;
        public int Uploaded { get; set; }
    }

    private PendingRegion? _region;

    private static long WeightOf(PaintOp op) => op switch
    {
        PaintOp.Stroke s => s.Points.Length,
        PaintOp.Fill or PaintOp.Clear => FillWeight,
        _ => 0,
    };

    /// <summary>One slice of work: a look, a fill, a clear, or one point of a stroke. False when its region is not found yet.</summary>
    private bool Step(double waitMs)
    {
        var layer = _layer!;
        switch (_ops[_op])
        {
            case PaintOp.Look look:
                ApplyLook(look.Value);
                _op++;
                break;
            case PaintOp.Clear:
                ClearMask();
                Gfx.Clear(layer, Color.White);
                Done(FillWeight);
                break;
            case PaintOp.Fill fill:
            {
                var uv = PaintSteps.UvOf(fill.At.ToWorld(), layer.Width, layer.Height);
                if (RegionStep(uv, waitMs) is not { } hasMask) return false;
                if (!_regionDone) return true;
                _regionDone = false;
                var box = hasMask ? _maskBounds : new RectInt(0, 0, layer.Width, layer.Height);
                PaintSteps.Fill(layer, ref _fillCopy, _material, box, _lineArt);
                (FillsDone, LastFillAt, LastFillBox) = (FillsDone + 1, uv, box);
                Done(FillWeight);
                break;
            }
            case PaintOp.Stroke stroke:
                return StrokePoint(stroke, layer, waitMs);
            default:
                _op++;
                break;
        }
        return true;
    }

    private void Done(long weight)
    {
        _doneWeight += weight;
        _op++;
        _point = 0;
    }

    private bool StrokePoint(PaintOp.Stroke stroke, RenderTarget layer, double waitMs)
    {
        var look = _look;
        var world = stroke.Points[_point].ToWorld();
        if (_point == 0)
        {
            // As the canvas does when a touch finds its region: mask, touch point, curve, first point.
            if (RegionStep(PaintSteps.UvOf(world, layer.Width, layer.Height), waitMs) == null) return false;
            if (!_regionDone) return true;
            _regionDone = false;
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
        return true;
    }

    // The op at hand has its region on the GPU and may paint.
    private bool _regionDone;

    /// <summary>
    /// One unit of the region of the op at hand, chosen as the canvas chose it: taking the worker's
    /// choice (waited for while the frame's budget lasts), then uploading the box that changed a band
    /// of rows at a time, then the material's mask and touch point. Null while the worker has not got
    /// there; should it have failed, the region is found here. Sets <see cref="_regionDone"/> once
    /// the op may paint; returns whether there is a mask.
    /// </summary>
    private bool? RegionStep(Vector2 uv, double waitMs)
    {
        int w = _lineArt.Width, h = _lineArt.Height;
        if (_region == null)
        {
            bool has;
            RectInt changed, bounds;
            if (_planner.TryTake(waitMs, out var choice))
            {
                RegionPlanner.Apply(choice!, _maskPixels!, w);
                (has, changed, bounds) = (choice!.HasMask, choice.Changed, choice.Bounds);
            }
            else if (_planner.Ended)
            {
                _regionsHere ??= new FloodFill(_lineArt.GetPixels32(), (w, h), _tolerance, Color.White, _fillMode, false);
                bounds = _maskBounds;
                has = PaintSteps.FindRegion(_regionsHere, _tolerance, w, h, uv, ref _maskPixels, ref bounds, out changed);
            }
            else return null;
            // A kept region stays in the copy that holds it; a new one goes into the other.
            var target = changed.Width > 0 && changed.Height > 0 ? 1 - _current : _current;
            var upload = PaintSteps.Union(changed, _stale[target]);
            _stale[1 - target] = PaintSteps.Union(_stale[1 - target], changed);
            _stale[target] = default;
            _region = new PendingRegion(has, upload, bounds, target);
            return _region.HasMask;
        }
        var box = _region.Changed;
        if (_region.Uploaded < box.Height)
        {
            var rows = Math.Min(UploadRows, box.Height - _region.Uploaded);
            _masks[_region.Target].ApplyRegion(new RectInt(box.X, box.Y + _region.Uploaded, box.Width, rows));
            _region.Uploaded += rows;
            return _region.HasMask;
        }
        var hasMask = _region.HasMask;
        _maskBounds = _region.Bounds;
        _current = _region.Target;
        _region = null;
        _material.SetVector("_MouseUV", new Vector4(uv.X, uv.Y, 0, 0));
        if (hasMask) _material.SetTexture("_MaskTex", _masks[_current]);
        _regionDone = true;
        return hasMask;
    }

    /// <summary>A clear forgets the region, as the canvas's does; the mask is emptied where it held one.</summary>
    private void ClearMask()
    {
        var b = _maskBounds;
        if (_maskPixels != null && b.Width > 0 && b.Height > 0)
        {
            for (var y = b.Y; y < b.YMax; y++) Array.Clear(_maskPixels, y * _lineArt.Width + b.X, b.Width);
            // Both copies now lag behind there; the next region's upload takes it along.
            _stale[0] = PaintSteps.Union(_stale[0], b);
            _stale[1] = PaintSteps.Union(_stale[1], b);
        }
        _maskBounds = default;
        _material.SetTexture("_MaskTex", null);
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
        // The picker loaded these for the coloring scene; the replay needs them no longer than it does.
        var t = _textures.LoadNow(path, sceneOnly: true);
        if (t == null && _missing.Add(path)) Log.Warning("ReplayPlayer: texture " + path + " is missing; the replay paints without it");
        return t;
    }

    public void Dispose()
    {
        _planner.Dispose();
        _layer?.Release();
        _layer = null;
        _fillCopy?.Release();
        _fillCopy = null;
        foreach (var m in _masks) m?.Release();
        _masks[0] = _masks[1] = null!;
        _maskPixels = null;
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
