/*
 * Runs FloodFill on seeded random pictures and compares its masks and pixel counts with a slow
 * breadth-first model. Scribble draws the picture, and Reference works out the expected mask and
 * count from the full array plus the number of pixels the fill was given. One test covers single
 * and multi-seed runs, including shortened arrays; the other keeps one buffer and its bounds
 * across touches and compares them with freshly allocated masks. All randomness comes from one
 * Random per case, so adding, removing or reordering a draw changes every later picture in that
 * case.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;
using Color = Crayonbox.Engine.Basics.Color;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// The fill's row walks and skips are tuned for speed; on random scribbles its masks must match the
/// plainest possible definition: a breadth-first walk over the four neighbours, then every line pixel
/// within reach of the region (four neighbours for reach 1, the square for more).
/// </summary>
public sealed class FloodFillReferenceTests
{
    // The last column cuts the pixel array short of width x height: only the missing pixels are absent.
    public static TheoryData<int, FillMode, bool, int, bool> Cases => new()
    {
        { 1, FillMode.ColoredArea, false, 1, false },
        { 2, FillMode.ColoredArea, true, 1, false },
        { 3, FillMode.ColoredArea, true, 2, false },
        { 4, FillMode.AlphaArea, true, 1, false },
        { 5, FillMode.AlphaArea, true, 3, false },
        { 6, FillMode.AlphaArea, false, 1, false },
        { 7, FillMode.ColoredArea, true, 1, true },
        { 8, FillMode.AlphaArea, true, 2, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Random_scribbles_fill_like_a_breadth_first_walk(int seed, FillMode mode, bool outline, int thickness, bool cutShort)
    {
        // The seed in the case row fixes all 16 rounds, so a failure repeats with the same row.
        var rng = new Random(seed);
        for (int round = 0; round < 16; round++)
        {
            // Rows of one, two and three 64-pixel words, on and off the word boundary.
            int width = round switch { 0 => 64, 1 => 65, 2 => 128, 3 => 63, 4 => 1, _ => rng.Next(2, 160) };
            int height = rng.Next(1, 32);
            // Every third round is nearly open paper, which gives long runs across whole rows; the
            // others have a line share of 0.25 to 0.6 and break into small regions.
            double lineShare = round % 3 == 0 ? 0.03 : 0.25 + rng.NextDouble() * 0.35;
            var pixels = Scribble(rng, width, height, mode, lineShare);
            // Between 1 and 2 * width + 1 pixels are cut from the end, so the gap can start in
            // mid-row and span more than two rows. At least one pixel stays, even in a tiny
            // picture.
            var given = cutShort ? pixels[..Math.Max(1, pixels.Length - rng.Next(1, 2 * width + 2))] : pixels;
            var fill = new FloodFill(given, (width, height), 120f, Color.White, mode, false).EnableOutline(outline, thickness);
            var seeds = Enumerable.Range(0, rng.Next(1, 4))
                .Select(_ => new Vector2((float)(rng.NextDouble() * width), (float)(rng.NextDouble() * height)))
                .ToArray();

            // A single seed goes through the one-point overload and two or three through the list
            // overload, so both entry points meet the same model.
            var mask = seeds.Length == 1 ? fill.GenerateMask(seeds[0]) : fill.GenerateMask(seeds);
            var (expected, count) = Reference(pixels, given.Length, width, height, mode, seeds, outline ? thickness : 0);

            // SequenceEqual also compares lengths: a shortened input must still give a mask of
            // width * height pixels.
            Assert.True(expected.SequenceEqual(mask), $"seed {seed}, round {round}: {width} x {height}, seeds {string.Join(" ", seeds)}");
            // The count covers region pixels only; border pixels are set in the mask but not
            // counted.
            Assert.Equal(count, fill.ColoredPixelCount);
        }
    }

    [Theory]
    [InlineData(11, FillMode.ColoredArea, true, 1)]
    [InlineData(12, FillMode.ColoredArea, false, 1)]
    [InlineData(13, FillMode.AlphaArea, true, 2)]
    public void Refilling_one_buffer_touch_after_touch_gives_the_masks_of_new_runs(int seed, FillMode mode, bool outline, int thickness)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 6; round++)
        {
            int width = rng.Next(2, 150), height = rng.Next(1, 40);
            var pixels = Scribble(rng, width, height, mode, 0.15 + rng.NextDouble() * 0.3);
            var fresh = new FloodFill(pixels, (width, height), 120f, Color.White, mode, false).EnableOutline(outline, thickness);
            // Both instances share the same pixels and settings, so a difference can come only
            // from reusing the buffer.
            var reused = new FloodFill(pixels, (width, height), 120f, Color.White, mode, false).EnableOutline(outline, thickness);
            var buffer = new Color32[width * height];
            // The empty rectangle matches the still clear buffer. After that, each call must
            // receive the bounds returned by the previous one, together with the same buffer.
            var bounds = default(RectInt);
            // Touches all over, some on lines and outside the picture, one region after another.
            for (int touch = 0; touch < 12; touch++)
            {
                // Coordinates run from -2 to two past the far edge. Those between -1 and 0 still
                // land on column or row 0, because seeds are truncated toward zero.
                var p = new Vector2((float)(rng.NextDouble() * (width + 4) - 2), (float)(rng.NextDouble() * (height + 4) - 2));
                var expected = fresh.GenerateMask(p);
                bounds = reused.GenerateMaskInto(p, buffer, bounds);
                // The whole buffer is compared, so a pixel left over from the previous touch fails
                // here, even when this touch fills nothing.
                Assert.True(expected.SequenceEqual(buffer), $"seed {seed}, round {round}, touch {touch} at {p}: {width} x {height}");
                Assert.Equal(fresh.ColoredPixelCount, reused.ColoredPixelCount);
                for (int i = 0; i < buffer.Length; i++)
                {
                    // The check is one-sided: every set pixel must lie inside the bounds, but the
                    // bounds may be larger than the region. XMax and YMax are exclusive.
                    if (buffer[i] == default) continue;
                    int x = i % width, y = i / width;
                    Assert.True(x >= bounds.X && x < bounds.XMax && y >= bounds.Y && y < bounds.YMax, $"pixel ({x}, {y}) outside the bounds {bounds}");
                }
            }
        }
    }

    // Mostly open paper with random strokes, some pixels grey around the 120 bound.
    private static Color32[] Scribble(Random rng, int width, int height, FillMode mode, double lineShare)
    {
        var pixels = new Color32[width * height];
        // Channels are drawn one by one near the bound, so a pixel may pass on one channel alone; the
        // channel the mode ignores is random.
        byte Near() => (byte)rng.Next(100, 140);
        byte Any() => (byte)rng.Next(256);
        for (int i = 0; i < pixels.Length; i++)
        {
            bool paper = rng.NextDouble() < 1 - lineShare;
            // In ColoredArea mode a grey pixel is a line only if all three channels fall below
            // 120, about one in eight; in AlphaArea mode about half of the Near alphas do.
            pixels[i] = mode == FillMode.ColoredArea
                ? (paper ? new Color32(255, 255, 255, Any()) : new Color32(Near(), Near(), Near(), Any()))
                : new Color32(Any(), Any(), Any(), paper ? (byte)0 : Near());
        }
        // Strokes average about six pixels, hence the division: 100 x 30 at a share of 0.3 gives
        // 151 strokes. The added one guarantees a stroke in the smallest picture.
        int strokes = (int)(width * height * lineShare / 6) + 1;
        for (int s = 0; s < strokes; s++)
        {
            int x = rng.Next(width), y = rng.Next(height);
            bool horizontal = rng.Next(2) == 0;
            for (int k = rng.Next(2, 12); k > 0; k--)
            {
                // Without this stop a horizontal stroke would run on into the next row, and a
                // vertical one past the end of the array.
                if (x >= width || y >= height) break;
                pixels[y * width + x] = new Color32(0, 0, 0, 255); // a line in both modes
                if (horizontal) x++; else y++;
            }
        }
        return pixels;
    }

    private static (Color32[] Mask, int Count) Reference(Color32[] pixels, int given, int width, int height, FillMode mode, Vector2[] seeds, int reach)
    {
        // Pixels from this index on were withheld from the fill, so they may be neither region nor
        // border, although the full array still holds values for them.
        bool Given(int i) => i < given;
        bool Paintable(int i) => Given(i) && (mode == FillMode.AlphaArea
            ? pixels[i].A < 120
            : pixels[i].R >= 120 || pixels[i].G >= 120 || pixels[i].B >= 120);

        var inRegion = new bool[pixels.Length];
        var queue = new Queue<(int X, int Y)>();
        foreach (var s in seeds)
        {
            int x = (int)s.X, y = (int)s.Y;
            if (x < 0 || y < 0 || x >= width || y >= height) continue;
            int i = y * width + x;
            if (inRegion[i] || !Paintable(i)) continue;
            // Marking on entry to the queue, not on exit, keeps a pixel from being queued twice by
            // two neighbours.
            inRegion[i] = true;
            queue.Enqueue((x, y));
        }
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
            {
                // The column must be checked before the index is formed: with width 64, column 64
                // of row 0 would otherwise be read as column 0 of row 1.
                if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                int n = ny * width + nx;
                if (inRegion[n] || !Paintable(n)) continue;
                inRegion[n] = true;
                queue.Enqueue((nx, ny));
            }
        }

        var white = new Color32(255, 255, 255, 255);
        var mask = new Color32[pixels.Length];
        int count = 0;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = y * width + x;
            if (inRegion[i]) { mask[i] = white; count++; continue; }
            // Paintable pixels of another region never become border, however near they are;
            // neither do withheld pixels.
            if (reach < 1 || Paintable(i) || !Given(i)) continue;
            bool near = false;
            // Both loops stop once near is true, since the next assignment would overwrite it.
            for (int dy = -reach; dy <= reach && !near; dy++)
            for (int dx = -reach; dx <= reach && !near; dx++)
            {
                // Reach 1 leaves out the four corners; from reach 2 on the whole square counts, so
                // a pixel at offset (2, 2) is near.
                if (reach == 1 && dx != 0 && dy != 0) continue;
                int nx = x + dx, ny = y + dy;
                near = nx >= 0 && ny >= 0 && nx < width && ny < height && inRegion[ny * width + nx];
            }
            if (near) mask[i] = white;
        }
        return (mask, count);
    }
}
