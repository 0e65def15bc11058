using System.Diagnostics;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Graphics;
using StbImageWriteSharp;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Benchmarks;

/// <summary>
/// `-- make-puzzle [picture] [out-folder]`: how long a 12-megapixel photo takes to become a
/// color-by-number puzzle (decode, shrink, palette, merging, outlines, numbers), five runs after a
/// warm-up. Without a picture a 4000 × 3000 JPEG of smooth light and grain is made first. With an
/// out folder the line art, special art and a half-painted preview are written there to look at.
/// </summary>
public static class MakePuzzle
{
    public static int Run(string[] args)
    {
        var bytes = args.Length > 0 ? File.ReadAllBytes(args[0]) : SyntheticPhoto(4000, 3000);
        Console.WriteLine($"picture: {(args.Length > 0 ? args[0] : "synthetic 4000x3000 JPEG")}, {bytes.Length / 1024} KiB");
        PuzzleOutcome? outcome = null;
        var times = new List<double>();
        for (int run = 0; run < 6; run++)
        {
            var sw = Stopwatch.StartNew();
            outcome = PuzzleMaker.Make(bytes, new PuzzleOptions());
            sw.Stop();
            if (run > 0) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (outcome?.Puzzle is not { } p)
        {
            Console.WriteLine("refused: " + outcome?.Problem);
            return 1;
        }
        times.Sort();
        Console.WriteLine($"colors {p.ColorCount}, regions {p.RegionCount}, {p.LineArt.Width}x{p.LineArt.Height}");
        Console.WriteLine($"make: median {times[times.Count / 2]:F0} ms, best {times[0]:F0} ms, worst {times[^1]:F0} ms over {times.Count} runs");
        if (args.Length > 1)
        {
            Directory.CreateDirectory(args[1]);
            File.WriteAllBytes(Path.Combine(args[1], "lineart.png"), ImageCodec.EncodePng(p.LineArt.Width, p.LineArt.Height, p.LineArt.Rgba));
            File.WriteAllBytes(Path.Combine(args[1], "special.png"), ImageCodec.EncodePng(p.SpecialArt.Width, p.SpecialArt.Height, p.SpecialArt.Rgba));
            File.WriteAllText(Path.Combine(args[1], "data.json"), p.RegionDataJson);
        }
        return 0;
    }

    internal static byte[] SyntheticPhoto(int w, int h)
    {
        var px = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            var rng = new Random(y);
            for (int x = 0; x < w; x++)
            {
                double u = x / (double)w, v = y / (double)h;
                double hill = 0.6 + 0.08 * Math.Sin(u * 9) + 0.04 * Math.Sin(u * 31);
                double g = rng.Next(-12, 13);
                double r, gr, b;
                if (v < hill) { r = 90 + 120 * v; gr = 150 + 80 * v; b = 235; }
                else { r = 70 + 80 * Math.Sin(u * 40) * Math.Sin(v * 25); gr = 140 + 40 * Math.Sin(u * 13); b = 60; }
                int i = (y * w + x) * 4;
                px[i] = (byte)Math.Clamp(r + g, 0, 255); px[i + 1] = (byte)Math.Clamp(gr + g, 0, 255);
                px[i + 2] = (byte)Math.Clamp(b + g, 0, 255); px[i + 3] = 255;
            }
        });
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(px, w, h, ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }
}
