/*
 * Encodes small generated animations with AnimatedPngWriter and checks them through
 * AnimatedPngReader, which rebuilds the full canvas of each frame, and through ImageCodec, which
 * sees just the plain still image. Painting and Noise make the RGBA input from a fixed seed, so a
 * failing case can be repeated. Encode takes a whole list at once, while the constructor, AddFrame
 * and Finish form the streaming path, which must be called in that order with exactly the number
 * of frames announced. Other tests look at changed rectangles, file size, chunk splitting, refused
 * input, checksums and RGB storage.
 */
using System.Diagnostics;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Tests.Graphics;

public sealed class AnimatedPngWriterTests
{
    /// <summary>Frames of a drawing that grows: a plain page, then squares painted one after another.</summary>
    private static List<byte[]> Painting(int width, int height, int frames, int seed, int square)
    {
        // The order of the random calls decides the picture as much as the seed does, so adding or
        // moving one changes every case built on it.
        var rng = new Random(seed);
        var page = new byte[width * height * 4];
        for (var i = 0; i < page.Length; i += 4) (page[i], page[i + 1], page[i + 2], page[i + 3]) = (250, 246, 236, 255);
        // The page is painted on in place, so the list needs clones; without them each entry would
        // be the same array showing the last picture.
        var list = new List<byte[]> { (byte[])page.Clone() };
        for (var f = 1; f < frames; f++)
        {
            // The corner lies inside the page, so a square changes at least one pixel's bytes
            // unless it repeats what is there; the loops below cut it off at the right and top
            // limits.
            int x0 = rng.Next(width), y0 = rng.Next(height);
            // The upper bound of Next is exclusive, so alpha runs from 128 to 255 and squares are
            // often partly see-through. The bytes replace the old ones and are not blended.
            var c = new[] { (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(128, 256) };
            for (var y = y0; y < Math.Min(height, y0 + square); y++)
            for (var x = x0; x < Math.Min(width, x0 + square); x++)
                c.CopyTo(page, (y * width + x) * 4);
            list.Add((byte[])page.Clone());
        }
        return list;
    }

    /// <summary>
    /// All four bytes of a pixel are random, alpha included, so frames share almost nothing and
    /// hardly compress.
    /// </summary>
    private static List<byte[]> Noise(int width, int height, int frames, int seed)
    {
        var rng = new Random(seed);
        var list = new List<byte[]>();
        for (var f = 0; f < frames; f++)
        {
            var b = new byte[width * height * 4];
            rng.NextBytes(b);
            list.Add(b);
        }
        return list;
    }

    /// <summary>
    /// The name is used in failure messages only. One-frame, one-pixel and oversized-square rows
    /// cover the limits, and the rows ending in true repeat such shapes with a separate still.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, bool> Cases => new()
    {
        // name, width, height, frames, seed, square (0: noise frames), a still of its own as the plain image
        { "one frame", 6, 5, 1, 1, 2, false },
        { "several painted frames", 40, 30, 8, 2, 7, false },
        { "small changes on a larger page", 120, 90, 12, 3, 4, false },
        { "one pixel", 1, 1, 5, 4, 1, false },
        { "odd size", 3, 7, 6, 5, 2, false },
        { "noise, every pixel changes", 17, 9, 4, 6, 0, false },
        { "squares larger than the page", 5, 5, 4, 7, 9, false },
        { "a still apart from one frame", 6, 5, 1, 8, 2, true },
        { "a still apart from painted frames", 40, 30, 8, 9, 7, true },
        { "a still apart, one pixel", 1, 1, 3, 10, 1, true },
        { "a still apart from noise frames", 17, 9, 4, 11, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_frame_comes_back_pixel_for_pixel(string name, int width, int height, int count, int seed, int square, bool withStill)
    {
        // A square size of 0 is the mark for noise; Painting would then paint nothing and all
        // frames would be equal.
        var frames = square == 0 ? Noise(width, height, count, seed) : Painting(width, height, count, seed, square);
        // Delays are 50, 87, 124 and so on, all different, so a delay attached to the wrong frame
        // is noticed.
        var delays = Enumerable.Range(0, count).Select(i => 50 + 37 * i).ToArray();
        // A still unlike every frame, so a frame written in its place (or it in a frame's) shows.
        var still = withStill ? Noise(width, height, 1, seed + 1000)[0] : null;
        var file = AnimatedPngWriter.Encode(width, height, frames.Select((f, i) => (f, delays[i])).ToList(), plays: 2, still: still);

        var read = AnimatedPngReader.Read(file);
        Assert.Equal((width, height, 2), (read.Width, read.Height, read.Plays));
        Assert.Equal(count, read.Frames.Count);
        for (var i = 0; i < count; i++)
        {
            Assert.True(frames[i].AsSpan().SequenceEqual(read.Frames[i].Canvas), $"{name}: frame {i} differs");
            // The delay is stored as a fraction of a second: 87 ms must come back as 87 over 1000.
            Assert.Equal((delays[i], 1000), (read.Frames[i].DelayNum, read.Frames[i].DelayDen));
        }
        // Later frames may be partial, but the first has nothing beneath it to build on and so
        // must cover the whole canvas.
        Assert.Equal((0, 0, width, height), (read.Frames[0].X, read.Frames[0].Y, read.Frames[0].Width, read.Frames[0].Height));
        // The plain image comes first; with a still of its own no frame control stands before it.
        Assert.Equal(withStill ? ["IHDR", "acTL", "IDAT", "fcTL", "fdAT"] : new[] { "IHDR", "acTL", "fcTL", "IDAT" },
            read.Chunks.Take(withStill ? 5 : 4));
        Assert.Equal(!withStill, read.DefaultIsFrame);
        Assert.Equal("IEND", read.Chunks[^1]);

        // A viewer that knows only still pictures (the app's own decoder) sees the plain image.
        var plain = still ?? frames[0];
        Assert.True(plain.AsSpan().SequenceEqual(read.DefaultImage), $"{name}: the reader's plain image is not the one written");
        var shown = ImageCodec.Decode(file);
        Assert.Equal((width, height), (shown.Width, shown.Height));
        Assert.True(plain.AsSpan().SequenceEqual(shown.Rgba), $"{name}: a still viewer does not show the plain image");

        CheckWithFfprobe(file, count);
    }

    /// <summary>
    /// The rectangle is the smallest box around all differing pixels, compared with the frame
    /// before, and the reader has to paint it over that frame to get the canvas.
    /// </summary>
    [Fact]
    public void A_later_frame_holds_only_the_rectangle_that_changed()
    {
        const int w = 64, h = 48;
        var first = new byte[w * h * 4];
        var second = (byte[])first.Clone();
        // Two changed pixels: (10,5) and (30,20). Their bounding box is 21x16 at (10,5).
        second[(5 * w + 10) * 4] = 200;
        // Changes alpha alone, at offset (20 * 64 + 30) * 4 + 3 = 5243. The box reaches this pixel
        // only if alpha counts as a difference: 30 - 10 + 1 = 21 wide and 20 - 5 + 1 = 16 high.
        second[(20 * w + 30) * 4 + 3] = 9;
        var third = (byte[])second.Clone(); // unchanged

        var read = AnimatedPngReader.Read(AnimatedPngWriter.Encode(w, h, [(first, 100), (second, 100), (third, 2000)]));

        Assert.Equal((0, 0, w, h), (read.Frames[0].X, read.Frames[0].Y, read.Frames[0].Width, read.Frames[0].Height));
        Assert.Equal((10, 5, 21, 16), (read.Frames[1].X, read.Frames[1].Y, read.Frames[1].Width, read.Frames[1].Height));
        // An unchanged frame is still written, since its delay must be kept, and PNG has no empty
        // images; one pixel is the least it can hold.
        Assert.Equal(1, read.Frames[2].Width * read.Frames[2].Height);
        Assert.True(third.AsSpan().SequenceEqual(read.Frames[2].Canvas));
        Assert.Equal(2.0, read.Frames[2].DelaySeconds, 3);
    }

    [Fact]
    public void Small_changes_cost_little_beside_a_whole_frame()
    {
        // Each of the 29 later frames changes at most 6 x 6 = 36 of the 57600 pixels.
        var frames = Painting(240, 240, 30, 11, 6);
        // The last frame carries all the squares, so the single picture has the full detail to pay
        // for.
        var one = AnimatedPngWriter.Encode(240, 240, [(frames[^1], 100)]);
        var all = AnimatedPngWriter.Encode(240, 240, frames.Select(f => (f, 100)).ToList());
        // Thirty whole frames would be about thirty times one; changed rectangles keep it near one.
        Assert.True(all.Length < 3 * one.Length, $"{all.Length} bytes for 30 frames against {one.Length} for one");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(100, false)]
    [InlineData(1, true)]
    [InlineData(100, true)]
    public void Frame_data_split_over_many_chunks_keeps_its_sequence(int maxChunk, bool withStill)
    {
        // A noise frame is 9 * 8 * 4 = 288 bytes before compression and barely shrinks, so even
        // the limit of 100 bytes forces a split.
        var frames = Noise(9, 8, 3, 21);
        var still = withStill ? Noise(9, 8, 1, 22)[0] : null;
        using var output = new MemoryStream();
        // The frame count is given up front because the acTL chunk, which states it, precedes the
        // image data.
        var writer = new AnimatedPngWriter(output, 9, 8, 3, maxChunkData: maxChunk, still: still);
        foreach (var f in frames) writer.AddFrame(f, 80);
        writer.Finish();

        var read = AnimatedPngReader.Read(output.ToArray());
        // Without a still, frames two and three would need just two fdAT chunks if left whole, so
        // more than two shows the splitting.
        Assert.True(read.Chunks.Count(c => c == "fdAT") > 2);
        Assert.True(read.Chunks.Count(c => c == "IDAT") > 1);
        for (var i = 0; i < 3; i++) Assert.True(frames[i].AsSpan().SequenceEqual(read.Frames[i].Canvas));
        Assert.True((still ?? frames[0]).AsSpan().SequenceEqual(read.DefaultImage));
    }

    /// <summary>
    /// The calls share one writer on purpose: each refusal must leave it usable for the calls after
    /// it.
    /// </summary>
    [Fact]
    public void Misuse_is_refused_rather_than_written()
    {
        using var output = new MemoryStream();
        var writer = new AnimatedPngWriter(output, 4, 4, 2);
        // One byte short of 4 * 4 * 4 = 64. The refused frame must not count towards the two
        // announced.
        Assert.Throws<ArgumentException>(() => writer.AddFrame(new byte[4 * 4 * 4 - 1], 10));
        // No frame has been accepted yet, so finishing now would leave a file with fewer frames
        // than it claims.
        Assert.Throws<InvalidOperationException>(writer.Finish);
        writer.AddFrame(new byte[64], 10);
        writer.AddFrame(new byte[64], 10);
        // Both announced frames are in, so a third is one too many; Finish still succeeds
        // afterwards.
        Assert.Throws<InvalidOperationException>(() => writer.AddFrame(new byte[64], 10));
        writer.Finish();
        Assert.True(writer.IsFinished);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimatedPngWriter(new MemoryStream(), 0, 4, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimatedPngWriter(new MemoryStream(), 4, 4, 0));
        var shortStill = new MemoryStream();
        Assert.Throws<ArgumentException>(() => new AnimatedPngWriter(shortStill, 4, 4, 1, still: new byte[63]));
        // The still is checked before anything is written, so the caller's stream is not left with
        // half a header.
        Assert.Equal(0, shortStill.Length);
    }

    [Fact]
    public void A_damaged_byte_is_caught_by_the_checksums()
    {
        var file = AnimatedPngWriter.Encode(8, 8, Painting(8, 8, 3, 5, 3).Select(f => (f, 100)).ToList());
        // Reading the intact file first shows that the exception below comes from the damage.
        AnimatedPngReader.Read(file);
        // Exclusive or flips one bit, so the byte is sure to change whatever it held.
        file[file.Length / 2] ^= 0x10;
        Assert.Throws<InvalidDataException>(() => AnimatedPngReader.Read(file));
    }

    /// <summary>Where ffprobe is installed, it must count the same frames; elsewhere this check is left out.</summary>
    private static void CheckWithFfprobe(byte[] file, int frames)
    {
        // The first directory on the path that has the tool wins, and an unset PATH counts as
        // empty.
        var tool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "ffprobe")).FirstOrDefault(File.Exists);
        if (tool == null) return;
        // The random name keeps test runs going on side by side from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"apng-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, file);
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
            // With -count_frames the tool decodes the stream and counts, instead of trusting a
            // header, and csv=p=0 leaves the bare number as output.
            foreach (var a in new[] { "-v", "error", "-f", "apng", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", path })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Output is read to its end before waiting, because a child blocked on a full pipe
            // would not exit.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10000);
            Assert.Equal(frames.ToString(), output.Trim());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void An_opaque_animation_is_stored_as_RGB_reads_back_the_same_and_is_smaller()
    {
        // The painting with every square made opaque: nothing in it is see-through.
        var frames = Painting(96, 64, 12, 5, 14);
        // Alpha is the fourth byte of each pixel, hence the start at 3; the frames are changed in
        // place before either file is encoded.
        foreach (var f in frames)
            for (var i = 3; i < f.Length; i += 4) f[i] = 255;
        var delays = frames.Select((f, i) => (f, 100 + i)).ToList();
        var still = frames[^1];
        var rgb = AnimatedPngWriter.Encode(96, 64, delays, still: still, opaque: true);
        // The same pictures without the opaque flag, as the measure for size and color type.
        var rgba = AnimatedPngWriter.Encode(96, 64, delays, still: still);

        var read = AnimatedPngReader.Read(rgb);
        // In PNG, color type 2 is RGB and 6 is RGB with alpha.
        Assert.Equal(2, read.ColorType);
        Assert.Equal(6, AnimatedPngReader.Read(rgba).ColorType);
        Assert.Equal(frames.Count, read.Frames.Count);
        for (var i = 0; i < frames.Count; i++)
        {
            // The comparison covers four bytes per pixel, so the reader must supply alpha 255
            // where the file stores none.
            Assert.True(frames[i].AsSpan().SequenceEqual(read.Frames[i].Canvas), $"frame {i} reads back changed");
            Assert.Equal(100 + i, read.Frames[i].DelayNum);
        }
        Assert.True(read.DefaultImage.AsSpan().SequenceEqual(still));
        // The app's own decoder reads the plain image of an RGB file too.
        Assert.True(ImageCodec.Decode(rgb).Rgba.AsSpan().SequenceEqual(still));
        Assert.True(rgb.Length < rgba.Length, $"RGB {rgb.Length} bytes, RGBA {rgba.Length}");
    }
}
