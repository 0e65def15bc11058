using System.Diagnostics;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Imaging;
using Crayonbox.Tests.ColorByNumber.Making;

namespace Crayonbox.Benchmarks;

/// <summary>
/// `-- make-own [out-folder] [picture…]`: "Make my own" on the pictures a parent brings — a black-line
/// drawing, the same drawing colored, a photo-like portrait and a three-color logo at about a
/// megapixel, and the portrait at 12 megapixels as a camera's JPEG (or the pictures named). For each:
/// how long the coloring page and the puzzles at 8, 12 and 20 colors take (median of three runs after
/// a warm-up, from the file's bytes), and for each puzzle the colors it got, the closest two colors
/// (CIEDE2000), the mean CIEDE2000 between the picture and the puzzle painted to the end, regions
/// under 0.1 % of the picture, numbers that do not fit their regions, and black blots (ink wider than
/// a crossing of two outlines). With an out folder, every page, line art and painted puzzle is written there.
/// </summary>
public static class MakeOwn
{
    public static int Run(string[] args)
    {
        var outDir = args.Length > 0 ? args[0] : null;
        var pictures = args.Length > 1
            ? args.Skip(1).Select(f => (Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f))).ToList()
            : new List<(string, byte[])>
            {
                ("line drawing", OwnPictures.LineDrawing()),
                ("colored drawing", OwnPictures.ColoredDrawing()),
                ("photo", OwnPictures.Photo()),
                ("logo", OwnPictures.Logo()),
                ("photo 12 MP", OwnPictures.PhotoJpeg(4000, 3000)),
            };
        if (outDir != null) Directory.CreateDirectory(outDir);
        Console.WriteLine($"{Environment.ProcessorCount} cores");
        foreach (var (name, bytes) in pictures)
        {
            var size = ImageCodec.Decode(bytes);
            Console.WriteLine($"{name}: {size.Width}x{size.Height} ({size.Width * (long)size.Height / 1e6:F1} MP), {bytes.Length / 1024} KiB");
            var page = Time(() => PageMaker.Make(bytes), out var pageMs);
            Console.WriteLine(page.LineArt == null
                ? $"  page: refused ({page.Problem})"
                : $"  page: {pageMs:F0} ms, from its {(page.FromDrawing ? "lines" : "outlines")}");
            if (outDir != null && page.LineArt is { } art) Write(outDir, name + " page", art);
            foreach (var colors in new[] { PuzzleOptions.FewerColors, PuzzleOptions.UsualColors, PuzzleOptions.MoreColors })
            {
                var made = Time(() => PuzzleMaker.Make(bytes, new PuzzleOptions { Colors = colors }), out var ms);
                if (made.Puzzle is not { } p)
                {
                    Console.WriteLine($"  puzzle {colors}: refused ({made.Problem})");
                    continue;
                }
                var q = PuzzleFigures.Of(p);
                Console.WriteLine($"  puzzle {colors}: {ms:F0} ms, {p.ColorCount} colors, {p.RegionCount} regions, closest pair ΔE2000 {q.ClosestPair:F1}, " +
                                  $"mean ΔE2000 {q.MeanDeltaE:F2}, regions < 0.1 %: {q.Tiny}, numbers not fitting: {q.Unfit}, black blots: {q.Blots}");
                if (outDir != null)
                {
                    Write(outDir, $"{name} puzzle {colors} lines", p.LineArt);
                    Write(outDir, $"{name} puzzle {colors} painted", q.Painted);
                }
            }
        }
        return 0;
    }

    private static T Time<T>(Func<T> make, out double medianMs)
    {
        var result = make();
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            result = make();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        medianMs = times[1];
        return result;
    }

    private static void Write(string folder, string name, DecodedImage image) =>
        File.WriteAllBytes(Path.Combine(folder, name.Replace(' ', '-') + ".png"), ImageCodec.EncodePng(image.Width, image.Height, image.Rgba));
}
