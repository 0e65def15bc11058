using Crayonbox.Ui.Picture;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using RectInt = Crayonbox.Engine.Basics.RectInt;
using OpenCvSharp;
using Crayonbox.Engine.Basics;
using Color = Crayonbox.Engine.Basics.Color;

namespace Crayonbox.Benchmarks;

/// <summary>
/// The region finder of the coloring canvas against OpenCV's floodFill on the same 2048 x 2048 line
/// art and the same seed, in one run. OpenCV works on the same pixels (grey, so the two line tests
/// agree: a pixel is paintable when its value is at least 120), 4-connected, with a fixed range from
/// the white seed (loDiff 135, upDiff 0) and a mask only; its mask is cleared before each fill, the
/// cheapest way it gets a fresh result. Our run allocates a new RGBA mask and a flag array each time,
/// as the canvas relies on; the "AllocateRunArrays" rows measure that allocation alone and with the
/// one write of every element that a run does.
///
///   bash bench/setup.sh
///   dotnet run -c Release --project bench/Crayonbox.Benchmarks -- --filter '*FloodFillBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class FloodFillBenchmarks
{
    public const int Size = 2048;
    private const float Tolerance = 120f;

    public enum Picture
    {
        /// <summary>Frame, circles and open strokes; the seed's region is most of the picture.</summary>
        Drawing,

        /// <summary>One line across the middle; the seed's region is the 2048 x 1020 strip below it.</summary>
        HalfStrip,
    }

    [Params(Picture.Drawing, Picture.HalfStrip)]
    public Picture Art { get; set; }

    private Color32[] _pixels = [];
    private Vector2 _seed;
    private FloodFill _fill = null!;
    private FloodFill _canvasFill = null!;
    private Mat _bgr = null!, _grey = null!, _mask = null!;
    private OpenCvSharp.Point _cvSeed;
    private const FloodFillFlags CvFlags = (FloodFillFlags)(4 | (255 << 8)) | FloodFillFlags.FixedRange | FloodFillFlags.MaskOnly;
    private static readonly Scalar LoDiff = new(255 - Tolerance, 255 - Tolerance, 255 - Tolerance);

    [GlobalSetup]
    public void Setup()
    {
        (_pixels, int seedX, int seedY) = LineArt(Art);
        _seed = new Vector2(seedX + 0.5f, seedY + 0.5f);
        _cvSeed = new OpenCvSharp.Point(seedX, seedY);
        _fill = new FloodFill(_pixels, (Size, Size), Tolerance, Color.White, FillMode.ColoredArea, false);
        // What the canvas asks for at each touch: the same run with a one-pixel border into the lines.
        _canvasFill = new FloodFill(_pixels, (Size, Size), Tolerance, Color.White, FillMode.ColoredArea, false).EnableOutline(true, 1);

        _grey = new Mat(Size, Size, MatType.CV_8UC1);
        _bgr = new Mat(Size, Size, MatType.CV_8UC3);
        var grey = new byte[Size * Size];
        var bgr = new byte[Size * Size * 3];
        for (int i = 0; i < _pixels.Length; i++)
        {
            grey[i] = _pixels[i].R;
            bgr[3 * i] = _pixels[i].B;
            bgr[3 * i + 1] = _pixels[i].G;
            bgr[3 * i + 2] = _pixels[i].R;
        }
        System.Runtime.InteropServices.Marshal.Copy(grey, 0, _grey.Data, grey.Length);
        System.Runtime.InteropServices.Marshal.Copy(bgr, 0, _bgr.Data, bgr.Length);
        _mask = new Mat(Size + 2, Size + 2, MatType.CV_8UC1, Scalar.All(0));

        // Both must find the same region, or the comparison means nothing.
        _fill.GenerateMask(_seed);
        int ours = _fill.coloredPixel;
        int cvArea = OpenCvBgr();
        int cvGreyArea = OpenCvGrey();
        if (ours != cvArea || ours != cvGreyArea)
            throw new InvalidOperationException($"regions differ: ours {ours} pixels, OpenCV {cvArea} (BGR) / {cvGreyArea} (grey)");
        Console.WriteLine($"// {Art}: region of {ours} pixels ({100.0 * ours / _pixels.Length:F1} % of {Size} x {Size}), seed ({seedX}, {seedY})");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bgr.Dispose();
        _grey.Dispose();
        _mask.Dispose();
    }

    [Benchmark(Description = "GenerateMask")]
    public Color32[] GenerateMask() => _fill.GenerateMask(_seed);

    [Benchmark(Description = "GenerateMask, 1 px border")]
    public Color32[] GenerateMaskWithBorder() => _canvasFill.GenerateMask(_seed);

    // The canvas's path: one mask buffer refilled touch after touch, as OpenCV refills its own mask.
    private Color32[] _refillMask = [];
    private RectInt _refillBounds;

    [Benchmark(Description = "GenerateMaskInto, 1 px border")]
    public RectInt GenerateMaskInto()
    {
        if (_refillMask.Length == 0) _refillMask = new Color32[Size * Size];
        return _refillBounds = _canvasFill.GenerateMaskInto(_seed, _refillMask, _refillBounds);
    }

    /// <summary>
    /// The refill after a touch in another region: the buffer first holds a small region elsewhere,
    /// so the run also clears what that one left.
    /// </summary>
    [Benchmark(Description = "GenerateMaskInto after another region")]
    public RectInt GenerateMaskIntoAfterAnother()
    {
        if (_refillMask.Length == 0) _refillMask = new Color32[Size * Size];
        _refillBounds = _canvasFill.GenerateMaskInto(new System.Numerics.Vector2(3, 3), _refillMask, _refillBounds);
        return _refillBounds = _canvasFill.GenerateMaskInto(_seed, _refillMask, _refillBounds);
    }

    [Benchmark(Baseline = true, Description = "Cv2.FloodFill BGR")]
    public int OpenCvBgr()
    {
        _mask.SetTo(Scalar.All(0));
        return Cv2.FloodFill(_bgr, _mask, _cvSeed, Scalar.All(255), out _, LoDiff, Scalar.All(0), CvFlags);
    }

    [Benchmark(Description = "Cv2.FloodFill grey")]
    public int OpenCvGrey()
    {
        _mask.SetTo(Scalar.All(0));
        return Cv2.FloodFill(_grey, _mask, _cvSeed, Scalar.All(255), out _, Scalar.All(255 - Tolerance), Scalar.All(0), CvFlags);
    }

    /// <summary>
    /// A canvas picture's first touch: a new instance, whose first run also sorts the whole line art
    /// into paintable and line pixels (later runs reuse that while the tolerance and mode stay).
    /// </summary>
    [Benchmark(Description = "new FloodFill + first GenerateMask")]
    public Color32[] FirstRun() =>
        new FloodFill(_pixels, (Size, Size), Tolerance, Color.White, FillMode.ColoredArea, false).GenerateMask(_seed);

    // Kept in fields so the allocations below cannot be optimised away.
    private Color32[] _keptMask = [];
    private bool[] _keptFlags = [];

    /// <summary>Only the two arrays every run must hand out, allocated as the runtime zeroes them: the RGBA mask and the flags.</summary>
    [Benchmark(Description = "AllocateRunArrays")]
    public int AllocateRunArrays()
    {
        _keptMask = new Color32[Size * Size];
        _keptFlags = new bool[Size * Size];
        return _keptMask.Length + _keptFlags.Length;
    }

    /// <summary>
    /// The two arrays as a run makes them: allocated without zeroing and every element written once.
    /// No run can cost less than this; the rest of GenerateMask is the fill itself.
    /// </summary>
    [Benchmark(Description = "AllocateRunArrays + write once")]
    public int AllocateAndWriteRunArrays()
    {
        _keptMask = GC.AllocateUninitializedArray<Color32>(Size * Size);
        _keptFlags = GC.AllocateUninitializedArray<bool>(Size * Size);
        _keptMask.AsSpan(0, Size * Size / 2).Fill(new Color32(255, 255, 255, 255));
        _keptMask.AsSpan(Size * Size / 2).Clear();
        _keptFlags.AsSpan(0, Size * Size / 2).Fill(true);
        _keptFlags.AsSpan(Size * Size / 2).Clear();
        return _keptMask.Length + _keptFlags.Length;
    }

    /// <summary>
    /// Grey line art on white in the pixel order of the fill (index y * width + x), and a seed on
    /// white inside the big region. Lines are 6 px of black with a soft 2 px edge, as rendered art has.
    /// </summary>
    public static (Color32[] Pixels, int SeedX, int SeedY) LineArt(Picture picture)
    {
        var v = new byte[Size * Size];
        Array.Fill(v, (byte)255);

        void Ink(int x, int y, byte value)
        {
            if ((uint)x < Size && (uint)y < Size && v[y * Size + x] > value) v[y * Size + x] = value;
        }

        // Darkness falls off over the edge of a stroke, so the edge pixels straddle the tolerance.
        void Dot(float cx, float cy)
        {
            for (int dy = -5; dy <= 5; dy++)
            for (int dx = -5; dx <= 5; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 5f) continue;
                Ink((int)cx + dx, (int)cy + dy, d <= 3f ? (byte)0 : (byte)(60 + (d - 3f) * 90));
            }
        }

        if (picture == Picture.HalfStrip)
        {
            for (int y = 1020; y < 1028; y++)
            for (int x = 0; x < Size; x++) v[y * Size + x] = (byte)(y is 1020 or 1027 ? 140 : 0);
            return (ToPixels(v), 1000, 400);
        }

        for (int i = 0; i < Size; i += 2)
        {
            Dot(i, 4); Dot(i, Size - 5); Dot(4, i); Dot(Size - 5, i);
        }

        var rng = new Random(2048);
        for (int c = 0; c < 14; c++)
        {
            float cx = rng.Next(250, Size - 250), cy = rng.Next(250, Size - 250), r = rng.Next(50, 200);
            for (float a = 0; a < MathF.Tau; a += 1f / r) Dot(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }

        // Open strokes: they wind through the region without closing it off.
        for (int s = 0; s < 10; s++)
        {
            float x0 = rng.Next(100, Size - 900), y0 = rng.Next(100, Size - 100), amp = rng.Next(20, 90), len = rng.Next(300, 800);
            for (float t = 0; t < len; t += 1f) Dot(x0 + t, y0 + amp * MathF.Sin(t / 40f));
        }

        int seedX = 30, seedY = 30;
        return (ToPixels(v), seedX, seedY);
    }

    private static Color32[] ToPixels(byte[] v)
    {
        var pixels = new Color32[v.Length];
        for (int i = 0; i < v.Length; i++) pixels[i] = new Color32(v[i], v[i], v[i], 255);
        return pixels;
    }
}
