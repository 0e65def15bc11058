using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Crayonbox.Engine.Imaging;

/// <summary>
/// Writes an animated PNG frame by frame, on the CPU (safe off the main thread; one writer is used by
/// one thread at a time). Every frame is an RGBA picture of the whole animation, top row first; an
/// animation that is opaque throughout is stored as RGB.
/// A viewer that knows only still PNGs shows the file's plain image: a still picture given at the
/// start, which is then no part of the animation (a film that begins on an empty page can still show
/// its finished drawing there), or without one the first frame. The first frame covers the whole
/// picture; each later one stores only the rectangle that changed since the one before (drawn over
/// it: dispose "none", blend "source"), which keeps a slowly growing drawing small.
/// </summary>
public sealed class AnimatedPngWriter
{
    /// <summary>Longest delay one frame can hold; its delay is stored in milliseconds in 16 bits.</summary>
    public const int MaxDelayMs = ushort.MaxValue;

    /// <summary>A frame's rectangle in pixels, from the picture's top-left corner.</summary>
    public readonly record struct FrameRegion(int X, int Y, int Width, int Height);

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Stream _output;
    private readonly int _width, _height, _frameCount, _maxChunkData;
    private readonly CompressionLevel _level;
    private readonly bool _hasStill;
    // Color channels stored per pixel: 3 for an animation that is opaque throughout, else 4.
    private readonly int _channels;
    private byte[]? _previous;
    private uint _sequence;

    /// <summary>Frames written so far.</summary>
    public int FramesWritten { get; private set; }

    /// <summary>True once the end of the file was written.</summary>
    public bool IsFinished { get; private set; }

