/*
 * Builds an album of generated works on disk, starts the game on it and prints how the gallery
 * copes. `Run` writes the files first, since the listing and both visits read them, then times the
 * listing by itself. Each visit goes through `Open`, which drives frames until the tiles are
 * filled, and ends back at the home scene, where the next visit's button tap has to start.
 * `Scroll` runs while the second visit's gallery is still open. `Picture` and `Film` make the file
 * contents from the work's index alone, so repeated runs use the same pixels.
 */
using System.Diagnostics;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Gallery;
using Crayonbox.Shell;

namespace Crayonbox.Benchmarks;

/// <summary>
/// The gallery with 500 works (450 pictures of 1024 x 768 and 50 films) in the album, 1280 x 800:
/// how long the wall takes to open, from the scene's start to the works listed and to every tile in
/// view showing its thumbnail, the first time (thumbnails made) and the next (from the cache); then
/// the frames of three flicks down the wall and back.
/// </summary>
public static class GalleryWall
{
    public const int Works = 500;

    public static int Run() => BenchApp.InTempFolders("gallery", () =>
    {
        var pictures = Path.Combine(Path.GetDirectoryName(AppPaths.DataFolder)!, "Pictures");
        Environment.SetEnvironmentVariable(DesktopGallerySaver.PicturesEnvironmentVariable, pictures);
        var album = Path.Combine(pictures, StaticInfo.ArtworkAlbum);
        Directory.CreateDirectory(album);
        var made = Stopwatch.StartNew();
        var start = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        // Each iteration writes only its own path and shares no mutable state, so the order of the
        // threads doesn't matter. Indices ending in 9 become films, 50 of the 500. Work i is dated
        // i minutes before the start, which gives every file a distinct time with index 0 the
        // newest.
        Parallel.For(0, Works, i =>
        {
            var path = Path.Combine(album, i % 10 == 9 ? $"FinalDrawingVideo_{i}.png" : $"FinalDrawing_{i}.png");
            File.WriteAllBytes(path, i % 10 == 9 ? Film(i) : Picture(1024, 768, i));
            File.SetLastWriteTimeUtc(path, start.AddMinutes(-i));
        });
        Console.WriteLine($"{Works} works written in {made.Elapsed.TotalSeconds:0.0} s");

        var d = BenchApp.StartAtHome(out var started);
        using var game = started;
        if (d == null) return 1;
        var listing = Stopwatch.StartNew();
        var found = GalleryWorks.Find(album, game.Resources).Count;
        Console.WriteLine($"listing alone: {found} works in {listing.Elapsed.TotalMilliseconds:0} ms");
        foreach (var visit in new[] { "first visit (thumbnails made)", "next visit (thumbnails from the cache)" })
        {
            if (!Open(d, game, visit)) return 1;
            // The label doubles as the switch: only a visit whose text begins with "next" is
            // scrolled, so rewording it would drop the scroll figures.
            if (visit.StartsWith("next", StringComparison.Ordinal)) Scroll(d, game);
            SceneLoaderManager.instance!.LoadScene(SceneNames.Home, false, SceneLoaderManager.PopUpType.None);
            d.WaitUntil(() => game.Scenes.CurrentScene.Name == SceneNames.Home && SceneLoaderManager.instance is { IsLoadingShown: false }, 60);
        }
        return 0;
    });

