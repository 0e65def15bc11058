/*
 * Encodes generated films with AnimatedPngWriter and plays them back through AnimatedPng,
 * comparing canvas, delay and position at each step. Growing makes films where little changes
 * between frames, and Noise makes ones where nearly everything does. The other tests give the
 * player a plain PNG, bytes that are no PNG, and films cut short or altered. The random generators
 * have fixed seeds, so a failure can be repeated.
 */
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>The film player puts together, frame by frame, exactly the pictures the writer was given.</summary>
public sealed class AnimatedPngTests
{
    /// <summary>
    /// Each frame is a copy of one page that keeps collecting squares. Every seventh frame repeats
    /// the one before it, but its square stays on the page: frame 7 equals frame 6, and frame 8
    /// shows two new squares.
    /// </summary>
    private static List<byte[]> Growing(int w, int h, int frames, int seed)
    {
        var rng = new Random(seed);
        var page = new byte[w * h * 4];
        Array.Fill(page, (byte)240);
        var list = new List<byte[]> { (byte[])page.Clone() };
        for (var f = 1; f < frames; f++)
        {
            // Sides run from 1 to 11, and the loops clip the square at the right and bottom edges.
            int x0 = rng.Next(w), y0 = rng.Next(h), side = rng.Next(1, 12);
            var c = new[] { (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256) };
            for (var y = y0; y < Math.Min(h, y0 + side); y++)
            for (var x = x0; x < Math.Min(w, x0 + side); x++)
                c.CopyTo(page, (y * w + x) * 4);
            // now and then a frame that changes nothing
            if (f % 7 != 0) list.Add((byte[])page.Clone());
            else list.Add((byte[])list[^1].Clone());
        }
        return list;
    }

    private static List<byte[]> Noise(int w, int h, int frames, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, frames).Select(_ => { var b = new byte[w * h * 4]; rng.NextBytes(b); return b; }).ToList();
    }

    public static TheoryData<string, int, int, bool> Films => new()
    {
        { "growing", 64, 48, false },
        { "growing", 37, 91, true },
        { "noise", 20, 20, false },
        { "noise", 33, 7, true },
    };

    [Theory]
    [MemberData(nameof(Films))]
    public void Every_frame_comes_back_as_it_was_written_and_again_after_the_last(string kind, int w, int h, bool separateStill)
    {
        var frames = kind == "growing" ? Growing(w, h, 30, w) : Noise(w, h, 6, h);
        var still = separateStill ? Noise(w, h, 1, 99)[0] : null;
        // Delays of 100, 101 and so on differ for each frame, so one paired with the wrong frame
        // shows up.
        var file = AnimatedPngWriter.Encode(w, h, frames.Select((f, i) => (f, 100 + i)).ToList(), plays: 1, still: still);
        Assert.True(AnimatedPng.IsAnimated(file));
        var film = AnimatedPng.TryOpen(file, out var error);
        Assert.NotNull(film);
        Assert.Null(error);
        Assert.Equal((w, h, frames.Count), (film!.Width, film.Height, film.FrameCount));
        // The second round checks that Advance after the last frame starts again at frame 0 with
        // nothing left over on the canvas.
        for (var round = 0; round < 2; round++)
        for (var i = 0; i < frames.Count; i++)
        {
            film.Advance();
            Assert.Equal(i, film.Current);
            Assert.Equal(100 + i, film.CurrentDelayMs);
            Assert.True(frames[i].AsSpan().SequenceEqual(film.Canvas), $"round {round}, frame {i} differs");
            Assert.Equal(i == frames.Count - 1, film.AtEnd);
        }
        film.Restart();
        film.Advance();
        Assert.True(frames[0].AsSpan().SequenceEqual(film.Canvas));
    }

    [Fact]
    public void A_plain_picture_is_not_a_film()
    {
        var png = ImageCodec.EncodePng(4, 4, new byte[64]);
        Assert.False(AnimatedPng.IsAnimated(png));
        Assert.Null(AnimatedPng.TryOpen(png, out var error));
        Assert.Contains("not a film", error);
        Assert.False(AnimatedPng.IsAnimated("GIF89a not a png"u8));
    }

    [Fact]
    public void A_cut_or_damaged_film_is_refused_or_stops_with_a_reason_never_another_fault()
    {
        var file = AnimatedPngWriter.Encode(16, 16, Noise(16, 16, 4, 5).Select(f => (f, 100)).ToList());
        var rng = new Random(3);
        for (var t = 0; t < 300; t++)
        {
            var bad = (byte[])file.Clone();
            // Even rounds cut the file and odd ones alter up to four bytes. Both start at offset
            // 8, so the signature stays whole and the damage reaches the chunk reading. XOR with 1
            // to 255 never leaves a byte as it was.
            if (t % 2 == 0) bad = bad[..rng.Next(8, bad.Length)];
            else for (var k = 0; k < 4; k++) bad[rng.Next(8, bad.Length)] ^= (byte)rng.Next(1, 256);
            // Refusal here or InvalidDataException while playing is accepted; any other exception
            // fails the test.
            var film = AnimatedPng.TryOpen(bad, out _);
            if (film == null) continue;
            try
            {
                for (var i = 0; i < film.FrameCount; i++) film.Advance();
            }
            catch (InvalidDataException) { }
        }
    }
}
