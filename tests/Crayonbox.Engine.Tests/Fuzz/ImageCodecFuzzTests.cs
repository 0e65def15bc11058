using Crayonbox.Engine.Graphics;
using Crayonbox.Fuzzing;
using CsCheck;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Tests.Fuzz;

/// <summary>
/// Every picture the app reads from outside (saved drawings and thumbnails, downloaded and cached
/// promotion pictures) goes through <see cref="ImageCodec.TryDecode"/>. Whatever the bytes, it
/// answers a picture within the size limits or false with a reason, and never throws.
/// </summary>
public sealed class ImageCodecFuzzTests
{
    private static readonly byte[][] Seeds = PictureSeeds.All.Select(s => s.Bytes).ToArray();

    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    /// <summary>The reader's whole contract for one input; throws when it is broken.</summary>
    internal static bool CheckDecode(byte[] bytes)
    {
        // On a worker with a deadline: a decoder that loops for ever fails the check instead of the run.
        var decode = Task.Run(() =>
        {
            var ok = ImageCodec.TryDecode(bytes, out var image, out var error);
            return (ok, image, error);
        });
        try
        {
            if (!decode.Wait(Deadline)) throw new Xunit.Sdk.XunitException($"TryDecode took longer than {Deadline.TotalSeconds} s");
        }
        catch (AggregateException e)
        {
            throw new Xunit.Sdk.XunitException($"TryDecode threw {e.InnerException!.GetType().Name}: {e.InnerException.Message}");
        }
        var (ok, image, error) = decode.Result;
        if (!ok)
        {
            Assert.Null(image);
            Assert.False(string.IsNullOrWhiteSpace(error));
            return false;
        }
        Assert.NotNull(image);
        Assert.InRange(image.Width, 1, ImageCodec.MaxDimension);
        Assert.InRange(image.Height, 1, ImageCodec.MaxDimension);
        Assert.InRange((long)image.Width * image.Height, 1, ImageCodec.MaxPixelCount);
        Assert.Equal((long)image.Width * image.Height * 4, image.Rgba.LongLength);
        // What the tiles do with every decoded picture.
        var small = image.Downscaled(64);
        Assert.True(small.Width <= 64 && small.Height <= 64);
        return true;
    }

    [Fact]
    public void The_pngsuite_images_and_our_own_files_decode_whole()
    {
        foreach (var (name, bytes) in PictureSeeds.PngSuite.Concat(PictureSeeds.Made))
        {
            Assert.True(CheckDecode(bytes), name);
            var image = ImageCodec.Decode(bytes);
            if (name.StartsWith("bas", StringComparison.Ordinal)) Assert.Equal((32, 32), (image.Width, image.Height));
        }
    }

    [Fact]
    public void The_go_projects_broken_and_odd_files_give_an_answer()
    {
        // The decoder skips CRCs and makes do with a damaged stream where it can, as most viewers do;
        // what matters is an answer and no exception.
        foreach (var (name, bytes) in PictureSeeds.GoTestFiles)
        {
            var decoded = CheckDecode(bytes);
            if (!name.StartsWith("invalid", StringComparison.Ordinal) && !name.Contains("truncated", StringComparison.Ordinal)) Assert.True(decoded, name);
        }
    }

    public static TheoryData<string, int, string> FoundByFuzzing => new()
    {
        // seed file, offset, bytes written there. The first two, found by the fuzzing, left the
        // decoder looping for ever; the other two it refused, in its own words.
        { "video-001.q50.444.jpeg", 4, "4001" },          // APP0 segment longer than the file
        { "gray-gradient.interlaced.png", 33, "FFFFFFF4" }, // gAMA chunk length that wraps to a step back
        { "video-001.q50.444.jpeg", 0x16, "0001" },        // DQT segment shorter than its own length field
        { "basn2c08.png", 33, "7FFFFFF0" },                 // a chunk far longer than the file
    };

    [Theory]
    [MemberData(nameof(FoundByFuzzing))]
    public void Length_fields_that_point_past_the_end_are_refused_at_once(string seed, int offset, string hex)
    {
        var bytes = PictureSeeds.All.Single(f => f.Name == seed).Bytes.ToArray();
        Convert.FromHexString(hex).CopyTo(bytes, offset);
        Assert.False(CheckDecode(bytes));
        Assert.False(ImageCodec.TryDecode(bytes, out _, out var error));
        Assert.Matches("^damaged (PNG|JPEG) data: (segment|chunk) .* (runs past the end|is shorter than its length field)", error);
    }

    [Fact]
    public void Damaged_pngs_and_jpegs_are_refused_or_decoded_never_thrown()
    {
        FuzzRun.Check("ImageCodec.TryDecode (damaged seeds)", PictureMutations.Cases(Seeds.Length),
            c => CheckDecode(PictureMutations.Apply(Seeds[c.Seed], c.Edits)), inputs: 30_000,
            print: c => $"{PictureSeeds.All[c.Seed].Name} {string.Join(" ", c.Edits)}");
    }

    [Fact]
    public void Noise_behind_a_png_or_jpeg_signature_is_refused_or_decoded_never_thrown()
    {
        byte[][] signatures = [[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], [0xFF, 0xD8, 0xFF], [0xFF, 0xD8], []];
        FuzzRun.Check("ImageCodec.TryDecode (signature + noise)",
            Gen.Select(Gen.Int[0, signatures.Length - 1], Gen.Byte.Array[0, 600], (s, noise) => (byte[])[.. signatures[s], .. noise]),
            bytes => CheckDecode(bytes), inputs: 10_000, print: b => Convert.ToHexString(b));
    }
}
