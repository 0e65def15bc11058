/*
 * Checks the image codec by round trips, hand-built files and damaged input. Small helpers make
 * seeded noise, a red-over-blue picture and JPEG or BMP bytes, and the tests feed these or
 * PngFixture's output to the decoder, the encoder, the row flip and the header-only size reader.
 * Noise always takes a fixed seed, so a failing case fails again with the same bytes. RGBA byte
 * buffers here run top row first, while the Color32 overload of EncodePng takes the bottom row
 * first, so the expected index differs between the two.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using StbImageWriteSharp;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Tests.Graphics;

public sealed class ImageCodecTests
{
    private static readonly Color32 Red = new(255, 0, 0), Blue = new(0, 0, 255);

    /// <summary>Seeded noise: does not compress, so the image data fills most of the file.</summary>
    private static byte[] Noise(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        return rgba;
    }

    /// <summary>
    /// Encodes with a separate library, since the tests use the codec itself only to write PNG.
    /// JPEG stores no alpha, so the alpha in rgba is lost and callers can compare colour only, and
    /// only roughly.
    /// </summary>
    private static byte[] Jpeg(int width, int height, byte[] rgba, int quality = 95)
    {
        using var s = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, s, quality);
        return s.ToArray();
    }

    /// <summary>Top half red, bottom half blue.</summary>
    private static byte[] RedOverBlue(int width, int height)
    {
        // The split uses integer division, so an odd height gives the extra row to blue: 21 rows
        // become 10 red and 11 blue.
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var c = y < height / 2 ? Red : Blue;
            var i = (y * width + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        }
        return rgba;
    }

    /// <summary>
    /// Each row lists raw samples for two pixels, so its length follows the colour type: 6 bytes
    /// for RGB, 8 for RGBA, 2 for gray. The gray case expects one sample copied to all three colour
    /// channels, and the second RGBA row shows that a partial alpha of 40 survives.
    /// </summary>
    public static TheoryData<int, byte[][], Color32, Color32> HandMadePngs => new()
    {
        { PngFixture.Rgb, [[255, 0, 0, 255, 0, 0], [0, 0, 255, 0, 0, 255]], Red, Blue },
        { PngFixture.Rgba, [[255, 0, 0, 255, 255, 0, 0, 255], [0, 0, 255, 40, 0, 0, 255, 40]], Red, new Color32(0, 0, 255, 40) },
        { PngFixture.Gray, [[200, 200], [17, 17]], new Color32(200, 200, 200), new Color32(17, 17, 17) },
    };

    [Theory]
    [MemberData(nameof(HandMadePngs))]
    public void A_png_decodes_to_rgba_with_the_files_top_row_first(int colorType, byte[][] rows, Color32 top, Color32 bottom)
    {
        var image = ImageCodec.Decode(PngFixture.Build(2, 2, colorType, rows));
        // Four pixels at four bytes each make 16, whatever the colour type in the file. The two
        // pixels read next lie in different columns as well as different rows, so a wrong row
        // stride would show.
        Assert.Equal((2, 2, 16), (image.Width, image.Height, image.Rgba.Length));
        Assert.Equal(top, image.GetPixel(1, 0));
        Assert.Equal(bottom, image.GetPixel(0, 1));
    }

    /// <summary>
    /// The seed is built from the size, so each case has its own noise. At 300 x 200 the input is
    /// 240,000 bytes, and since noise hardly shrinks, the compressed data stays well above 64 KB.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(64, 33)]
    [InlineData(300, 200)] // more than one 64 KB data chunk
    public void Encoded_png_decodes_to_the_same_pixels(int width, int height)
    {
        var rgba = Noise(width, height, width * 1000 + height);
        var png = ImageCodec.EncodePng(width, height, rgba);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        var back = ImageCodec.Decode(png);
        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
    }

    /// <summary>
    /// Pixels as the engine keeps them, bottom row first, are written straight: the file's top row is
    /// the last one given. Smooth ramps, flat runs and noise make every row filter win somewhere.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "noise")]
    [InlineData(7, 4, "ramp")]
    [InlineData(256, 300, "ramp")]
    [InlineData(129, 65, "noise")]
    [InlineData(40, 40, "flat")]
    public void Bottom_up_pixels_encode_with_the_last_row_on_top(int width, int height, string kind)
    {
        // Index 0 is the left pixel of the bottom row, so y counts upwards while the array is
        // filled.
        var px = new Color32[width * height];
        var noise = Noise(width, height, 7);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                // The ramp relies on byte casts wrapping. With 300 rows, y * 3 passes 255 at y =
                // 86 and gives 2, and 255 - y becomes -1 at y = 256 and gives 255. The jumps and
                // the changing alpha are part of the picture that must survive.
                px[i] = kind switch
                {
                    "noise" => new Color32(noise[i * 4], noise[i * 4 + 1], noise[i * 4 + 2], noise[i * 4 + 3]),
                    "ramp" => new Color32((byte)x, (byte)(y * 3), (byte)(x + y), (byte)(255 - y)),
                    _ => new Color32(10, 200, 30, 128),
                };
            }
        var back = ImageCodec.Decode(ImageCodec.EncodePng(width, height, px));
        Assert.Equal((width, height), (back.Width, back.Height));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Here y counts down from the top of the decoded picture, so the source row is
                // mirrored. For 7 x 4, decoded row 0 is compared with px[21] to px[27].
                var c = px[(height - 1 - y) * width + x];
                var k = (y * width + x) * 4;
                Assert.True(c == new Color32(back.Rgba[k], back.Rgba[k + 1], back.Rgba[k + 2], back.Rgba[k + 3]), $"pixel ({x}, {y}) from the top differs");
            }
    }

    /// <summary>
    /// The sampled rows 2 and 13 keep clear of the colour change at row 8, where lossy compression
    /// may blend red and blue.
    /// </summary>
    [Fact]
    public void A_jpeg_decodes_to_opaque_rgba_top_row_first()
    {
        var jpeg = Jpeg(16, 16, RedOverBlue(16, 16));
        Assert.True(ImageCodec.TryDecode(jpeg, out var image, out var error), error);
        Assert.Equal((16, 16), (image.Width, image.Height));
        AssertNear(Red, image.GetPixel(8, 2));
        AssertNear(Blue, image.GetPixel(8, 13));
    }

    /// <summary>
    /// Each colour channel may be off by 24, so a red of 231 still passes for 255. Alpha must be
    /// exactly 255, because a JPEG has none and the decoder has to fill it in.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        const int tolerance = 24; // JPEG is lossy
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
                    && Math.Abs(expected.B - actual.B) <= tolerance && actual.A == 255, $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// The cases go from no data, through a bare signature, to a signature followed by noise, so a
    /// refusal is needed both when the format is unknown and when a known format has no usable
    /// body.
    /// </summary>
    public static TheoryData<string, byte[]?> NotPictures => new()
    {
        { "null", null },
        { "empty", [] },
        { "text", "{\"data\":[]}"u8.ToArray() },
        { "random", Noise(50, 1, 7) },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] },
        { "png signature then noise", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Noise(100, 1, 8)] },
        { "jpeg start only", [0xFF, 0xD8, 0xFF] },
        { "jpeg start then noise", [0xFF, 0xD8, 0xFF, .. Noise(100, 1, 9)] },
        { "bmp", ImageBmp() },
        // Eighteen zero bytes and some data: the decoder's TGA reader would accept this.
        { "tga-like", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 2, 0, 32, 0, .. Noise(4, 4, 10)] },
    };

    /// <summary>
    /// A complete, undamaged picture: it has to be refused for its format alone.
    /// </summary>
    private static byte[] ImageBmp()
    {
        using var s = new MemoryStream();
        new ImageWriter().WriteBmp(RedOverBlue(4, 4), 4, 4, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_not_a_png_or_jpeg_are_refused_with_a_reason(string what, byte[]? bytes)
    {
        Assert.False(ImageCodec.TryDecode(bytes, out var image, out var error), what);
        Assert.Null(image);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // Decode must turn the same refusal into an InvalidDataException. Null is left out, so
        // this test sets no rule for Decode(null).
        if (bytes != null) Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(bytes));
    }

    /// <summary>
    /// The lengths end at different places in the PNG layout: 8 leaves just the signature, 20 stops
    /// inside the header chunk after the width, 33 ends right after the whole header chunk (8 +
    /// 25), and 60 leaves a little of what follows. A negative value stands for half the file.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(20)]
    [InlineData(33)]
    [InlineData(60)]
    [InlineData(-2)] // cut to half
    public void A_truncated_png_is_refused(int keep)
    {
        var png = ImageCodec.EncodePng(32, 32, Noise(32, 32, 3));
        var cut = png[..(keep < 0 ? png.Length / 2 : keep)];
        Assert.False(ImageCodec.TryDecode(cut, out _, out var error));
        Assert.Contains("PNG", error);
    }

    [Fact]
    public void Truncated_or_corrupted_jpegs_never_throw()
    {
        var jpeg = Jpeg(32, 32, Noise(32, 32, 4));
        var random = new Random(5);
        for (var i = 0; i < 40; i++)
        {
            // The first 20 rounds cut the file and the other 20 overwrite up to eight bytes at
            // full length. Both leave the first three bytes alone, so the data is still recognised
            // as JPEG and a refusal must name that format. The clone keeps damage from piling up
            // in the shared source from round to round.
            var bytes = i < 20 ? jpeg[..random.Next(3, jpeg.Length)] : (byte[])jpeg.Clone();
            if (i >= 20) for (var k = 0; k < 8; k++) bytes[random.Next(3, bytes.Length)] = (byte)random.Next(256);

            // The JPEG decoder pads a short stream, so some of these still decode; then the size must hold.
            if (ImageCodec.TryDecode(bytes, out var image, out var error))
                Assert.Equal((32, 32, 32 * 32 * 4), (image.Width, image.Height, image.Rgba.Length));
            else
                Assert.Contains("JPEG", error);
        }
    }

    /// <summary>
    /// Decoded, this picture would need 16000 x 16000 x 4 bytes, about 1 GB, yet the fixture is
    /// given a single three-byte row. The error has to quote the declared size, which shows that
    /// the header caused the refusal and not the missing rows.
    /// </summary>
    [Fact]
    public void A_huge_declared_size_is_refused_before_decoding()
    {
        var row = new byte[3];
        var png = PngFixture.Build(16000, 16000, PngFixture.Rgb, [row]);
        Assert.False(ImageCodec.TryDecode(png, out _, out var error));
        Assert.Contains("16000x16000", error);
    }

    [Fact]
    public void Decoding_on_many_threads_at_once_gives_the_same_results()
    {
        var files = Enumerable.Range(0, 4).Select(i => ImageCodec.EncodePng(24 + i, 16, Noise(24 + i, 16, 20 + i)))
            .Append(Jpeg(20, 20, Noise(20, 20, 30))).ToArray();
        // Decoded one after another first, to have results that no other thread could have
        // influenced.
        var expected = files.Select(f => ImageCodec.Decode(f).Rgba).ToArray();

        // Five files, eight times each, make 40 decodes. Each iteration writes its own slot, so
        // the array needs no lock, and slot i belongs to file i % 5.
        var results = new byte[files.Length * 8][];
        Parallel.For(0, results.Length, i => results[i] = ImageCodec.Decode(files[i % files.Length]).Rgba);

        for (var i = 0; i < results.Length; i++) Assert.Equal(expected[i % files.Length], results[i]);
    }

    /// <summary>
    /// Height 1 has nothing to swap, 3 has a middle row that must stay put, and 2 and 6 swap
    /// completely. The flip works in place, hence the copy taken beforehand.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void Flip_rows_reverses_the_row_order(int height)
    {
        const int width = 3;
        var rgba = Noise(width, height, height);
        var original = (byte[])rgba.Clone();

        ImageCodec.FlipRows(rgba, width, height);

        for (var y = 0; y < height; y++)
            Assert.Equal(original.AsSpan((height - 1 - y) * width * 4, width * 4).ToArray(), rgba.AsSpan(y * width * 4, width * 4).ToArray());
    }

    /// <summary>
    /// A 2 x 2 picture needs 16 bytes, so 15 and 17 miss by one on either side. For 0 x 1 the empty
    /// buffer does match the product, so the zero width itself must be refused.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void A_buffer_that_does_not_match_the_size_is_an_argument_error(int width, int height, int length)
    {
        Assert.ThrowsAny<ArgumentException>(() => ImageCodec.EncodePng(width, height, new byte[length]));
        Assert.ThrowsAny<ArgumentException>(() => ImageCodec.FlipRows(new byte[length], width, height));
    }

    [Theory]
    [InlineData("png", 37, 21)]
    [InlineData("jpeg", 37, 21)]
    [InlineData("png", 20000, 20000)]
    [InlineData("jpeg", 20000, 20000)]
    public void The_size_is_read_from_the_header_alone_even_of_a_picture_too_big_to_decode(string format, int width, int height)
    {
        var bytes = format == "png" ? ImageCodec.EncodePng(37, 21, RedOverBlue(37, 21)) : Jpeg(37, 21, RedOverBlue(37, 21));
        if (width != 37)
        {
            if (format == "png")
            {
                // The width sits at byte 16, after the 8-byte signature and the chunk's 4-byte
                // length and 4-byte type, and the height follows at 20. The chunk's checksum is
                // not updated, so the size reader has to accept a header whose checksum no longer
                // fits.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
            }
            else
            {
                // the frame header: FF C0, length, precision, then height and width
                var at = bytes.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
                // Both sides are stored high byte first: 20000 is written as 78 and 32, since 78 *
                // 256 + 32 = 20000.
                bytes[at + 5] = (byte)(height >> 8); bytes[at + 6] = (byte)height;
                bytes[at + 7] = (byte)(width >> 8); bytes[at + 8] = (byte)width;
            }
        }
        Assert.True(ImageCodec.TryReadSize(bytes, out var kind, out var w, out var h, out var error), error);
        Assert.Equal((format == "png" ? "PNG" : "JPEG", width, height), (kind, w, h));
    }

    /// <summary>
    /// The last two cases begin like a real PNG and JPEG but stop early: the PNG has two bytes
    /// after its signature, and the JPEG ends halfway through its first segment's two-byte length.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00 })]
    public void A_header_that_is_not_a_picture_or_cut_short_gives_no_size(byte[] bytes)
    {
        Assert.False(ImageCodec.TryReadSize(bytes, out _, out _, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
