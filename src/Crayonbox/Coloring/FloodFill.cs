using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crayonbox.Engine.Core;
using Color = Crayonbox.Engine.Core.Color;

namespace Crayonbox.Coloring;

/// <summary>
/// Finds, on the CPU, the region of a line-art image around a point: the connected paintable pixels
/// bounded by the line pixels, as a mask of the image's size holding the fill color inside the region
/// (and, when asked, in the line pixels just around it) and (0, 0, 0, 0) everywhere else.
///
/// Scan-line fill with an explicit stack of row segments: each seed fills its whole row segment,
/// then the rows above and below every filled segment are scanned for new seeds, so the depth never
/// grows with the region. Pixel (x, y) is index y * width + x, row 0 at the bottom.
///
/// One instance holds the working arrays of its current run: never run it twice at once.
/// </summary>
public sealed class FloodFill
{
    internal readonly (int x, int y) textureDimensions;
    internal readonly int textureWidth;
    internal readonly int textureHeight;

    /// <summary>Pixels filled by the current run (the border is not marked here).</summary>
    internal bool[] boolPixels = [];

    /// <summary>Segments whose neighbour rows still have to be scanned; one stack for every run.</summary>
    internal readonly Stack<FloodFillRange> ranges;

    /// <summary>The mask of the current run. Each run makes a new one and hands it to the caller.</summary>
    internal Color32[] results = [];

    /// <summary>The line art; read only, never changed.</summary>
    internal readonly Color32[] source;

    internal float tolerance;
    internal Color32 fillColor;

    /// <summary>Region pixels filled by the current run, border not counted; 0 means the seed hit nothing paintable.</summary>
    internal int coloredPixel;

    internal FillMode fillMode;
    internal bool calculateTime;
    internal float lastExecutionTime;
    internal bool generateOutline;
    internal int outlineThickness;

    // Rows at and above this one have no pixels in the source (a short pixel array); they count as lines.
    private readonly int sourceRows;

    public FloodFill(Color32[] colors, (int x, int y) size, float tollerance, Color fill, FillMode mode, bool calculateTime)
    {
        int width = size.x, height = size.y;
        if (width <= 0 || height <= 0 || (long)width * height > Array.MaxLength)
        {
            Log.Warning($"FloodFill: unusable image size {width} x {height}; every mask will be empty");
            width = height = 0;
        }

        long pixels = (long)width * height;
        bool missing = colors == null;
        if (missing) Log.Warning("FloodFill: no line art pixels were given; every mask will be empty");
        colors ??= [];
        sourceRows = colors.Length < pixels ? colors.Length / width : height;
        if (!missing && colors.Length < pixels)
        {
            Log.Warning($"FloodFill: the line art has {colors.Length} pixels, {width} x {height} needs {pixels}; rows from {sourceRows} up count as lines");
        }

        textureDimensions = (width, height);
        textureWidth = width;
        textureHeight = height;
        source = colors;
        tolerance = tollerance;
        fillColor = ToColor32(fill);
        fillMode = mode;
        this.calculateTime = calculateTime;
        lastExecutionTime = 0;
        generateOutline = false;
        outlineThickness = 1;
        ranges = new Stack<FloodFillRange>();
    }

    /// <summary>Duration of the last timed run in milliseconds; 0 until a run was timed.</summary>
    public float LastExecutionTime => lastExecutionTime;

    /// <summary>Region pixels filled by the last run (border not counted).</summary>
    public int ColoredPixelCount => coloredPixel;

    public FloodFill ChangeColor(Color color)
    {
        fillColor = ToColor32(color);
        return this;
    }

    public FloodFill ChangeTollerance(float value)
    {
        tolerance = value;
        return this;
    }

    public FloodFill EnableTimeCalculation(bool enable)
    {
        calculateTime = enable;
        return this;
    }

    public FloodFill ChangeFillMode(FillMode mode)
    {
        fillMode = mode;
        return this;
    }

    public FloodFill EnableOutline(bool enable, int thickness)
    {
        generateOutline = enable;
        outlineThickness = thickness;
        return this;
    }

    /// <summary>The mask of the region that holds <paramref name="position"/> (pixels, from the bottom-left).</summary>
    public Color32[] GenerateMask(Vector2 position)
    {
        long started = calculateTime ? Stopwatch.GetTimestamp() : 0;
        BeginRun();
        if (TryGetSeed(position, out int x, out int y)) Seed(x, y);
        Drain();
        EndRun(started);
        return results;
    }

    /// <summary>One mask holding the regions of all <paramref name="positions"/>; seeds outside the image or in an already filled region are skipped.</summary>
    public Color32[] GenerateMask(IReadOnlyList<Vector2> positions)
    {
        long started = calculateTime ? Stopwatch.GetTimestamp() : 0;
        BeginRun();
        if (positions == null)
        {
            Log.Warning("FloodFill: GenerateMask was given no list of seeds; the mask stays empty");
        }
        else
        {
            for (int i = 0; i < positions.Count; i++)
            {
                if (TryGetSeed(positions[i], out int x, out int y) && !boolPixels[y * textureWidth + x]) Seed(x, y);
            }
        }
        Drain();
        EndRun(started);
        return results;
    }

