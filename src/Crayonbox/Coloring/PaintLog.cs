using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

/// <summary>
/// What the child did to a picture's paint layer, in order: looks (tool, color kind, colors, brush),
/// fills, strokes, undos and clears. Kept beside the drawing as "&lt;drawing&gt;.replay" so the
/// picture can be painted again in front of the child.
///
/// The file is a small header (magic, format version, paint-layer size, a digest of the drawing's
/// pixels it ends on, the length and a digest of the body) and the body of ops. Points are quarter
/// paint-layer pixels, zigzag varints, a stroke's after its first as deltas; a stroke frame costs a
/// couple of bytes.
/// </summary>
public sealed class PaintLog
{
    public static readonly byte[] Magic = "CBRL"u8.ToArray();
    public const byte Version = 1;
    public const int CheckLength = 16;
    public const int DigestLength = 8;
    public const int HeaderLength = 4 + 1 + 2 + 2 + CheckLength + 4 + DigestLength;

    /// <summary>Quantization of points: four steps per paint-layer pixel.</summary>
    public const float StepsPerPixel = 4f;

    /// <summary>Longest texture path a look may name; anything longer is no log of ours.</summary>
    public const int MaxNameLength = 256;

    public const byte OpLook = 1, OpFill = 2, OpStroke = 3, OpUndo = 4, OpClear = 5;

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<PaintOp> Ops { get; }

    public PaintLog(int width, int height, IReadOnlyList<PaintOp> ops)
    {
        Width = width;
        Height = height;
        Ops = ops;
    }

    /// <summary>The ops that show in the drawing: undone fills, strokes and clears are left out.</summary>
    public IReadOnlyList<PaintOp> Effective()
    {
        var kept = new List<PaintOp?>(Ops.Count);
        var painted = new Stack<int>();
        foreach (var op in Ops)
        {
            if (op is PaintOp.Undo)
            {
                // The reader refuses a log that undoes more than it painted.
                if (painted.Count > 0) kept[painted.Pop()] = null;
                continue;
            }
            if (op is PaintOp.Fill or PaintOp.Stroke or PaintOp.Clear) painted.Push(kept.Count);
            kept.Add(op);
        }
        return kept.Where(o => o != null).Select(o => o!).ToList();
    }

    /// <summary>The digest of a drawing a log ends on: its top-down RGBA bytes.</summary>
    public static byte[] CheckOf(ReadOnlySpan<byte> topDownRgba) => SHA256.HashData(topDownRgba)[..CheckLength];

