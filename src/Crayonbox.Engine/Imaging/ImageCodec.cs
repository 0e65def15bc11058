using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using StbImageSharp;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Imaging;

/// <summary>
/// PNG and JPEG decoding into RGBA bytes and PNG encoding, on the CPU. Safe on any thread: it keeps no
/// state of its own and never touches the decoder's process-wide switches (vertical flip and the
/// like), which is why rows are flipped here by <see cref="FlipRows"/> rather than by the decoder.
/// </summary>
public static class ImageCodec
{
    /// <summary>Larger pictures are refused before decoding, so a hostile or broken download cannot exhaust memory.</summary>
    public const int MaxDimension = 16384;
    public const long MaxPixelCount = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>Decodes a PNG or JPEG file's bytes; throws <see cref="InvalidDataException"/> when they are not one.</summary>
    public static DecodedImage Decode(byte[] bytes)
    {
        if (!TryDecode(bytes, out var image, out var error)) throw new InvalidDataException(error);
        return image;
    }

    /// <summary>Decodes a PNG or JPEG file's bytes. Never throws: bad input gives false and a reason.</summary>
    public static bool TryDecode(byte[]? bytes, [NotNullWhen(true)] out DecodedImage? image, [NotNullWhen(false)] out string? error) =>
        TryDecode(bytes, MaxDimension, out image, out error);

    /// <summary>
    /// Decodes a PNG or JPEG whose sides are at most <paramref name="maxSide"/>; the size is read from the
    /// header (PNG IHDR, JPEG SOF) first, so a larger picture is refused without decoding a pixel.
    /// </summary>
    public static bool TryDecode(byte[]? bytes, int maxSide, [NotNullWhen(true)] out DecodedImage? image, [NotNullWhen(false)] out string? error)
    {
        image = null;
        if (bytes == null || bytes.Length == 0)
        {
            error = "no image data";
            return false;
        }
        // The decoder also knows BMP, TGA, GIF, PSD and HDR. TGA has no signature, so left to itself it
        // "decodes" many random byte strings into noise; only the two formats we ship and download pass.
        var span = bytes.AsSpan();
        var format = span.StartsWith(PngSignature) ? "PNG" : span.StartsWith(JpegSignature) ? "JPEG" : null;
        if (format == null)
        {
            error = $"not a PNG or JPEG image ({bytes.Length} bytes starting {Hex(span)})";
            return false;
        }
        // The decoder trusts the length fields of the file's chunks and segments; one that points past
        // the end (or backwards) can leave it looping for ever, so the file's layout is walked first.
        if ((format == "PNG" ? FileLayout.PngProblem(span) : FileLayout.JpegProblem(span)) is { } problem)
        {
            error = $"damaged {format} data: {problem}";
            return false;
        }
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(header);
            if (info == null)
            {
                error = $"damaged {format} header";
                return false;
            }
            var (w, h) = (info.Value.Width, info.Value.Height);
            var limit = Math.Min(maxSide, MaxDimension);
            if (w <= 0 || h <= 0 || w > limit || h > limit || (long)w * h > MaxPixelCount)
            {
                error = $"{format} image of {w}x{h} pixels is too large or empty";
                return false;
            }
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result?.Data == null || result.Width != w || result.Height != h || result.Data.LongLength != (long)w * h * 4)
            {
                error = $"damaged {format} data";
                return false;
            }
            image = new DecodedImage(w, h, result.Data);
            error = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports a broken file with a plain exception; out-of-range reads of a
            // truncated stream surface as index errors. All of them mean "this file is damaged".
            error = $"damaged {format} data: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Reads only the header of a PNG or JPEG file: its format and size. False with a reason when the
    /// bytes are not one or the header is damaged; nothing is decoded, so a huge picture costs nothing.
    /// </summary>
    public static bool TryReadSize(byte[]? bytes, out string format, out int width, out int height, [NotNullWhen(false)] out string? error)
    {
        format = ""; width = height = 0;
        if (bytes == null || bytes.Length == 0) { error = "no image data"; return false; }
        var span = bytes.AsSpan();
        var known = span.StartsWith(PngSignature) ? "PNG" : span.StartsWith(JpegSignature) ? "JPEG" : null;
        if (known == null) { error = $"not a PNG or JPEG image ({bytes.Length} bytes starting {Hex(span)})"; return false; }
        format = known;
        // Read here rather than by the decoder, which refuses to even measure a picture it could not hold.
        if (known == "PNG")
        {
            if (bytes.Length < 24 || !span.Slice(12, 4).SequenceEqual("IHDR"u8)) { error = "damaged PNG header"; return false; }
            width = (int)Math.Min(int.MaxValue, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(span[16..]));
            height = (int)Math.Min(int.MaxValue, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(span[20..]));
            error = null;
            return true;
        }
        // JPEG: walk the segments up to the frame header, which holds the size.
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF) break;
            var marker = bytes[at + 1];
            if (marker == 0xFF) { at++; continue; }
            var length = (bytes[at + 2] << 8) | bytes[at + 3];
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (at + 9 > bytes.Length) break;
                height = (bytes[at + 5] << 8) | bytes[at + 6];
                width = (bytes[at + 7] << 8) | bytes[at + 8];
                error = null;
                return true;
            }
            if (length < 2) break;
            at += 2 + length;
        }
        error = "damaged JPEG header";
        return false;
    }

    /// <summary>Encodes top-down RGBA bytes as a PNG file.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgbaTopDown)
    {
        CheckBuffer(width, height, rgbaTopDown);
        return PngWriter.Encode(width, height, rgbaTopDown, bottomUp: false);
    }

    /// <summary>
    /// Encodes pixels as the engine keeps them (bottom row first) as a PNG file, straight from them:
    /// no flipped copy of a picture that may be several megabytes.
    /// </summary>
    public static byte[] EncodePng(int width, int height, Color32[] pixelsBottomUp)
    {
        if (width <= 0 || height <= 0 || pixelsBottomUp.Length != (long)width * height)
            throw new ArgumentException($"{pixelsBottomUp.Length} pixels do not make a {width}x{height} picture");
        return PngWriter.Encode(width, height, System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixelsBottomUp.AsSpan()), bottomUp: true);
    }

    /// <summary>Reverses the row order in place: top-down becomes bottom-up and back.</summary>
    public static void FlipRows(byte[] rgba, int width, int height)
    {
        CheckBuffer(width, height, rgba);
        var stride = width * 4;
        var row = ArrayPool<byte>.Shared.Rent(stride);
        try
        {
            var temp = row.AsSpan(0, stride);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = rgba.AsSpan(top * stride, stride);
                var b = rgba.AsSpan(bottom * stride, stride);
                a.CopyTo(temp);
                b.CopyTo(a);
                temp.CopyTo(b);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(row);
        }
    }

    private static void CheckBuffer(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} is empty");
        if (rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image", nameof(rgba));
    }

    private static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes[..Math.Min(8, bytes.Length)]);
}
