namespace Crayonbox.Engine.Imaging;

/// <summary>
/// Checks that a PNG's chunks and a JPEG's marker segments fit in the file, before the decoder sees
/// it. The decoder skips a chunk or segment by its length field without looking where that lands:
/// a length past the end of the file, or one so large it wraps round to a step backwards, leaves it
/// reading the same bytes for ever on a damaged file.
/// </summary>
internal static class FileLayout
{
    /// <summary>Longest chunk the PNG format allows.</summary>
    private const uint MaxPngChunk = int.MaxValue;

    /// <summary>
    /// Why the PNG's chunks do not fit in the file, or null when they do. Whatever follows the end
    /// chunk is ignored, as a missing end chunk is (the picture data may still be whole).
    /// </summary>
    public static string? PngProblem(ReadOnlySpan<byte> b)
    {
        var at = 8; // past the signature
        while (at < b.Length)
        {
            if (at + 8 > b.Length) return $"the file ends inside a chunk header at byte {at}";
            var length = (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
            if (length > MaxPngChunk || at + 12L + length > b.Length)
                return $"chunk {ChunkType(b.Slice(at + 4, 4))} of {length} bytes at byte {at} runs past the end ({b.Length} bytes)";
            if (b.Slice(at + 4, 4).SequenceEqual("IEND"u8)) return null;
            at += 12 + (int)length;
        }
        return null;
    }

    /// <summary>
    /// Why the JPEG's marker segments do not fit in the file, or null when they do. Scan data is
    /// passed over up to the next marker; a file that ends inside a scan is left to the decoder (a
    /// truncated picture decodes with its missing part grey).
    /// </summary>
    public static string? JpegProblem(ReadOnlySpan<byte> b)
    {
        var at = 2; // past the start-of-image marker
        var inScan = false;
        while (at < b.Length)
        {
            if (inScan)
            {
                var next = b[at..].IndexOf((byte)0xFF);
                if (next < 0) return null;
                at += next;
                if (at + 1 >= b.Length) return null;
                var following = b[at + 1];
                // A stuffed zero byte, a restart marker or fill: still scan data.
                if (following == 0x00 || following is >= 0xD0 and <= 0xD7)
                {
                    at += 2;
                    continue;
                }
                if (following == 0xFF)
                {
                    at++;
                    continue;
                }
                inScan = false;
            }
            if (b[at] != 0xFF) return $"no marker at byte {at}";
            while (at < b.Length && b[at] == 0xFF) at++;
            if (at >= b.Length) return null;
            var marker = b[at++];
            if (marker == 0xD9) return null; // end of image
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) continue; // markers without a segment
            if (at + 2 > b.Length) return $"the file ends in marker FF{marker:X2}";
            var length = (b[at] << 8) | b[at + 1];
            if (length < 2) return $"segment FF{marker:X2} at byte {at - 2} is shorter than its length field";
            if (at + length > b.Length)
                return $"segment FF{marker:X2} of {length} bytes at byte {at - 2} runs past the end ({b.Length} bytes)";
            at += length;
            if (marker == 0xDA) inScan = true;
        }
        return null;
    }

    private static string ChunkType(ReadOnlySpan<byte> type)
    {
        Span<char> name = stackalloc char[4];
        for (var i = 0; i < 4; i++) name[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(name);
    }
}