    /// <summary>The same check, taken from bottom-up rows as read back from the GPU, without a flipped copy of the picture.</summary>
    public static byte[] CheckOfBottomUp(Color32[] pixels, int width, int height)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan(0, width * height));
        for (var y = height - 1; y >= 0; y--) hash.AppendData(bytes.Slice(y * width * 4, width * 4));
        return hash.GetHashAndReset()[..CheckLength];
    }

    /// <summary>The file: header with the drawing's check, then the body as recorded.</summary>
    public static byte[] ToFile(int width, int height, ReadOnlySpan<byte> body, ReadOnlySpan<byte> drawingCheck)
    {
        var file = new byte[HeaderLength + body.Length];
        var s = file.AsSpan();
        Magic.CopyTo(s);
        s[4] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(s[5..], (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(s[7..], (ushort)height);
        drawingCheck[..CheckLength].CopyTo(s[9..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(9 + CheckLength)..], body.Length);
        SHA256.HashData(body)[..DigestLength].CopyTo(s[(13 + CheckLength)..]);
        body.CopyTo(s[HeaderLength..]);
        return file;
    }

    /// <summary>
    /// Reads a log file and checks it belongs to a drawing of that size and digest. Never throws:
    /// anything that is not a whole, matching log gives false and says why.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, int width, int height, ReadOnlySpan<byte> drawingCheck,
        out PaintLog? log, out string error)
    {
        log = null;
        if (file.Length < HeaderLength || !file[..4].SequenceEqual(Magic))
        {
            error = file.Length == 0 ? "empty" : "not a replay log";
            return false;
        }
        if (file[4] != Version)
        {
            error = file[4] < Version ? "older format " + file[4] : "unknown format " + file[4];
            return false;
        }
        int w = BinaryPrimitives.ReadUInt16LittleEndian(file[5..]), h = BinaryPrimitives.ReadUInt16LittleEndian(file[7..]);
        if (w != width || h != height)
        {
            error = $"canvas {w}x{h}, the drawing is {width}x{height}";
            return false;
        }
        if (drawingCheck.Length < CheckLength || !file.Slice(9, CheckLength).SequenceEqual(drawingCheck[..CheckLength]))
        {
            error = "made for another drawing";
            return false;
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(file[(9 + CheckLength)..]);
        var body = file[HeaderLength..];
        if (length != body.Length)
        {
            error = length > body.Length || length < 0 ? "truncated" : "trailing bytes";
            return false;
        }
        if (!SHA256.HashData(body)[..DigestLength].AsSpan().SequenceEqual(file.Slice(13 + CheckLength, DigestLength)))
        {
            error = "damaged";
            return false;
        }
        return TryParseBody(body, width, height, out log, out error);
    }

    /// <summary>Parses a body as the recorder writes it (also the in-memory log handed to the final page).</summary>
    public static bool TryParseBody(ReadOnlySpan<byte> body, int width, int height, out PaintLog? log, out string error)
    {
        log = null;
        var ops = new List<PaintOp>();
        var r = new Reader(body);
        var painted = 0;
        try
        {
            while (!r.AtEnd)
            {
                var kind = r.Byte();
                switch (kind)
                {
                    case OpLook:
                        ops.Add(new PaintOp.Look(ReadLook(ref r)));
                        break;
                    case OpFill:
                        ops.Add(new PaintOp.Fill(r.Point()));
                        painted++;
                        break;
                    case OpStroke:
                    {
                        var seed = r.Int32();
                        var count = r.VarUInt();
                        // Every point takes at least two bytes, so a count past that is damage, not a long stroke.
                        if (count < 1 || count > (uint)r.Left / 2 + 1) throw new FormatException("stroke of " + count + " points");
                        var points = new Point[count];
                        points[0] = r.Point();
                        for (var i = 1; i < count; i++)
                        {
                            var d = r.Point();
                            points[i] = new Point(points[i - 1].X + d.X, points[i - 1].Y + d.Y);
                        }
                        ops.Add(new PaintOp.Stroke(seed, points));
                        painted++;
                        break;
                    }
                    case OpUndo:
                        if (painted == 0) throw new FormatException("undo with nothing painted");
                        painted--;
                        ops.Add(PaintOp.Undo.Instance);
                        break;
                    case OpClear:
                        ops.Add(PaintOp.Clear.Instance);
                        painted++;
                        break;
                    default:
                        throw new FormatException("unknown op " + kind);
                }
            }
        }
        catch (FormatException e)
        {
            error = "damaged (" + e.Message + ")";
            return false;
        }
        log = new PaintLog(width, height, ops);
        error = "";
        return true;
    }

    private static PaintLook ReadLook(ref Reader r)
    {
        var tool = r.Byte();
        var kind = r.Byte();
        var flags = r.Byte();
        if (tool > (byte)DrawingTools.Eraser || kind > (byte)ColorTypes.Patterne) throw new FormatException("unknown tool or color kind");
        Vector4 simple = r.Vec4(), g1 = r.Vec4(), g2 = r.Vec4(), g3 = r.Vec4();
        float size = r.Float(), spacing = r.Float(), alpha = r.Float();
        if (size is < 0 or > 4096 || spacing is < 0 or > 4096 || alpha is < 0 or > 1) throw new FormatException("brush out of range");
        return new PaintLook((DrawingTools)tool, (ColorTypes)kind, simple, g1, g2, g3, (flags & 2) != 0, size, spacing, alpha,
            (flags & 1) != 0, r.Text(), r.Text(), r.Text());
    }

    /// <summary>Appends a look op (the recorder's; the reader reads it back field for field).</summary>
    public static void WriteLook(ByteSink sink, PaintLook look)
    {
        sink.Add(OpLook);
        sink.Add((byte)look.Tool);
        sink.Add((byte)look.Kind);
        sink.Add((byte)((look.Rotation ? 1 : 0) | (look.ThreeColors ? 2 : 0)));
        foreach (var v in new[] { look.Simple, look.Gradient1, look.Gradient2, look.Gradient3 })
        {
            sink.Float(v.X);
            sink.Float(v.Y);
            sink.Float(v.Z);
            sink.Float(v.W);
        }
        sink.Float(look.BrushSize);
        sink.Float(look.Spacing);
        sink.Float(look.Alpha);
        sink.Text(look.Pattern);
        sink.Text(look.Effect);
        sink.Text(look.Tip);
    }

    /// <summary>A point in quarter paint-layer pixels.</summary>
    public readonly record struct Point(int X, int Y)
    {
        public Vector3 ToWorld() => new(X / StepsPerPixel, Y / StepsPerPixel, 0);

        /// <summary>The nearest point on the quarter-pixel grid; the canvas paints these, so the replay can too.</summary>
        public static Point Of(Vector3 world) => new(Snap(world.X), Snap(world.Y));

        private static int Snap(float v) =>
            float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v * StepsPerPixel), -(1 << 20), 1 << 20) : 0;
    }

    /// <summary>A growing byte buffer; appends cost nothing but the bytes.</summary>
    public sealed class ByteSink
    {
        private byte[] _bytes = new byte[1024];
        public int Length { get; private set; }

        public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, Length);

        public void Add(byte b)
        {
            if (Length == _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
            _bytes[Length++] = b;
        }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            while (Length + bytes.Length > _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
            bytes.CopyTo(_bytes.AsSpan(Length));
            Length += bytes.Length;
        }

        public void VarUInt(uint v)
        {
            while (v >= 0x80)
            {
                Add((byte)(v | 0x80));
                v >>= 7;
            }
            Add((byte)v);
        }

        public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

        public void Point(Point p)
        {
            VarInt(p.X);
            VarInt(p.Y);
        }

        public void Int32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            Add(b);
        }

        public void Float(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            Add(b);
        }

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            VarUInt((uint)Math.Min(bytes.Length, MaxNameLength));
            Add(bytes.AsSpan(0, Math.Min(bytes.Length, MaxNameLength)));
        }

        public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

        public void Clear() => Length = 0;
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _s;
        private int _at;

        public Reader(ReadOnlySpan<byte> s)
        {
            _s = s;
            _at = 0;
        }

        public readonly bool AtEnd => _at >= _s.Length;
        public readonly int Left => _s.Length - _at;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > Left) throw new FormatException("cut short");
            var t = _s.Slice(_at, n);
            _at += n;
            return t;
        }

        public byte Byte() => Take(1)[0];
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float Float()
        {
            var f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(f)) throw new FormatException("not a number");
            return f;
        }

        public Vector4 Vec4() => new(Float(), Float(), Float(), Float());

        public uint VarUInt()
        {
            uint v = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                v |= (uint)(b & 0x7f) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new FormatException("varint too long");
        }

        public int VarInt()
        {
            var u = VarUInt();
            return (int)(u >> 1) ^ -(int)(u & 1);
        }

        public Point Point()
        {
            int x = VarInt(), y = VarInt();
            if (Math.Abs((long)x) > 1 << 22 || Math.Abs((long)y) > 1 << 22) throw new FormatException("point out of range");
            return new Point(x, y);
        }

        public string Text()
        {
            var n = VarUInt();
            if (n > MaxNameLength) throw new FormatException("name too long");
            return Encoding.UTF8.GetString(Take((int)n));
        }
    }
}
