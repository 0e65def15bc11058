/*
 * Times whole frames while a 60-tile picture list is scrolled by a scripted pointer. Run first
 * builds a temporary asset folder holding an enlarged catalogue and points AppPaths at it, then
 * has BenchApp boot the app, opens the list and waits for its tiles. The local Measure function
 * steps the game and appends to one shared list, from which the closing lines take medians and
 * worst cases. The path overrides have to come before the boot, which already reads the config
 * folder.
 */
using System.Numerics;
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;

namespace Crayonbox.Benchmarks;

/// <summary>
/// A category of 60 pictures scrolled with the pointer in a 1280 x 800 window: a flick up, the
/// inertia, a flick back. Reports frame times (engine CPU and present) over the scrolling frames.
/// The catalogue is a copy of the shipped one whose first category repeats its pictures up to 60.
/// </summary>
public static class CatalogueScroll
{
    public static int Run()
    {
        var assets = AppPaths.AssetsFolder;
        var temp = Path.Combine(Path.GetTempPath(), "crayonbox-scroll-" + Guid.NewGuid().ToString("N")[..8]);
        var mirror = Path.Combine(temp, "assets");
        Directory.CreateDirectory(Path.Combine(mirror, "Data"));
        // Everything but Data is linked rather than copied, which keeps the set-up cheap. Data
        // needs real copies because categories.json is overwritten below, and through a link that
        // write would land in the shipped assets.
        foreach (var dir in Directory.GetDirectories(assets))
            if (Path.GetFileName(dir) != "Data") Directory.CreateSymbolicLink(Path.Combine(mirror, Path.GetFileName(dir)), dir);
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "Data")))
            File.Copy(file, Path.Combine(mirror, "Data", Path.GetFileName(file)));
        var data = JsonSerializer.Deserialize<CatalogueData>(File.ReadAllText(Path.Combine(assets, "Data", "categories.json")))!;
        var first = data.categories[0];
        var names = first.images.Select(i => i.name).ToList();
        // Sixty tiles; repeated pictures are separate tiles, as sixty pictures would be.
        first.images = Enumerable.Range(0, 60).Select(i => new ImageData(names[i % names.Count])).ToList();
        File.WriteAllText(Path.Combine(mirror, "Data", "categories.json"), JsonSerializer.Serialize(data));
        AppPaths.OverrideAssets(mirror);
        AppPaths.Override(Path.Combine(temp, "cache"), Path.Combine(temp, "data"), Path.Combine(temp, "config"));

        var d = BenchApp.StartAtHome(out var started);
        using var game = started;
        if (d == null) return 1;
        var input = d.Input;
        d.Tap("Coloring Button");
        // Waits until the tiles of the first container have their textures, so that picture
        // loading does not weigh on the scrolling frames.
        d.WaitUntil(() => ImageLoader.instance!.Containers[0].GetComponentsInChildren<ImageItem>().All(t => t.ShownTexture != null), 60);
        d.Step(30);

        var frames = new List<(double Cpu, double Present, double Total)>();
        void Measure(int n)
        {
            for (var i = 0; i < n; i++)
            {
                var t = System.Diagnostics.Stopwatch.GetTimestamp();
                game.Frame();
                var total = (System.Diagnostics.Stopwatch.GetTimestamp() - t) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                frames.Add((game.LastFrame.CpuMs, game.LastFrame.PresentMs, total));
            }
        }
        // Each round is two flicks of 1 press frame, 12 move frames and 90 coasting frames, so
        // three rounds give 3 * 2 * 103 = 618 samples.
        for (var round = 0; round < 3; round++)
        {
            // Flick up, let it coast, flick back down.
            input.Press(new Vector2(640, 200));
            Measure(1);
            // Moves 40 px a frame, from y = 200 to 680; the release follows at that speed, which
            // leaves the list coasting.
            for (var i = 1; i <= 12; i++) { input.MoveTo(new Vector2(640, 200 + i * 40)); Measure(1); }
            input.Release();
            Measure(90);
            input.Press(new Vector2(640, 700));
            Measure(1);
            for (var i = 1; i <= 12; i++) { input.MoveTo(new Vector2(640, 700 - i * 40)); Measure(1); }
            input.Release();
            Measure(90);
        }
        var totals = frames.Select(f => f.Total).OrderBy(x => x).ToList();
        var cpu = frames.Select(f => f.Cpu).OrderBy(x => x).ToList();
        // Expects an ascending list: for 618 samples and q = 0.95 the index is (int)587.1 = 587.
        // The Min keeps q = 1 inside the list.
        double P(List<double> l, double q) => l[Math.Min(l.Count - 1, (int)(l.Count * q))];
        Console.WriteLine($"scrolling 60 tiles, {frames.Count} frames: whole frame median {P(totals, 0.5):0.0} ms, 95th {P(totals, 0.95):0.0} ms, worst {totals[^1]:0.0} ms; " +
                          $"engine CPU median {P(cpu, 0.5):0.00} ms, worst {cpu[^1]:0.00} ms; quads {game.LastFrame.Quads}");
        try { Directory.Delete(temp, true); } catch (IOException) { }
        return 0;
    }
}
