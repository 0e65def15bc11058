using System.Buffers.Binary;
using System.IO.Compression;

namespace Crayonbox.Engine.Imaging;

/// <summary>
/// Plays an animated PNG (8-bit RGBA, not interlaced, as <see cref="AnimatedPngWriter"/> writes): the
/// file is indexed once, and each <see cref="Advance"/> puts the next frame together on one canvas,
/// so a long film costs one picture of memory rather than one a frame. Safe off the main thread.
/// </summary>
public sealed class AnimatedPng
{
    private readonly byte[] _file;
    private readonly List<FrameInfo> _frames;
    private byte[]? _previous;
    private int _next;

    private sealed record FrameInfo(int X, int Y, int Width, int Height, int DelayMs, byte Dispose, byte Blend, List<(int At, int Length)> Data);

    private AnimatedPng(byte[] file, int width, int height, List<FrameInfo> frames)
    {
        _file = file;
        Width = width;
        Height = height;
        _frames = frames;
        Canvas = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameCount => _frames.Count;

    /// <summary>The picture as it stands after the last frame put together (RGBA, top row first).</summary>
    public byte[] Canvas { get; }

    /// <summary>The frame now on the canvas (-1 before the first).</summary>
    public int Current { get; private set; } = -1;

    /// <summary>How long the frame on the canvas stays (in milliseconds).</summary>
    public int CurrentDelayMs => Current < 0 ? 0 : _frames[Current].DelayMs;

    /// <summary>True when the last frame is on the canvas.</summary>
    public bool AtEnd => Current == _frames.Count - 1;

    /// <summary>
    /// Whether the PNG bytes announce an animation: an acTL chunk before the image data. Looks only at
    /// chunk headers, so the head of a file is enough.
    /// </summary>
    public static bool IsAnimated(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) return false;
        var at = 8;
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var type = file.Slice(at + 4, 4);
            if (type.SequenceEqual("acTL"u8)) return true;
            if (type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8)) return false;
            if (length > int.MaxValue - 12) return false;
            at += 12 + (int)length;
        }
        return false;
    }

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Indexes the film's frames; null with the reason when it is not one we can play.</summary>
    public static AnimatedPng? TryOpen(byte[] file, out string? error)
    {
        try
        {
            error = null;
            return Open(file);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private static AnimatedPng Open(byte[] file)
    {
        if (!file.AsSpan().StartsWith(Signature)) throw new InvalidDataException("not a PNG file");
        var at = 8;
        int width = 0, height = 0;
        var frames = new List<FrameInfo>();
        FrameInfo? pending = null;
        var sawActl = false;
        while (at + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            if (length > int.MaxValue || at + 12 + (long)length > file.Length) throw new InvalidDataException($"a chunk at {at} runs past the end of the file");
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, (int)length);
            var bodyAt = at + 8;
            at += 12 + (int)length;
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("the header is damaged");
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (width <= 0 || height <= 0 || width > ImageCodec.MaxDimension || height > ImageCodec.MaxDimension) throw new InvalidDataException($"a {width}x{height} picture cannot be played");
                    if (body[8] != 8 || body[9] != 6 || body[12] != 0) throw new InvalidDataException("only 8-bit RGBA films that are not interlaced are played");
                    break;
                case "acTL":
                    sawActl = true;
                    break;
                case "fcTL":
                {
                    if (length != 26) throw new InvalidDataException("a frame control is damaged");
                    var w = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    var h = (int)BinaryPrimitives.ReadUInt32BigEndian(body[8..]);
                    var x = (int)BinaryPrimitives.ReadUInt32BigEndian(body[12..]);
                    var y = (int)BinaryPrimitives.ReadUInt32BigEndian(body[16..]);
                    if (w <= 0 || h <= 0 || x < 0 || y < 0 || (long)x + w > width || (long)y + h > height) throw new InvalidDataException($"frame {frames.Count} lies outside the picture");
                    int num = BinaryPrimitives.ReadUInt16BigEndian(body[20..]), den = BinaryPrimitives.ReadUInt16BigEndian(body[22..]);
                    var delay = (int)Math.Round(num * 1000.0 / (den == 0 ? 100 : den));
                    pending = new FrameInfo(x, y, w, h, delay, body[24], body[25], new List<(int, int)>());
                    frames.Add(pending);
                    break;
                }
                case "IDAT":
                    // Image data before any frame control is the still picture alone, not part of the film.
                    if (pending != null && frames.Count == 1) pending.Data.Add((bodyAt, (int)length));
                    break;
                case "fdAT":
                    if (pending == null || length < 4) throw new InvalidDataException("frame data without its frame control");
                    pending.Data.Add((bodyAt + 4, (int)length - 4));
                    break;
                case "IEND":
                    at = file.Length;
                    break;
            }
        }
        if (!sawActl) throw new InvalidDataException("the picture is not a film");
        frames.RemoveAll(f => f.Data.Count == 0);
        if (frames.Count == 0) throw new InvalidDataException("the film holds no frames");
        return new AnimatedPng(file, width, height, frames);
    }

    /// <summary>The next <see cref="Advance"/> puts the first frame on a clear canvas.</summary>
    public void Restart()
    {
        _next = 0;
        Current = -1;
    }

    /// <summary>Puts the next frame on the canvas, starting again after the last. Throws <see cref="InvalidDataException"/> on damaged data.</summary>
    public void Advance()
    {
        if (_next >= _frames.Count || _next == 0)
        {
            _next = 0;
            Array.Clear(Canvas);
        }
        else if (Current >= 0)
        {
            // What the frame on the canvas leaves behind for the next.
            var done = _frames[Current];
            if (done.Dispose == 1) ClearRect(done);
            else if (done.Dispose == 2 && _previous != null) Array.Copy(_previous, Canvas, Canvas.Length);
        }
        var f = _frames[_next];
        if (f.Dispose == 2) _previous = (byte[])Canvas.Clone();
        var pixels = Inflate(f);
        var stride = f.Width * 4;
        for (var row = 0; row < f.Height; row++)
        {
            var dst = ((f.Y + row) * Width + f.X) * 4;
            if (f.Blend == 0) Array.Copy(pixels, row * stride, Canvas, dst, stride);
            else BlendRow(pixels.AsSpan(row * stride, stride), Canvas.AsSpan(dst, stride));
        }
        Current = _next;
        _next++;
    }

    private void ClearRect(FrameInfo f)
    {
        for (var row = 0; row < f.Height; row++) Canvas.AsSpan(((f.Y + row) * Width + f.X) * 4, f.Width * 4).Clear();
    }

    private static void BlendRow(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (var i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            if (a == 255) { src.Slice(i, 4).CopyTo(dst[i..]); continue; }
            if (a == 0) continue;
            int da = dst[i + 3];
            var outA = a + da * (255 - a) / 255;
            if (outA == 0) continue;
            for (var c = 0; c < 3; c++) dst[i + c] = (byte)((src[i + c] * a + dst[i + c] * da * (255 - a) / 255) / outA);
            dst[i + 3] = (byte)outA;
        }
    }

    private byte[] Inflate(FrameInfo f)
    {
        var stride = f.Width * 4;
        var raw = new byte[f.Height * (stride + 1)];
        using (var joined = new MemoryStream())
        {
            foreach (var (at, length) in f.Data) joined.Write(_file, at, length);
            joined.Position = 0;
            using var z = new ZLibStream(joined, CompressionMode.Decompress);
            var got = 0;
            while (got < raw.Length)
            {
                var n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new InvalidDataException($"frame {Current + 1} ends early");
                got += n;
            }
        }
        var pixels = new byte[f.Height * stride];
        for (var y = 0; y < f.Height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= 4 ? row[i - 4] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = i >= 4 && y > 0 ? up[i - 4] : 0;
                var p = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
                row[i] = (byte)(src[i] + p);
            }
        }
        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
