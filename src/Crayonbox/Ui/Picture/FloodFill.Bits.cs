using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui.Picture;

// The packed working state of the fill: one bit per pixel, each row padded to whole 64-bit words so a
// row never shares a word with the next one and the padding columns are never paintable.
public sealed partial class FloodFill
{
    private readonly int stride;
    private readonly ulong[] paintBits;
    private readonly ulong[] filledBits;
    private readonly ulong[] borderBits;
    private bool borderInUse;

    // The settings paintBits was worked out for; -1 until the first run.
    private int paintThreshold = -1;
    private FillMode paintMode;

    // Byte k of entry b is bit k of b: eight flags from eight bits in one write.
    private static readonly ulong[] FlagBytes = BuildFlagBytes();

    /// <summary>Classifies every pixel of the line art for the current tolerance and mode, unless that was done already.</summary>
    // Every touch runs this on the main thread: compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnsurePaintBits()
    {
        int t = Threshold(tolerance);
        if (t == paintThreshold && fillMode == paintMode) return;
        paintThreshold = t;
        paintMode = fillMode;

        Array.Clear(paintBits);
        ref uint src = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(source));
        for (int y = 0; y < sourceRows; y++)
        {
            int rowPixel = y * textureWidth, rowWord = y * stride;
            for (int w = 0; w < stride; w++)
            {
                int x0 = w << 6, count = Math.Min(Math.Min(64, textureWidth - x0), givenPixels - rowPixel - x0);
                if (count <= 0) break;
                ref uint first = ref Unsafe.Add(ref src, rowPixel + x0);
                paintBits[rowWord + w] = fillMode == FillMode.AlphaArea
                    ? AlphaAreaWord(ref first, count, t)
                    : ColoredAreaWord(ref first, count, t);
            }
        }
    }

    /// <summary>Paintable bits of up to 64 pixels of opaque art: any of red, green and blue at or above the threshold.</summary>
    private static ulong ColoredAreaWord(ref uint pixels, int count, int t)
    {
        if (t == 0) return count == 64 ? ~0UL : (1UL << count) - 1;
        if (t > 255) return 0;
        ulong word = 0;
        int k = 0;
        var bound = Vector128.Create((byte)t);
        var colorBytes = Vector128.Create(0x00FFFFFFu);
        for (; k + 4 <= count; k += 4)
        {
            var v = Vector128.LoadUnsafe(ref pixels, (nuint)k);
            var atOrAbove = Vector128.GreaterThanOrEqual(v.AsByte(), bound).AsUInt32() & colorBytes;
            uint lines = Vector128.ExtractMostSignificantBits(Vector128.Equals(atOrAbove, Vector128<uint>.Zero));
            word |= (ulong)(~lines & 0xFu) << k;
        }
        for (; k < count; k++)
        {
            uint p = Unsafe.Add(ref pixels, k);
            if (Math.Max(p & 0xFFu, Math.Max((p >> 8) & 0xFFu, (p >> 16) & 0xFFu)) >= (uint)t) word |= 1UL << k;
        }
        return word;
    }

    /// <summary>Paintable bits of up to 64 pixels of line-on-clear art: alpha below the threshold.</summary>
    private static ulong AlphaAreaWord(ref uint pixels, int count, int t)
    {
        ulong word = 0;
        int k = 0;
        var bound = Vector128.Create((uint)t);
        for (; k + 4 <= count; k += 4)
        {
            var alpha = Vector128.ShiftRightLogical(Vector128.LoadUnsafe(ref pixels, (nuint)k), 24);
            word |= (ulong)Vector128.ExtractMostSignificantBits(Vector128.LessThan(alpha, bound)) << k;
        }
        for (; k < count; k++)
        {
            if ((Unsafe.Add(ref pixels, k) >> 24) < (uint)t) word |= 1UL << k;
        }
        return word;
    }

    /// <summary>
    /// Makes the run's two arrays, the RGBA mask (fill color on region and border, clear elsewhere) and
    /// the per-pixel flags, and writes every element of both once from the bits: long clear or fully
    /// filled stretches in bulk, mixed words eight pixels at a time.
    /// </summary>
    private void WriteRunArrays()
    {
        int pixels = textureWidth * textureHeight;
        results = GC.AllocateUninitializedArray<Color32>(pixels);
        boolPixels = GC.AllocateUninitializedArray<bool>(pixels);
        if (pixels == 0) return;

        ref uint mask = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(results));
        ref byte flags = ref Unsafe.As<bool, byte>(ref MemoryMarshal.GetArrayDataReference(boolPixels));
        uint fill = Unsafe.As<Color32, uint>(ref fillColor);
        var fillVector = Vector128.Create(fill);
        var lowLanes = Vector128.Create(1u, 2u, 4u, 8u);
        var highLanes = Vector128.Create(16u, 32u, 64u, 128u);
        int width = textureWidth;

        for (int y = 0; y < textureHeight; y++)
        {
            int rowPixel = y * width, rowWord = y * stride;
            int w = 0;
            while (w < stride)
            {
                int x0 = w << 6;
                ulong filled = filledBits[rowWord + w];
                ulong set = borderInUse ? filled | borderBits[rowWord + w] : filled;

                if (set == 0)
                {
                    int end = w + 1;
                    while (end < stride && (filledBits[rowWord + end] | (borderInUse ? borderBits[rowWord + end] : 0)) == 0) end++;
                    int x1 = Math.Min(width, end << 6);
                    MemoryMarshal.CreateSpan(ref Unsafe.Add(ref mask, rowPixel + x0), x1 - x0).Clear();
                    MemoryMarshal.CreateSpan(ref Unsafe.Add(ref flags, rowPixel + x0), x1 - x0).Clear();
                    w = end;
                    continue;
                }

                if (filled == ~0UL && x0 + 64 <= width)
                {
                    int end = w + 1;
                    while (end < stride && filledBits[rowWord + end] == ~0UL && (end << 6) + 64 <= width) end++;
                    int x1 = end << 6;
                    MemoryMarshal.CreateSpan(ref Unsafe.Add(ref mask, rowPixel + x0), x1 - x0).Fill(fill);
                    MemoryMarshal.CreateSpan(ref Unsafe.Add(ref flags, rowPixel + x0), x1 - x0).Fill(1);
                    w = end;
                    continue;
                }

                int count = Math.Min(64, width - x0);
                int k = 0;
                for (; k + 8 <= count; k += 8)
                {
                    int i = rowPixel + x0 + k;
                    var bits = Vector128.Create((uint)(set >> k) & 0xFFu);
                    Vector128.ConditionalSelect(Vector128.Equals(bits & lowLanes, Vector128<uint>.Zero), Vector128<uint>.Zero, fillVector)
                        .StoreUnsafe(ref mask, (nuint)i);
                    Vector128.ConditionalSelect(Vector128.Equals(bits & highLanes, Vector128<uint>.Zero), Vector128<uint>.Zero, fillVector)
                        .StoreUnsafe(ref mask, (nuint)(i + 4));
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref flags, i), FlagBytes[(int)((filled >> k) & 0xFF)]);
                }
                for (; k < count; k++)
                {
                    int i = rowPixel + x0 + k;
                    Unsafe.Add(ref mask, i) = ((set >> k) & 1) != 0 ? fill : 0u;
                    Unsafe.Add(ref flags, i) = (byte)((filled >> k) & 1);
                }
                w++;
            }
        }
    }

    // The filled segments' extent in the current run; max below min while nothing was filled.
    private int runMinX, runMaxX, runMinY, runMaxY;

    /// <summary>The run's region with its border reach, clipped to the image; empty when nothing was filled.</summary>
    private RectInt RunBounds()
    {
        if (runMaxX < runMinX) return default;
        int reach = borderInUse ? Math.Min(outlineThickness, Math.Max(textureWidth, textureHeight)) : 0;
        int x0 = Math.Max(0, runMinX - reach), x1 = (int)Math.Min((long)runMaxX + reach, textureWidth - 1);
        int y0 = Math.Max(0, runMinY - reach), y1 = (int)Math.Min((long)runMaxY + reach, textureHeight - 1);
        return new RectInt(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>Clears the part of <paramref name="old"/> that <paramref name="now"/> does not cover (now is written whole).</summary>
    // Every touch runs this on the main thread: compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClearOutside(Color32[] mask, RectInt old, RectInt now)
    {
        old = old.Intersect(new RectInt(0, 0, textureWidth, textureHeight));
        if (old.Width <= 0 || old.Height <= 0) return;
        for (int y = old.Y; y < old.YMax; y++)
        {
            var row = mask.AsSpan(y * textureWidth, textureWidth);
            if (now.Width <= 0 || y < now.Y || y >= now.YMax)
            {
                row.Slice(old.X, old.Width).Clear();
                continue;
            }
            if (old.X < now.X) row.Slice(old.X, Math.Min(old.XMax, now.X) - old.X).Clear();
            if (old.XMax > now.XMax) row.Slice(Math.Max(old.X, now.XMax), old.XMax - Math.Max(old.X, now.XMax)).Clear();
        }
    }

    /// <summary>Writes every mask pixel of the rectangle from the run's bits: the fill color on region and border, clear elsewhere.</summary>
    // Every touch runs this on the main thread: compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteMaskRect(Color32[] mask, RectInt r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        uint fill = Unsafe.As<Color32, uint>(ref fillColor);
        var fillVector = Vector128.Create(fill);
        var lowLanes = Vector128.Create(1u, 2u, 4u, 8u);
        var highLanes = Vector128.Create(16u, 32u, 64u, 128u);
        ref uint dst = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(mask));
        int width = textureWidth, x0 = r.X, x1 = r.XMax - 1;
        for (int y = r.Y; y < r.YMax; y++)
        {
            int rowPixel = y * width, rowWord = y * stride;
            for (int w = x0 >> 6; w <= x1 >> 6; w++)
            {
                int from = Math.Max(x0, w << 6), to = Math.Min(x1, (w << 6) + 63);
                ulong set = filledBits[rowWord + w];
                if (borderInUse) set |= borderBits[rowWord + w];
                int k0 = from & 63, count = to - from + 1;
                ulong span = count == 64 ? ~0UL : ((1UL << count) - 1) << k0;
                var pixels = MemoryMarshal.CreateSpan(ref Unsafe.Add(ref dst, rowPixel + from), count);
                if ((set & span) == 0) { pixels.Clear(); continue; }
                if ((set & span) == span) { pixels.Fill(fill); continue; }
                int k = k0;
                for (; (k & 7) != 0 && k <= (to & 63); k++) Unsafe.Add(ref dst, rowPixel + (w << 6) + k) = ((set >> k) & 1) != 0 ? fill : 0u;
                for (; k + 8 <= (to & 63) + 1; k += 8)
                {
                    int i = rowPixel + (w << 6) + k;
                    var bits = Vector128.Create((uint)(set >> k) & 0xFFu);
                    Vector128.ConditionalSelect(Vector128.Equals(bits & lowLanes, Vector128<uint>.Zero), Vector128<uint>.Zero, fillVector)
                        .StoreUnsafe(ref dst, (nuint)i);
                    Vector128.ConditionalSelect(Vector128.Equals(bits & highLanes, Vector128<uint>.Zero), Vector128<uint>.Zero, fillVector)
                        .StoreUnsafe(ref dst, (nuint)(i + 4));
                }
                for (; k <= (to & 63); k++) Unsafe.Add(ref dst, rowPixel + (w << 6) + k) = ((set >> k) & 1) != 0 ? fill : 0u;
            }
        }
    }

    private static ulong[] BuildFlagBytes()
    {
        var table = new ulong[256];
        for (int b = 0; b < 256; b++)
        {
            ulong bytes = 0;
            for (int k = 0; k < 8; k++) bytes |= (ulong)((b >> k) & 1) << (8 * k);
            table[b] = bytes;
        }
        return table;
    }
}
