using System.Buffers.Binary;
using System.IO.Compression;
using CsCheck;

namespace Crayonbox.Fuzzing;

/// <summary>
/// Damaged picture files made from good ones: byte-level damage (bit flips, truncation, cut and
/// repeated ranges) and damage that knows the formats (wrong chunk lengths, bad CRCs, huge or zero
/// sizes in IHDR and SOF, odd bit depths and color types, dropped or repeated chunks, image data
/// that inflates to nonsense). Every case is a seed and a short list of edits, so CsCheck can
/// shrink a failure to the fewest edits.
/// </summary>
public static class PictureMutations
{
    /// <summary>One edit; its numbers are read by <see cref="Apply"/> according to <see cref="Kind"/>.</summary>
    public readonly record struct Edit(int Kind, int A, int B, uint C)
    {
        public override string ToString() => $"{(EditKind)Kind}({A},{B},{C})";
    }

    public enum EditKind { FlipBit, SetByte, Truncate, Cut, Insert, Repeat, ChunkLength, HeaderField, BadCrc, DropChunk, RepeatChunk, JunkImageData, JpegSize, JpegSegmentLength }

    private static readonly uint[] Interesting =
        [0, 1, 2, 7, 8, 255, 256, 16384, 16385, 32767, 65535, 65536, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF];

