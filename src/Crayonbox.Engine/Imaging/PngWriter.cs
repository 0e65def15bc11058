/*
 * Turns RGBA pixels into a complete PNG held in memory. Encode writes the signature and header
 * chunk, then picks a filter for each row by trial and pushes the winner through a ZLibStream into
 * ChunkStream, which cuts the compressed bytes into IDAT chunks. WriteChunk frames each chunk and
 * has Crc32 compute its checksum. The order of calls is the order of the file, so both streams
 * must be disposed before the IEND chunk is written.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Crayonbox.Engine.Imaging;

/// <summary>
/// Writes 8-bit RGBA PNGs a row at a time: each row is filtered into a small buffer and fed to the
/// platform's deflate, so encoding a picture holds no copy of it beyond the pixels given (a whole-image
/// encoder holds a filtered copy, a flipped copy and its compressor's tables besides).
/// </summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes RGBA rows, the first row of <paramref name="rgba"/> at the top or, with <paramref name="bottomUp"/>, at the bottom.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool bottomUp)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a {width}x{height} picture cannot be encoded");
        // A width whose row would exceed the int range throws OverflowException here instead of
        // wrapping to a wrong stride.
        var stride = checked(width * 4);
        // A longer buffer is accepted; rows are counted from its start and the surplus is ignored.
        if (rgba.Length < (long)stride * height) throw new ArgumentException($"{rgba.Length} bytes are too few for {width}x{height} RGBA");

        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);

        // Disposal runs in reverse: the ZLibStream first pushes out its last compressed bytes,
        // then ChunkStream writes them as the final IDAT chunk.
        using (var idat = new ChunkStream(output))
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            var pool = ArrayPool<byte>.Shared;
            // One byte more than the row, for the filter number in front. Rented arrays can be
            // longer than asked, hence the explicit lengths below.
            var best = pool.Rent(stride + 1);
            var trial = pool.Rent(stride + 1);
            try
            {
                ReadOnlySpan<byte> previous = default;
                for (var y = 0; y < height; y++)
                {
                    // With bottomUp and a height of 3, y = 0, 1, 2 reads rows 2, 1, 0, so the file
                    // still runs from the top down.
                    var row = rgba.Slice((bottomUp ? height - 1 - y : y) * stride, stride);
                    var bestSum = long.MaxValue;
                    // The filter that leaves the smallest sum of bytes (as signed) compresses best, usually.
                    for (byte f = 0; f <= 4; f++)
                    {
                        // With no row above, filter 2 predicts 0 like filter 0, and filter 4
                        // predicts the left byte like filter 1, so both would only repeat a
                        // result.
                        if (y == 0 && f is 2 or 4) continue;
                        var sum = Filter(f, row, previous, trial.AsSpan(0, stride + 1));
                        if (sum < bestSum)
                        {
                            // Swapping the references keeps the winner from being overwritten by
                            // the next trial. On a tie the lower filter number stays.
                            bestSum = sum;
                            (best, trial) = (trial, best);
                        }
                    }
                    z.Write(best, 0, stride + 1);
                    // Prediction needs the unfiltered row above in picture order, which for
                    // bottomUp lies after this one in memory.
                    previous = row;
                }
            }
            finally
            {
                pool.Return(best);
                pool.Return(trial);
            }
        }
        WriteChunk(output, "IEND"u8, default);
        return output.ToArray();
    }

    /// <summary>
    /// Fills dst with the filter number and the row's differences from its prediction, and returns
    /// their summed magnitudes. Neighbours outside the picture count as 0; "left" is 4 bytes back,
    /// the same channel of the previous pixel.
    /// </summary>
    private static long Filter(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, Span<byte> dst)
    {
        dst[0] = type;
        long sum = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= 4 ? row[i - 4] : 0;
            int b = up.IsEmpty ? 0 : up[i];
            int c = i >= 4 && !up.IsEmpty ? up[i - 4] : 0;
            var predicted = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The difference wraps modulo 256: 3 - 5 is stored as 254 and counts as 2 in the sum.
            var v = (byte)(row[i] - predicted);
            dst[i + 1] = v;
            sum += v < 128 ? v : 256 - v;
        }
        return sum;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c; ties go to a, then b, an order decoders share.
        // For a = 10, b = 20, c = 12 the estimate is 18, so b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length.
        var crc = Crc32.Update(Crc32.Update(Crc32.Start, type), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        output.Write(word);
    }

    /// <summary>Cuts what deflate writes into IDAT chunks of up to 64 KB.</summary>
    private sealed class ChunkStream(Stream output) : Stream
    {
        private readonly byte[] _buffer = new byte[65536];
        private int _used;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> data)
        {
            while (!data.IsEmpty)
            {
                var n = Math.Min(data.Length, _buffer.Length - _used);
                data[..n].CopyTo(_buffer.AsSpan(_used));
                _used += n;
                data = data[n..];
                // Emptying a full buffer at once leaves room for the next pass, so n is never 0.
                // 70000 bytes into an empty buffer give one chunk of 65536 and leave 4464 waiting.
                if (_used == _buffer.Length) Flush();
            }
        }

        public override void Flush()
        {
            // Nothing waiting means no chunk, so repeated flushes add no empty IDAT.
            if (_used == 0) return;
            WriteChunk(output, "IDAT"u8, _buffer.AsSpan(0, _used));
            _used = 0;
        }

        protected override void Dispose(bool disposing)
        {
            // Writes the last, partly filled chunk; output stays open because IEND still has to
            // follow.
            if (disposing) Flush();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static class Crc32
    {
        private static readonly uint[] Table = MakeTable();
        public const uint Start = 0xFFFFFFFF;

        private static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                // Works from the low bit up: n = 128 shifts down to 1 in seven steps, and the
                // eighth gives 0xEDB88320.
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Takes and returns the running value, so calls can be chained over several spans; begin
        /// with Start and pass the last result to Finish.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        public static uint Finish(uint crc) => crc ^ 0xFFFFFFFF;
    }
}