    /// <summary>The paintable test of the current settings on pixel index <paramref name="i"/>.</summary>
    internal bool CheckPixel(int i)
    {
        if ((uint)i >= (uint)source.Length || i / Math.Max(1, textureWidth) >= sourceRows) return false;
        uint p = Unsafe.As<Color32, uint>(ref source[i]);
        int threshold = Threshold(tolerance);
        return fillMode == FillMode.AlphaArea ? new AlphaTest(threshold).IsPaintable(p) : new ColoredTest(threshold).IsPaintable(p);
    }

    private void BeginRun()
    {
        ranges.Clear();
        int pixels = textureWidth * textureHeight;
        results = new Color32[pixels];
        boolPixels = new bool[pixels];
        coloredPixel = 0;
    }

    private void EndRun(long started)
    {
        if (calculateTime) lastExecutionTime = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    // Truncates toward zero, so -0.5 still lands on column 0; NaN and anything past the edges is outside.
    private bool TryGetSeed(Vector2 p, out int x, out int y)
    {
        x = y = 0;
        if (!(p.X > -1f && p.X < textureWidth && p.Y > -1f && p.Y < textureHeight)) return false;
        x = (int)p.X;
        y = (int)p.Y;
        return x < textureWidth && y < textureHeight;
    }

    private void Seed(int x, int y)
    {
        int threshold = Threshold(tolerance);
        if (fillMode == FillMode.AlphaArea) LinearFill(new AlphaTest(threshold), x, y);
        else LinearFill(new ColoredTest(threshold), x, y);
    }

    private void Drain()
    {
        int threshold = Threshold(tolerance);
        if (fillMode == FillMode.AlphaArea) Drain(new AlphaTest(threshold));
        else Drain(new ColoredTest(threshold));
    }

    private void Drain<T>(T test) where T : struct, IPixelTest
    {
        while (ranges.Count > 0)
        {
            var range = ranges.Pop();
            if (range.EndX < range.StartX) continue;
            if (range.Y > 0) ScanRow(test, range.StartX, range.EndX, range.Y - 1);
            if (range.Y < sourceRows - 1) ScanRow(test, range.StartX, range.EndX, range.Y + 1);
        }
    }

    /// <summary>
    /// Looks for unfilled paintable pixels on <paramref name="y"/> under columns from..to of a filled
    /// segment next to it, and fills from each. The line pixels met here are that segment's vertical
    /// neighbours, so this is also where the one-pixel border above and below is drawn.
    /// </summary>
    private void ScanRow<T>(T test, int from, int to, int y) where T : struct, IPixelTest
    {
        int row = y * textureWidth;
        ref uint src = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(source));
        ref uint dst = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(results));
        ref byte filled = ref Unsafe.As<bool, byte>(ref MemoryMarshal.GetArrayDataReference(boolPixels));
        uint fill = Unsafe.As<Color32, uint>(ref fillColor);
        bool border = generateOutline && outlineThickness == 1;