    private static readonly Gen<Edit> EditGen =
        Gen.Select(Gen.Int[0, Enum.GetValues<EditKind>().Length - 1], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], Gen.UInt,
            (k, a, b, c) => new Edit(k, a, b, c));

    /// <summary>A seed file (by index into <paramref name="seeds"/>) and one to four edits.</summary>
    public static Gen<(int Seed, Edit[] Edits)> Cases(int seeds) =>
        Gen.Select(Gen.Int[0, seeds - 1], EditGen.Array[1, 4], (s, e) => (s, e));

    public static byte[] Apply(byte[] seed, Edit[] edits)
    {
        var bytes = seed.ToArray();
        foreach (var e in edits) bytes = Apply(bytes, e);
        return bytes;
    }

    private static byte[] Apply(byte[] b, Edit e)
    {
        var n = b.Length;
        switch ((EditKind)e.Kind)
        {
            case EditKind.FlipBit when n > 0:
                b[e.A % n] ^= (byte)(1 << (e.B % 8));
                return b;
            case EditKind.SetByte when n > 0:
                b[e.A % n] = (byte)(e.B % 2 == 0 ? Interesting[e.C % Interesting.Length] : e.C);
                return b;
            case EditKind.Truncate:
                return b[..(e.A % (n + 1))];
            case EditKind.Cut when n > 0:
            {
                var at = e.A % n;
                var count = Math.Min(n - at, 1 + e.B % 64);
                return [.. b.AsSpan(0, at), .. b.AsSpan(at + count)];
            }
            case EditKind.Insert:
            {
                var at = e.A % (n + 1);
                return [.. b.AsSpan(0, at), .. Noise(e.C, 1 + e.B % 48), .. b.AsSpan(at)];
            }
            case EditKind.Repeat when n > 0:
            {
                var at = e.A % n;
                var count = Math.Min(n - at, 1 + e.B % 256);
                return [.. b.AsSpan(0, at + count), .. b.AsSpan(at, count), .. b.AsSpan(at + count)];
            }
            case EditKind.ChunkLength when Chunks(b) is { Count: > 0 } chunks:
            {
                var c = chunks[e.A % chunks.Count];
                var length = e.B % 3 == 0 ? Interesting[e.C % Interesting.Length] : (uint)(c.Length + (int)(e.C % 33) - 16);
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(c.Start), length);
                return b;
            }
            case EditKind.HeaderField when Chunks(b) is { Count: > 0 } chunks && chunks[0].Type == "IHDR" && chunks[0].Length >= 13:
            {
                var data = chunks[0].Start + 8;
                var field = e.A % 7;
                if (field < 2) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(data + field * 4), e.B % 2 == 0 ? Interesting[e.C % Interesting.Length] : e.C % 20000);
                else b[data + 6 + field] = (byte)(e.B % 2 == 0 ? e.C % 17 : e.C); // bit depth, color type, compression, filter, interlace
                FixCrc(b, chunks[0]);
                return b;
            }
            case EditKind.BadCrc when Chunks(b) is { Count: > 0 } chunks:
            {
                var c = chunks[e.A % chunks.Count];
                var at = c.Start + 8 + c.Length;
                if (at + 4 <= n) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), e.C);
                return b;
            }
            case EditKind.DropChunk when Chunks(b) is { Count: > 0 } chunks:
            {
                var c = chunks[e.A % chunks.Count];
                return [.. b.AsSpan(0, c.Start), .. b.AsSpan(Math.Min(n, c.End))];
            }
            case EditKind.RepeatChunk when Chunks(b) is { Count: > 0 } chunks:
            {
                var c = chunks[e.A % chunks.Count];
                var to = chunks[e.B % chunks.Count].Start;
                var end = Math.Min(n, c.End);
                return [.. b.AsSpan(0, to), .. b.AsSpan(c.Start, end - c.Start), .. b.AsSpan(to)];
            }
            case EditKind.JunkImageData when Chunks(b) is { } chunks && chunks.FindIndex(c => c.Type == "IDAT") is var i and >= 0:
            {
                // Either a valid zlib stream of random filter bytes and pixels (so the damage reaches
                // the unfiltering), or plain noise where the compressed data was.
                var raw = Noise(e.C, e.A % 4096);
                var junk = e.B % 2 == 0 ? Deflate(raw) : raw;
                var idat = chunks[i];
                var chunk = MakeChunk("IDAT", junk);
                return [.. b.AsSpan(0, idat.Start), .. chunk, .. b.AsSpan(Math.Min(n, idat.End))];
            }
            case EditKind.JpegSize when JpegSegments(b).FindIndex(s => s.Marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) is var i and >= 0:
            {
                var sof = JpegSegments(b)[i];
                var at = sof.Start + 4 + 1 + (e.A % 3 == 0 ? 0 : 2); // height, then width, after the precision byte
                if (e.A % 5 == 4 && sof.Start + 9 < n) b[sof.Start + 9] = (byte)e.C; // the component count
                else if (at + 2 <= n) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)(e.B % 2 == 0 ? Interesting[e.C % Interesting.Length] : e.C));
                return b;
            }
            case EditKind.JpegSegmentLength when JpegSegments(b) is { Count: > 0 } segments:
            {
                var s = segments[e.A % segments.Count];
                if (s.Start + 4 <= n) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(s.Start + 2), (ushort)(e.B % 2 == 0 ? Interesting[e.C % Interesting.Length] : e.C));
                return b;
            }
            default:
                // An edit that does not fit this file (a PNG edit on a JPEG, say) flips one bit instead.
                if (n > 0) b[e.A % n] ^= (byte)(1 << (e.B % 8));
                return b;
        }
    }

    /// <summary>Deterministic noise from a seed (so a failing case replays).</summary>
    public static byte[] Noise(uint seed, int count)
    {
        var bytes = new byte[count];
        new Random((int)seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return output.ToArray();
    }

    private readonly record struct Chunk(int Start, int Length, string Type)
    {
        public int End => Start + 12 + Length;
    }

    /// <summary>The chunks of a PNG as far as its length fields can be followed.</summary>
    private static List<Chunk> Chunks(byte[] b)
    {
        var list = new List<Chunk>();
        if (b.Length < 8 || b[0] != 0x89 || b[1] != (byte)'P') return list;
        var at = 8;
        while (at + 8 <= b.Length && list.Count < 64)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
            if (length > (uint)(b.Length - at - 8)) break;
            list.Add(new Chunk(at, (int)length, System.Text.Encoding.ASCII.GetString(b, at + 4, 4)));
            at += 12 + (int)length;
        }
        return list;
    }

    private readonly record struct Segment(int Start, int Marker);

    /// <summary>The marker segments of a JPEG up to its first scan.</summary>
    private static List<Segment> JpegSegments(byte[] b)
    {
        var list = new List<Segment>();
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return list;
        var at = 2;
        while (at + 4 <= b.Length && b[at] == 0xFF && list.Count < 64)
        {
            var marker = b[at + 1];
            list.Add(new Segment(at, marker));
            if (marker == 0xDA) break;
            at += 2 + BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at + 2));
        }
        return list;
    }

    private static byte[] MakeChunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static void FixCrc(byte[] b, Chunk c)
    {
        if (c.End <= b.Length) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(c.Start + 8 + c.Length), Crc32(b.AsSpan(c.Start + 4, 4 + c.Length)));
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>The PNG chunk CRC (CRC-32 over type and data), so a changed header still passes the check.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in bytes) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
