/*
 * Parses a whole animated PNG into its frames, each stored as the full picture shown at that
 * point, and throws on the first rule broken. Read walks the chunks once, and its local state
 * records which image the coming data belongs to. An fcTL opens a frame, IDAT or fdAT chunks add
 * compressed bytes to it, and the next fcTL or IEND closes it through the local EndFrame, which
 * inflates the bytes and lays them over the previous canvas. Inflate also decodes a still image
 * that stands apart from the animation. Instances are made only at IEND, after the final counts
 * agree.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>
/// A strict reader of the animated PNGs the app writes (RGBA, 8 bits, not interlaced), written apart
/// from the writer so the tests check the file against the format rather than against the writer's
/// own idea of it: chunk order, checksums (its own table), sequence numbers, frame rectangles, and
/// every frame put together on the canvas as a viewer does. The plain image (what a viewer of still
/// pictures shows) is either the first frame or, with no frame control before it, an image of its own
/// that the animation leaves out. Any fault throws
/// <see cref="InvalidDataException"/> naming it.
/// </summary>
public sealed class AnimatedPngReader
{
    /// <summary>
    /// The rectangle is the part this frame replaced, while Canvas is the whole picture after it,
    /// so Canvas is indexed with the reader's Width and not the frame's. The delay, dispose and
    /// blend values are kept as stored.
    /// </summary>
    public sealed record Frame(int X, int Y, int Width, int Height, int DelayNum, int DelayDen, byte Dispose, byte Blend, byte[] Canvas)
    {
        /// <summary>
        /// A zero denominator counts as 100, as the format defines: 5 over 0 is 0.05 seconds, not a
        /// division by zero.
        /// </summary>
        public double DelaySeconds => DelayNum / (double)(DelayDen == 0 ? 100 : DelayDen);
    }

    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// The play count as acTL stores it; in the format 0 means repeat without end.
    /// </summary>
    public int Plays { get; private init; }

    /// <summary>The header's color type: 6 for RGBA, 2 for RGB.</summary>
    public byte ColorType { get; private init; }
    public IReadOnlyList<Frame> Frames { get; private init; } = [];

    /// <summary>The plain image (RGBA, top row first), whichever way the file holds it.</summary>
    public byte[] DefaultImage { get; private init; } = [];

    /// <summary>True when the plain image is the animation's first frame; false when it stands apart.</summary>
    public bool DefaultIsFrame { get; private init; }

    /// <summary>Chunk types in file order, for checks on the layout.</summary>
    public IReadOnlyList<string> Chunks { get; private init; } = [];

    /// <summary>
    /// Built once for the type and only read afterwards, so every Read can share it.
    /// </summary>
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Each entry is the remainder of one byte after eight shift steps, low bit first. For n = 128
    /// seven shifts bring the set bit down to 1, and the eighth gives 0xEDB88320 itself.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// The register starts with all bits set and is inverted at the end, as PNG requires; leaving
    /// out either step gives a different sum for the same bytes.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write "throw" and the compiler
    /// knows the path ends there.
    /// </summary>
    private static InvalidDataException Bad(string what) => new(what);

    public static AnimatedPngReader Read(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!file.AsSpan().StartsWith(signature)) throw Bad("no PNG signature");
        var at = 8;
        var chunks = new List<string>();
        // A frameCount of -1 means no acTL has been seen, which keeps that case distinct from an
        // announced count of 0.
        int width = 0, height = 0, frameCount = -1, plays = 0;
        byte colorType = 6;
        uint expectedSequence = 0;
        var frames = new List<Frame>();
        byte[]? canvas = null;
        (int X, int Y, int W, int H, int Num, int Den, byte Dispose, byte Blend)? pending = null;
        MemoryStream? data = null;
        var sawIdat = false;
        var idatEnded = false;
        var pendingTakesIdat = false;
        var sawFcTL = false;
        MemoryStream? separate = null;

        // A frame's data may be spread over several chunks, so its end shows only when the next
        // fcTL or IEND arrives; both call this. At the first fcTL nothing is pending and it
        // returns at once.
        void EndFrame()
        {
            if (pending is not { } p || data == null) return;
            var pixels = Inflate(data.ToArray(), p.W, p.H, colorType == 2 ? 3 : 4);
            // The copy gives each Frame its own array and carries over the pixels outside the
            // rectangle. Drawing into the old canvas would change frames already listed.
            var next = canvas == null ? new byte[width * height * 4] : (byte[])canvas.Clone();
            if (p.Blend != 0) throw Bad("only blend op source is expected");
            // Rows go from the tightly packed frame to their place on the canvas. With a canvas 10
            // wide and a frame at 2,1, the first row lands at byte (1 * 10 + 2) * 4 = 48.
            for (var y = 0; y < p.H; y++)
                Array.Copy(pixels, y * p.W * 4, next, ((p.Y + y) * width + p.X) * 4, p.W * 4);
            frames.Add(new Frame(p.X, p.Y, p.W, p.H, p.Num, p.Den, p.Dispose, p.Blend, next));
            if (p.Dispose != 0) throw Bad("only dispose op none is expected");
            canvas = next;
            pending = null;
            data = null;
        }

        while (true)
        {
            // Twelve bytes is the smallest chunk: length, type and CRC with an empty body. A file
            // that stops without IEND ends up here, since only IEND leaves the loop normally.
            if (at + 12 > file.Length) throw Bad($"file ends inside a chunk header at {at}");
            var length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            // Adding an int and a uint is done in long, so a huge length cannot wrap round and
            // pass. The casts to int below rely on this check.
            if (length > int.MaxValue || at + 12 + length > file.Length) throw Bad($"chunk at {at} runs past the end");
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + (int)length));
            // The sum covers the type and the body but not the length field, hence the start at 4
            // and the 4 extra bytes.
            if (Crc(file.AsSpan(at + 4, 4 + (int)length)) != stored) throw Bad($"{type} chunk at {at} has a wrong CRC");
            at += 12 + (int)length;
            if (chunks.Count == 0 && type != "IHDR") throw Bad("IHDR is not the first chunk");
            chunks.Add(type);

            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw Bad("IHDR length");
                    // A size of 2^31 or more turns negative in the cast and is refused by the
                    // check for an empty picture.
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (width <= 0 || height <= 0) throw Bad("empty picture");
                    if (body[8] != 8 || (body[9] != 6 && body[9] != 2) || body[10] != 0 || body[11] != 0 || body[12] != 0) throw Bad("not 8-bit RGBA or RGB, deflate, not interlaced");
                    colorType = body[9];
                    break;
                case "acTL":
                    if (sawIdat) throw Bad("acTL after IDAT");
                    if (frameCount >= 0) throw Bad("two acTL chunks");
                    frameCount = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    plays = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (frameCount < 1) throw Bad("acTL announces no frames");
                    break;
                case "fcTL":
                {
                    if (length != 26) throw Bad("fcTL length");
                    // fcTL and fdAT share one counter that starts at 0, and IDAT has no number. A
                    // film of three frames whose first is the plain image runs fcTL 0, IDAT, fcTL
                    // 1, fdAT 2, fcTL 3, fdAT 4.
                    if (BinaryPrimitives.ReadUInt32BigEndian(body) != expectedSequence) throw Bad($"fcTL sequence {BinaryPrimitives.ReadUInt32BigEndian(body)}, expected {expectedSequence}");
                    expectedSequence++;
                    // Must come before pending and data are replaced below, and before
                    // frames.Count is used to tell whether this is the first frame.
                    EndFrame();
                    sawFcTL = true;
                    // Image data followed by a frame control closes the IDAT run, so a later IDAT
                    // is refused.
                    if (sawIdat && !idatEnded) idatEnded = true;
                    var w = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    var h = (int)BinaryPrimitives.ReadUInt32BigEndian(body[8..]);
                    var x = (int)BinaryPrimitives.ReadUInt32BigEndian(body[12..]);
                    var y = (int)BinaryPrimitives.ReadUInt32BigEndian(body[16..]);
                    if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > width || y + h > height) throw Bad($"frame rectangle {x},{y} {w}x{h} outside {width}x{height}");
                    // With the whole picture covered, no pixel of the blank starting canvas is
                    // left showing in any frame.
                    if (frames.Count == 0 && (x != 0 || y != 0 || w != width || h != height)) throw Bad("the first frame must cover the picture");
                    // Only a frame whose fcTL precedes the image data is stored in IDAT; later
                    // ones must use fdAT. Both cases below check this flag.
                    pendingTakesIdat = !sawIdat;
                    pending = (x, y, w, h, BinaryPrimitives.ReadUInt16BigEndian(body[20..]), BinaryPrimitives.ReadUInt16BigEndian(body[22..]), body[24], body[25]);
                    data = new MemoryStream();
                    break;
                }
                case "IDAT":
                    if (frameCount < 0) throw Bad("IDAT before acTL");
                    if (idatEnded) throw Bad("IDAT chunks are not consecutive");
                    if (!sawFcTL)
                    {
                        // No frame control yet: the plain image stands apart from the animation.
                        separate ??= new MemoryStream();
                        separate.Write(body);
                    }
                    else if (pending == null || !pendingTakesIdat) throw Bad("IDAT after a later frame's fcTL");
                    else data!.Write(body);
                    sawIdat = true;
                    break;
                case "fdAT":
                    if (!sawIdat) throw Bad("fdAT before IDAT");
                    if (BinaryPrimitives.ReadUInt32BigEndian(body) != expectedSequence) throw Bad($"fdAT sequence {BinaryPrimitives.ReadUInt32BigEndian(body)}, expected {expectedSequence}");
                    expectedSequence++;
                    if (pending == null || pendingTakesIdat) throw Bad("fdAT without its own fcTL");
                    // The first four bytes are the sequence number; only the rest belongs to the
                    // compressed stream.
                    data!.Write(body[4..]);
                    break;
                case "IEND":
                    EndFrame();
                    // The position has already moved past IEND, so it equals the file length only
                    // when nothing follows.
                    if (at != file.Length) throw Bad("bytes after IEND");
                    if (!sawIdat) throw Bad("no IDAT");
                    if (frameCount < 0) throw Bad("no acTL: not an animation");
                    if (frames.Count != frameCount) throw Bad($"acTL announced {frameCount} frames, the file holds {frames.Count}");
                    // The first frame covers the picture, so its canvas is the image data as stored.
                    var plain = separate != null ? Inflate(separate.ToArray(), width, height, colorType == 2 ? 3 : 4) : frames[0].Canvas;
                    // When the plain image is the first frame, DefaultImage and Frames[0].Canvas
                    // are the same array.
                    return new AnimatedPngReader
                    {
                        Width = width, Height = height, Plays = plays, Frames = frames, Chunks = chunks, ColorType = colorType,
                        DefaultImage = plain, DefaultIsFrame = separate == null,
                    };
                default:
                    // An upper-case first letter marks a chunk a reader must understand, so PLTE
                    // is refused. One such as tEXt is skipped, though its CRC was checked and its
                    // type is listed in Chunks.
                    if (char.IsUpper(type[0])) throw Bad($"unexpected critical chunk {type}");
                    break;
            }
        }
    }

    /// <summary>Inflates and unfilters one frame's image data into RGBA rows.</summary>
    private static byte[] Inflate(byte[] compressed, int w, int h, int bpp = 4)
    {
        var stride = w * bpp;
        byte[] raw;
        using (var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        using (var o = new MemoryStream())
        {
            z.CopyTo(o);
            raw = o.ToArray();
        }
        // Each row carries one filter byte before its pixels: 2 x 3 RGBA must give 3 * (8 + 1) =
        // 27 bytes.
        if (raw.Length != h * (stride + 1)) throw Bad($"frame data is {raw.Length} bytes, expected {h * (stride + 1)}");
        var pixels = new byte[h * stride];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are the same channel to the left, above and above left, taken
                // from finished pixels and not from raw. Outside the image they count as 0.
                int a = i >= bpp ? pixels[y * stride + i - bpp] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? pixels[(y - 1) * stride + i - bpp] : 0;
                var x = raw[y * (stride + 1) + 1 + i];
                int p = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => PaethOf(a, b, c),
                    _ => throw Bad($"unknown row filter {filter}"),
                };
                // The sum wraps at 256, as the filters need: 200 + 100 is stored as 44.
                pixels[y * stride + i] = (byte)(x + p);
            }
        }
        if (bpp == 4) return pixels;
        // Three channels stored: every pixel is opaque.
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (pixels[i * 3], pixels[i * 3 + 1], pixels[i * 3 + 2], (byte)255);
        return rgba;
    }

    private static int PaethOf(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 6, 12 and 10
        // the estimate is 8 and the distances are 2, 4 and 2, so a wins with 6; another tie order
        // would corrupt the row.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