        int c = from;
        while (c <= to)
        {
            int i = row + c;
            if (Unsafe.Add(ref filled, i) != 0)
            {
                // Most of a row under a segment is usually filled already: skip it in one search.
                int skip = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref filled, i), to - c + 1).IndexOfAnyExcept((byte)1);
                if (skip < 0) return;
                c += skip;
                i += skip;
            }
            if (test.IsPaintable(Unsafe.Add(ref src, i)))
            {
                c = LinearFill(test, c, y) + 1;
            }
            else
            {
                if (border) Unsafe.Add(ref dst, i) = fill;
                c++;
            }
        }
    }

    /// <summary>
    /// Fills the row segment through (x, y), which the caller knows is unfilled, as far left and right as
    /// paintable unfilled pixels go, pushes it for its neighbour rows and returns its right end
    /// (x − 1 when (x, y) itself is a line pixel and nothing was filled).
    /// </summary>
    private int LinearFill<T>(T test, int x, int y) where T : struct, IPixelTest
    {
        int width = textureWidth;
        int row = y * width;
        ref uint src = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(source));
        ref byte filled = ref Unsafe.As<bool, byte>(ref MemoryMarshal.GetArrayDataReference(boolPixels));

        // Missing rows of a short pixel array hold no paintable pixel; a line seed fills nothing, and
        // the empty segment it would make has no neighbours to scan, so it is not pushed.
        if (y >= sourceRows || !test.IsPaintable(Unsafe.Add(ref src, row + x))) return x - 1;

        int left = x;
        while (left > 0)
        {
            int i = row + left - 1;
            if (Unsafe.Add(ref filled, i) != 0 || !test.IsPaintable(Unsafe.Add(ref src, i))) break;
            left--;
        }

        int right = x;
        int last = width - 1;
        while (right < last)
        {
            int i = row + right + 1;
            if (Unsafe.Add(ref filled, i) != 0 || !test.IsPaintable(Unsafe.Add(ref src, i))) break;
            right++;
        }

        int length = right - left + 1;
        results.AsSpan(row + left, length).Fill(fillColor);
        boolPixels.AsSpan(row + left, length).Fill(true);
        coloredPixel += length;

        if (generateOutline) OutlineSegment(test, left, right, y);

        ranges.Push(new FloodFillRange(left, right, y));
        return right;
    }

    /// <summary>
    /// The border of a freshly filled segment: the line pixels at its two ends for a one-pixel border
    /// (the rows above and below come from <see cref="ScanRow"/>), or every line pixel within
    /// reach t of any of its pixels for a thicker one. Only line pixels are ever written, so the
    /// border can run under the soft edge of a line but never into a neighbouring region.
    /// </summary>
    private void OutlineSegment<T>(T test, int left, int right, int y) where T : struct, IPixelTest
    {
        int t = outlineThickness;
        if (t < 1) return;
        if (t == 1)
        {
            if (left > 0) CheckAndSetOutlinePixel(test, left - 1, y);
            if (right < textureWidth - 1) CheckAndSetOutlinePixel(test, right + 1, y);
            return;
        }

        // The union of the t-squares around each pixel of the segment is one rectangle.
        int x0 = Math.Max(0, left - t), x1 = Math.Min(right + t, textureWidth - 1);
        int y0 = Math.Max(0, y - t), y1 = Math.Min(y + t, sourceRows - 1);
        for (int yy = y0; yy <= y1; yy++)
        {
            for (int xx = x0; xx <= x1; xx++) CheckAndSetOutlinePixel(test, xx, yy);
        }
    }

    /// <summary>The square border of thickness t around one pixel (t = 1 is the square's 3 x 3 ring).</summary>
    internal void GenerateOutlineAroundPixel(int x, int y)
    {
        int t = outlineThickness;
        int threshold = Threshold(tolerance);
        for (int yy = Math.Max(0, y - t); yy <= Math.Min(y + t, textureHeight - 1); yy++)
        {
            for (int xx = Math.Max(0, x - t); xx <= Math.Min(x + t, textureWidth - 1); xx++)
            {
                if (xx == x && yy == y) continue;
                if (fillMode == FillMode.AlphaArea) CheckAndSetOutlinePixel(new AlphaTest(threshold), xx, yy);
                else CheckAndSetOutlinePixel(new ColoredTest(threshold), xx, yy);
            }
        }
    }

    /// <summary>Writes the fill color into one line pixel next to the region; does nothing outside the image.</summary>
    internal void CheckAndSetOutlinePixel(int x, int y)
    {
        int threshold = Threshold(tolerance);
        if (fillMode == FillMode.AlphaArea) CheckAndSetOutlinePixel(new AlphaTest(threshold), x, y);
        else CheckAndSetOutlinePixel(new ColoredTest(threshold), x, y);
    }

    private void CheckAndSetOutlinePixel<T>(T test, int x, int y) where T : struct, IPixelTest
    {
        if (x < 0 || y < 0 || x >= textureWidth || y >= sourceRows) return;
        int i = y * textureWidth + x;
        if (boolPixels[i] || results[i].A != 0 || test.IsPaintable(Unsafe.As<Color32, uint>(ref source[i]))) return;
        results[i] = fillColor;
    }

    /// <summary>
    /// The float tolerance as an integer bound for 8-bit channels: for a whole number c, c &lt; t
    /// exactly when c &lt; ceil(t). NaN compares false with everything, which no channel is below 0 mirrors.
    /// </summary>
    private static int Threshold(float t)
    {
        if (float.IsNaN(t) || t <= 0f) return 0;
        if (t > 255f) return 256;
        return (int)MathF.Ceiling(t);
    }

    private static Color32 ToColor32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
    }

    // The line test, made a type parameter so the hot loops are compiled once per mode with the test inlined.
    private interface IPixelTest
    {
        bool IsPaintable(uint rgba);
    }

    /// <summary>Opaque art: a line pixel has red, green and blue all below the threshold; alpha is ignored.</summary>
    private readonly struct ColoredTest(int threshold) : IPixelTest
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool IsPaintable(uint rgba) =>
            Math.Max(rgba & 0xFFu, Math.Max((rgba >> 8) & 0xFFu, (rgba >> 16) & 0xFFu)) >= (uint)threshold;
    }

    /// <summary>Line-on-clear art: paintable while alpha stays below the threshold.</summary>
    private readonly struct AlphaTest(int threshold) : IPixelTest
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool IsPaintable(uint rgba) => (rgba >> 24) < (uint)threshold;
    }
}