    private static bool Open(GameDriver d, Game game, string visit)
    {
        d.Tap("Gallery Button");
        if (!d.StepUntil(() => GalleryManager.Instance != null, 600)) { Console.Error.WriteLine("the gallery did not come up"); return false; }
        // The clock starts once the manager exists, so the tap and the steps leading up to it are
        // not in the figures. Both loops below share this clock and its 30 seconds; if they run
        // out, the figures reached so far are printed and the result is still true.
        var clock = Stopwatch.StartNew();
        var worst = 0.0;
        // Both loops advance the game through this, so the longest frame covers listing as well as
        // filling.
        void Frame()
        {
            var t = Stopwatch.GetTimestamp();
            game.Frame();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        var m = GalleryManager.Instance!;
        while (!m.IsListed && clock.Elapsed.TotalSeconds < 30) Frame();
        var listed = clock.Elapsed.TotalMilliseconds;
        while (!(m.ThumbnailsPending == 0 && m.Tiles.Count > 0 && m.Tiles.Where(t => t.Index >= 0).All(t => t.Picture.Texture != null)) && clock.Elapsed.TotalSeconds < 30) Frame();
        var filled = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine($"{visit}: {m.Works.Count} works listed after {listed:0} ms, {m.Tiles.Count(t => t.Index >= 0)} tiles in view filled after {filled:0} ms " +
                          $"({m.ThumbnailsMade} thumbnails made), longest frame meanwhile {worst:0.0} ms");
        return true;
    }

    private static void Scroll(GameDriver d, Game game)
    {
        var input = d.Input;
        // Lets the wall settle for 30 frames before anything is recorded.
        d.Step(30);
        var frames = new List<(double Cpu, double Update, double Gc, double Total)>();
        void Measure(int n)
        {
            for (var i = 0; i < n; i++)
            {
                var t = Stopwatch.GetTimestamp();
                game.Frame();
                frames.Add((game.LastFrame.CpuMs, game.LastFrame.UpdateMs, game.LastFrame.UpdateGcMs, Stopwatch.GetElapsedTime(t).TotalMilliseconds));
            }
        }
        // Twelve moves of 45 carry the pointer from 200 to 740 and back, with one frame after each
        // so that the game sees every position. A round records 2 x (1 + 12 + 120) frames, 798
        // over the three.
        for (var round = 0; round < 3; round++)
        {
            // Flick up (the wall goes down), let it coast, flick back.
            input.Press(new Vector2(640, 200));
            Measure(1);
            for (var i = 1; i <= 12; i++) { input.MoveTo(new Vector2(640, 200 + i * 45)); Measure(1); }
            input.Release();
            Measure(120);
            input.Press(new Vector2(640, 740));
            Measure(1);
            for (var i = 1; i <= 12; i++) { input.MoveTo(new Vector2(640, 740 - i * 45)); Measure(1); }
            input.Release();
            Measure(120);
        }
        var m = GalleryManager.Instance!;
        var totals = frames.Select(f => f.Total).OrderBy(x => x).ToList();
        var cpu = frames.Select(f => f.Cpu).OrderBy(x => x).ToList();
        var update = frames.Select(f => f.Update).OrderBy(x => x).ToList();
        var gc = frames.Select(f => f.Gc).Max();
        // Expects an ascending list. With 798 frames the 95th percentile is index (int)758.1 =
        // 758; the `Min` keeps a q of 1 inside the list.
        double P(List<double> l, double q) => l[Math.Min(l.Count - 1, (int)(l.Count * q))];
        Console.WriteLine($"scrolling {m.Works.Count} works, {frames.Count} frames: whole frame median {P(totals, 0.5):0.0} ms, 95th {P(totals, 0.95):0.0} ms, worst {totals[^1]:0.0} ms; " +
                          $"engine CPU median {P(cpu, 0.5):0.00} ms, 95th {P(cpu, 0.95):0.00} ms, worst {cpu[^1]:0.00} ms, over 16 ms: {cpu.Count(c => c > 16)}; " +
                          $"logic worst {update[^1]:0.00} ms (longest GC pause in one {gc:0.00} ms); thumbnails made while scrolling {m.ThumbnailsMade}; quads {game.LastFrame.Quads}");
    }

    /// <summary>A picture with some detail, so decoding and shrinking it cost what a real drawing costs.</summary>
    private static byte[] Picture(int w, int h, int seed)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var o = (y * w + x) * 4;
            // The casts wrap at 256: seed 10 at x = 0 gives 370, stored as 114. Seeds 256 apart,
            // such as 0 and 256, therefore give identical colours, and only the seed bytes written
            // over the first pixel tell those files apart.
            rgba[o] = (byte)(x + seed * 37);
            rgba[o + 1] = (byte)(y + seed * 11);
            rgba[o + 2] = (byte)((x ^ y) + seed);
            rgba[o + 3] = 255;
        }
        // every work its own bytes: the gallery shows a copy only once
        BitConverter.GetBytes(seed).CopyTo(rgba, 0);
        return ImageCodec.EncodePng(w, h, rgba);
    }

    private static byte[] Film(int seed)
    {
        const int side = 480;
        var frames = new List<(byte[], int)>();
        var page = new byte[side * side * 4];
        Array.Fill(page, (byte)245);
        for (var f = 0; f < 30; f++)
        {
            // Frame f paints rows 16f to 16f + 15 over what earlier frames left, so the 30 bands
            // exactly cover the 480 rows.
            for (var y = f * 16; y < f * 16 + 16; y++)
            for (var x = 0; x < side; x++)
            {
                var o = (y * side + x) * 4;
                page[o] = (byte)(seed * 40 + f * 8);
                page[o + 1] = (byte)(x / 2);
                page[o + 2] = 160;
            }
            // Has to follow the painting, because the first band covers this pixel. Without it
            // films 9 and 169 would match, as 160 x 40 is a multiple of 256.
            BitConverter.GetBytes(seed).CopyTo(page, 0);
            // The page is painted on in the next round, so each frame needs its own copy;
            // otherwise all 30 would show the finished page.
            frames.Add(((byte[])page.Clone(), 100));
        }
        // After the loop the page equals the last frame, so the still image is the completed
        // drawing.
        return AnimatedPngWriter.Encode(side, side, frames, plays: 1, still: page);
    }
}
