using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;
using Color = Crayonbox.Engine.Basics.Color;

namespace Crayonbox.Ui.Picture;

/// <summary>
/// Finds, on the CPU, the region of a line-art image around a point: the connected paintable pixels
/// bounded by the line pixels, as a mask of the image's size holding the fill color inside the region
/// (and, when asked, in the line pixels just around it) and (0, 0, 0, 0) everywhere else.
///
/// Scan-line fill with an explicit stack of row segments: each seed fills its whole row segment, then
/// the rows above and below every filled segment are scanned for new seeds, so the depth never grows
/// with the region. Pixel (x, y) is index y * width + x, row 0 at the bottom.
///
/// The canvas runs this at every touch on pictures of a few million pixels, so the walk works on
/// packed bits, 64 pixels to a word: which pixels are paintable (worked out once per tolerance and
/// mode; the line art never changes), which the run has filled and which belong to the border. The
/// run's two arrays, the mask and the per-pixel flags, are then written in one pass from those bits.
///
/// One instance holds the working state of its current run: never run it twice at once.
/// </summary>
public sealed partial class FloodFill
{
    internal readonly (int x, int y) textureDimensions;
    internal readonly int textureWidth;
    internal readonly int textureHeight;

    /// <summary>Pixels filled by the last run (the border is not marked here). A new array per run.</summary>
    internal bool[] boolPixels = [];

    /// <summary>Segments whose neighbour rows still have to be scanned; one stack for every run.</summary>
    internal readonly Stack<FloodFillRange> ranges;

    /// <summary>The mask of the last run. Each run makes a new one and hands it to the caller.</summary>
    internal Color32[] results = [];

    /// <summary>The line art; read only, never changed.</summary>
    internal readonly Color32[] source;

    internal float tolerance;
    internal Color32 fillColor;

    /// <summary>Region pixels filled by the last run, border not counted; 0 means the seed hit nothing paintable.</summary>
    internal int coloredPixel;

    internal FillMode fillMode;
    internal bool calculateTime;
    internal float lastExecutionTime;
    internal bool generateOutline;
    internal int outlineThickness;

