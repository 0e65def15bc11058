using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Crayonbox.Engine.Core;

namespace Crayonbox.Coloring;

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