    /// <param name="frameCount">How many frames will follow; the header states it before the first.</param>
    /// <param name="plays">How many times a viewer plays the animation; 0 for ever.</param>
    /// <param name="maxChunkData">Image data longer than this is split over several chunks.</param>
    /// <param name="still">
    /// The plain image shown where the animation is not played (RGBA, top row first, the animation's
    /// size), written now; null to let the first frame be it.
    /// </param>
    /// <param name="opaque">
    /// Every pixel of every frame is opaque: the file stores three channels, not four (the frames are
    /// still handed over as RGBA; their alpha is left out).
    /// </param>
    public AnimatedPngWriter(Stream output, int width, int height, int frameCount, int plays = 0,
        CompressionLevel level = CompressionLevel.Optimal, int maxChunkData = 1 << 20, byte[]? still = null, bool opaque = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width <= 0 || height <= 0 || width > ImageCodec.MaxDimension || height > ImageCodec.MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), $"an animation of {width}x{height} pixels cannot be written");
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(plays);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxChunkData, 1);
        if (still != null && still.Length != width * 4 * height)
            throw new ArgumentException($"a still of {width}x{height} RGBA pixels is {width * 4 * height} bytes, not {still.Length}", nameof(still));
        (_output, _width, _height, _frameCount, _level, _maxChunkData) = (output, width, height, frameCount, level, maxChunkData);
        _hasStill = still != null;
        _channels = opaque ? 3 : 4;

        _output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = (byte)(opaque ? 2 : 6); // RGB or RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk("IHDR"u8, header);

        Span<byte> animation = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(animation, (uint)frameCount);
        BinaryPrimitives.WriteUInt32BigEndian(animation[4..], (uint)plays);
        WriteChunk("acTL"u8, animation);

        // Image data with no frame control before it: the plain image, which the animation leaves out.
        if (still != null) WriteImageData(Compress(still, width * 4, new FrameRegion(0, 0, width, height)), plain: true);
    }

    /// <summary>
    /// Encodes a whole animation into a file's bytes; each frame is shown for its delay, and the still
    /// (when given) is the plain image.
    /// </summary>
    public static byte[] Encode(int width, int height, IReadOnlyList<(byte[] Rgba, int DelayMs)> frames, int plays = 0, byte[]? still = null, bool opaque = false)
    {
        ArgumentNullException.ThrowIfNull(frames);
        using var output = new MemoryStream();
        var writer = new AnimatedPngWriter(output, width, height, frames.Count, plays, still: still, opaque: opaque);
        foreach (var (rgba, delay) in frames) writer.AddFrame(rgba, delay);
        writer.Finish();
        return output.ToArray();
    }

    /// <summary>
    /// Adds the next frame (RGBA, top row first, the animation's size), shown for
    /// <paramref name="delayMs"/> milliseconds (cut to 0..<see cref="MaxDelayMs"/>).
    /// </summary>
    public void AddFrame(ReadOnlySpan<byte> rgba, int delayMs)
    {
        if (IsFinished || FramesWritten == _frameCount)
            throw new InvalidOperationException($"the animation was announced with {_frameCount} frames; no more can be added");
        var stride = _width * 4;
        if (rgba.Length != stride * _height)
            throw new ArgumentException($"a frame of {_width}x{_height} RGBA pixels is {stride * _height} bytes, not {rgba.Length}", nameof(rgba));

        var region = _previous == null ? new FrameRegion(0, 0, _width, _height) : ChangedRegion(_previous, rgba);

        Span<byte> control = stackalloc byte[26];
        BinaryPrimitives.WriteUInt32BigEndian(control, _sequence++);
        BinaryPrimitives.WriteUInt32BigEndian(control[4..], (uint)region.Width);
        BinaryPrimitives.WriteUInt32BigEndian(control[8..], (uint)region.Height);
        BinaryPrimitives.WriteUInt32BigEndian(control[12..], (uint)region.X);
        BinaryPrimitives.WriteUInt32BigEndian(control[16..], (uint)region.Y);
        BinaryPrimitives.WriteUInt16BigEndian(control[20..], (ushort)Math.Clamp(delayMs, 0, MaxDelayMs));
        BinaryPrimitives.WriteUInt16BigEndian(control[22..], 1000);
        control[24] = 0; // dispose: leave the frame in place for the next one to draw over
        control[25] = 0; // blend: the frame's pixels replace what is under them
        WriteChunk("fcTL"u8, control);

        WriteImageData(Compress(rgba, stride, region), plain: FramesWritten == 0 && !_hasStill);

        _previous ??= new byte[stride * _height];
        rgba.CopyTo(_previous);
        FramesWritten++;
    }

    /// <summary>Ends the file. Every announced frame must have been added.</summary>
    public void Finish()
    {
        if (IsFinished) return;
        if (FramesWritten != _frameCount)
            throw new InvalidOperationException($"the animation was announced with {_frameCount} frames but {FramesWritten} were added");
        WriteChunk("IEND"u8, []);
        _output.Flush();
        IsFinished = true;
    }

    /// <summary>
    /// The smallest rectangle holding every pixel that differs from the frame before. A frame equal to
    /// the one before still needs a rectangle of at least one pixel: its top-left one, unchanged.
    /// </summary>
    internal FrameRegion ChangedRegion(ReadOnlySpan<byte> before, ReadOnlySpan<byte> now)
    {
        var stride = _width * 4;
        int top = -1, bottom = -1;
        for (var y = 0; y < _height; y++)
        {
            if (before.Slice(y * stride, stride).SequenceEqual(now.Slice(y * stride, stride))) continue;
            if (top < 0) top = y;
            bottom = y;
        }
        if (top < 0) return new FrameRegion(0, 0, 1, 1);
        int left = _width, right = -1;
        for (var y = top; y <= bottom; y++)
        {
            var a = before.Slice(y * stride, stride);
            var b = now.Slice(y * stride, stride);
            for (var x = 0; x < left; x++)
                if (!a.Slice(x * 4, 4).SequenceEqual(b.Slice(x * 4, 4))) { left = x; break; }
            for (var x = _width - 1; x > right; x--)
                if (!a.Slice(x * 4, 4).SequenceEqual(b.Slice(x * 4, 4))) { right = x; break; }
        }
        return new FrameRegion(left, top, right - left + 1, bottom - top + 1);
    }

    // Each row gets the filter that leaves the smallest sum of byte magnitudes, the usual guess at
    // what deflate packs best; flat colored areas mostly end up as runs of zeros.
    private byte[] Compress(ReadOnlySpan<byte> rgba, int stride, FrameRegion region)
    {
        var channels = _channels;
        var rowBytes = region.Width * channels;
        var prior = new byte[rowBytes];
        var row = new byte[rowBytes];
        var trial = new byte[5][];
        for (var f = 0; f < 5; f++) trial[f] = new byte[rowBytes];
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, _level, leaveOpen: true))
        {
            for (var y = 0; y < region.Height; y++)
            {
                var source = rgba.Slice((region.Y + y) * stride + region.X * 4, region.Width * 4);
                if (channels == 4) source.CopyTo(row);
                else
                    for (var x = 0; x < region.Width; x++)
                        (row[x * 3], row[x * 3 + 1], row[x * 3 + 2]) = (source[x * 4], source[x * 4 + 1], source[x * 4 + 2]);
                var best = 0;
                var bestScore = long.MaxValue;
                for (var f = 0; f < 5; f++)
                {
                    var score = Filter(f, row, prior, trial[f], channels);
                    if (score < bestScore) (best, bestScore) = (f, score);
                }
                zlib.WriteByte((byte)best);
                zlib.Write(trial[best]);
                (prior, row) = (row, prior);
            }
        }
        return packed.ToArray();
    }

    private static long Filter(int type, byte[] row, byte[] prior, byte[] output, int bpp)
    {
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
            var predicted = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            var value = (byte)(row[i] - predicted);
            output[i] = value;
            score += value < 128 ? value : 256 - value;
        }
        return score;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Writes compressed image data in chunks: the plain image's (IDAT) or a later frame's (fdAT).</summary>
    private void WriteImageData(byte[] data, bool plain)
    {
        for (var at = 0; at < data.Length; at += _maxChunkData)
        {
            var part = data.AsSpan(at, Math.Min(_maxChunkData, data.Length - at));
            if (plain) WriteChunk("IDAT"u8, part);
            else WriteFrameData(part);
        }
    }

    private void WriteFrameData(ReadOnlySpan<byte> part)
    {
        var body = new byte[4 + part.Length];
        BinaryPrimitives.WriteUInt32BigEndian(body, _sequence++);
        part.CopyTo(body.AsSpan(4));
        WriteChunk("fdAT"u8, body);
    }

    private void WriteChunk(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        _output.Write(word);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        _output.Write(type);
        _output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        _output.Write(word);
    }
}