    // Pixels the source really has (a short array gives fewer than width x height): those past it
    // count as lines and never join a mask. Rows at and above sourceRows have none of them; the last
    // given row may have only its first few.
    private readonly int givenPixels;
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
        givenPixels = (int)Math.Min(colors.Length, pixels);
        sourceRows = width == 0 ? 0 : (givenPixels + width - 1) / width;
        if (!missing && colors.Length < pixels)
        {
            Log.Warning($"FloodFill: the line art has {colors.Length} pixels, {width} x {height} needs {pixels}; the missing ones count as lines");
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

        stride = (width + 63) >> 6;
        int words = stride * height;
        paintBits = new ulong[words];
        filledBits = new ulong[words];
        borderBits = new ulong[words];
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

    /// <summary>
    /// The mask of the region that holds <paramref name="position"/>, written into a buffer the caller
    /// keeps from touch to touch instead of two new arrays: only the region's bounding box and what is
    /// left of the previous one are written, and no per-pixel flags are made. The buffer must have the
    /// image's size and be clear outside <paramref name="previous"/>, the bounds this call returned for
    /// it last time (empty for a clear buffer). Returns the new region's bounds (border included),
    /// outside which the buffer is clear again; empty when the seed hit nothing paintable.
    /// </summary>
    public RectInt GenerateMaskInto(Vector2 position, Color32[] mask, RectInt previous)
    {
        ArgumentNullException.ThrowIfNull(mask);
        if (mask.Length != textureWidth * textureHeight)
            throw new ArgumentException($"the mask has {mask.Length} pixels, the image {textureWidth} x {textureHeight}", nameof(mask));
        long started = calculateTime ? Stopwatch.GetTimestamp() : 0;
        BeginRun();
        if (TryGetSeed(position, out int x, out int y)) Seed(x, y);
        Drain();
        var bounds = RunBounds();
        ClearOutside(mask, previous, bounds);
        WriteMaskRect(mask, bounds);
        if (calculateTime) lastExecutionTime = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return bounds;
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
                if (TryGetSeed(positions[i], out int x, out int y)) Seed(x, y);
            }
        }
        Drain();
        EndRun(started);
        return results;
    }

    /// <summary>The line test of the current settings on pixel index <paramref name="i"/>: true where a fill may go.</summary>
    internal bool CheckPixel(int i)
    {
        if ((uint)i >= (uint)givenPixels) return false;
        uint p = Unsafe.As<Color32, uint>(ref source[i]);
        int t = Threshold(tolerance);
        return fillMode == FillMode.AlphaArea
            ? (p >> 24) < (uint)t
            : Math.Max(p & 0xFFu, Math.Max((p >> 8) & 0xFFu, (p >> 16) & 0xFFu)) >= (uint)t;
    }

    private void BeginRun()
    {
        ranges.Clear();
        coloredPixel = 0;
        runMinX = runMinY = int.MaxValue;
        runMaxX = runMaxY = -1;
        EnsurePaintBits();
        Array.Clear(filledBits);
        borderInUse = generateOutline && outlineThickness >= 1;
        if (borderInUse) Array.Clear(borderBits);
    }

    private void EndRun(long started)
    {
        WriteRunArrays();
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

    /// <summary>
    /// Starts a fill at (x, y) unless it is already filled or a line pixel; a line seed fills nothing,
    /// and the empty segment it stands for has no neighbours to scan, so nothing is pushed for it.
    /// </summary>
    private void Seed(int x, int y)
    {
        int word = y * stride + (x >> 6);
        ulong bit = 1UL << (x & 63);
        if ((paintBits[word] & ~filledBits[word] & bit) != 0) LinearFill(x, y);
    }

    // Every touch runs this on the main thread: compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Drain()
    {
        while (ranges.Count > 0)
        {
            var range = ranges.Pop();
            if (range.EndX < range.StartX) continue;
            if (range.Y > 0) ScanRow(range.StartX, range.EndX, range.Y - 1);
            if (range.Y < sourceRows - 1) ScanRow(range.StartX, range.EndX, range.Y + 1);
        }
    }

    /// <summary>Fills from every unfilled paintable pixel of row <paramref name="y"/> in columns from..to.</summary>
    // Every touch runs this on the main thread: compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ScanRow(int from, int to, int y)
    {
        ref ulong paint = ref MemoryMarshal.GetArrayDataReference(paintBits);
        ref ulong filled = ref MemoryMarshal.GetArrayDataReference(filledBits);
        int rowWord = y * stride;
        int lastWord = to >> 6;
        int c = from;
        while (c <= to)
        {
            int w = c >> 6;
            ulong open = Unsafe.Add(ref paint, rowWord + w) & ~Unsafe.Add(ref filled, rowWord + w) & (~0UL << (c & 63));
            while (open == 0)
            {
                if (++w > lastWord) return;
                open = Unsafe.Add(ref paint, rowWord + w) & ~Unsafe.Add(ref filled, rowWord + w);
            }
            c = (w << 6) + BitOperations.TrailingZeroCount(open);
            if (c > to) return;
            c = LinearFill(c, y) + 1;
        }
    }

    /// <summary>
    /// Fills the row segment through (x, y), a paintable pixel not yet filled, as far left and right as
    /// paintable unfilled pixels go, pushes it for its neighbour rows and returns its right end.
    /// </summary>
    // Every touch runs this on the main thread: compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int LinearFill(int x, int y)
    {
        ref ulong paint = ref MemoryMarshal.GetArrayDataReference(paintBits);
        ref ulong filled = ref MemoryMarshal.GetArrayDataReference(filledBits);
        int rowWord = y * stride;
        int w0 = x >> 6, b = x & 63;

        // A walk stops at a line pixel or one filled already: the "stop" bits are ~paint | filled.
        // Columns past the width are never paintable, so the rightward walk stops at the edge of the row.
        int right = textureWidth - 1;
        int w = w0;
        ulong stop = (~Unsafe.Add(ref paint, rowWord + w) | Unsafe.Add(ref filled, rowWord + w)) & (b == 63 ? 0UL : ~0UL << (b + 1));
        while (true)
        {
            if (stop != 0)
            {
                right = Math.Min(right, (w << 6) + BitOperations.TrailingZeroCount(stop) - 1);
                break;
            }
            if (++w == stride) break;
            stop = ~Unsafe.Add(ref paint, rowWord + w) | Unsafe.Add(ref filled, rowWord + w);
        }

        int left = 0;
        w = w0;
        stop = (~Unsafe.Add(ref paint, rowWord + w) | Unsafe.Add(ref filled, rowWord + w)) & ((1UL << b) - 1);
        while (true)
        {
            if (stop != 0)
            {
                left = (w << 6) + 64 - BitOperations.LeadingZeroCount(stop);
                break;
            }
            if (--w < 0) break;
            stop = ~Unsafe.Add(ref paint, rowWord + w) | Unsafe.Add(ref filled, rowWord + w);
        }

        SetBits(filledBits, rowWord, left, right);
        if (left < runMinX) runMinX = left;
        if (right > runMaxX) runMaxX = right;
        if (y < runMinY) runMinY = y;
        if (y > runMaxY) runMaxY = y;
        coloredPixel += right - left + 1;
        if (borderInUse) GenerateOutlineAroundRange(left, right, y);
        ranges.Push(new FloodFillRange(left, right, y));
        return right;
    }

    /// <summary>
    /// The border of a freshly filled segment, kept to line pixels so it can run under the soft edge
    /// of a line but never into a neighbouring region. Thickness 1 is the four neighbours of each
    /// pixel: the rows above and below the segment and one pixel past each end. A thicker border is
    /// the square of reach t around each pixel, whose union over the segment is one rectangle.
    /// </summary>
    private void GenerateOutlineAroundRange(int left, int right, int y)
    {
        // A reach past the image's own size marks nothing more, and keeps the sums below in range.
        int t = Math.Min(outlineThickness, Math.Max(textureWidth, textureHeight));
        if (t == 1)
        {
            if (y > 0) MarkBorder(y - 1, left, right);
            if (y < sourceRows - 1) MarkBorder(y + 1, left, right);
            if (left > 0) MarkBorder(y, left - 1, left - 1);
            if (right < textureWidth - 1) MarkBorder(y, right + 1, right + 1);
            return;
        }

        int x0 = (int)Math.Max(0L, (long)left - t), x1 = (int)Math.Min((long)right + t, textureWidth - 1);
        int y0 = (int)Math.Max(0L, (long)y - t), y1 = (int)Math.Min((long)y + t, sourceRows - 1);
        for (int row = y0; row <= y1; row++) MarkBorder(row, x0, x1);
    }

    /// <summary>Marks the line pixels of row <paramref name="y"/> in columns from..to as border.</summary>
    // Every touch runs this on the main thread: compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkBorder(int y, int from, int to)
    {
        // Pixels the source does not have are no line to border.
        to = Math.Min(to, givenPixels - 1 - y * textureWidth);
        if (to < from) return;
        int rowWord = y * stride;
        int w0 = from >> 6, w1 = to >> 6;
        for (int w = w0; w <= w1; w++)
        {
            ulong mask = ~0UL;
            if (w == w0) mask &= ~0UL << (from & 63);
            if (w == w1) mask &= ~0UL >> (63 - (to & 63));
            borderBits[rowWord + w] |= ~paintBits[rowWord + w] & mask;
        }
    }

    /// <summary>Sets the bits of columns from..to (from ≤ to) in the row that starts at word <paramref name="rowWord"/>.</summary>
    private static void SetBits(ulong[] bits, int rowWord, int from, int to)
    {
        int w0 = from >> 6, w1 = to >> 6;
        ulong first = ~0UL << (from & 63), last = ~0UL >> (63 - (to & 63));
        if (w0 == w1)
        {
            bits[rowWord + w0] |= first & last;
            return;
        }
        bits[rowWord + w0] |= first;
        bits.AsSpan(rowWord + w0 + 1, w1 - w0 - 1).Fill(~0UL);
        bits[rowWord + w1] |= last;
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
}
