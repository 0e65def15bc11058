using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;

namespace Crayonbox.Benchmarks;

/// <summary>
/// Not a benchmark: saves screenshots of the color-by-number scenes for review (the list, a puzzle
/// half painted with its labels, its thumbnail in the list, the puzzle restored, a hint zoom, the finished puzzle, its exported picture and the reset question) at a given window size.
/// `-- cbn-shots DIR [WIDTHxHEIGHT] [PUZZLE]`.
/// </summary>
public static class ColorByNumberShots
{
    public static int Run(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : "shots";
        var size = args.Length > 1 ? args[1].Split('x').Select(int.Parse).ToArray() : [1280, 800];
        var puzzle = args.Length > 2 ? args[2] : "fish";
        return BenchApp.InTempFolders("shots", () =>
        {
            var d = BenchApp.StartAtHome(out var game);
            using var _ = game;
            if (d == null) return 1;
            game.SetWindowSize(size[0], size[1]);
            d.Step(5);
            var tag = $"{size[0]}x{size[1]}";
            d.Tap("Color By Number Button");
            d.WaitUntil(() => game.Scenes.CurrentScene.Name == "CBN Image" && SceneLoaderManager.instance is { IsLoadingShown: false });
            var list = d.FindComponent<CBNImageManager>()!;
            d.WaitUntil(() => list.IsListLoaded);
            d.StepSeconds(1.2f);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-list-{tag}.png"));

            // Opened as its tile would (the tile may be scrolled out of sight).
            StaticInfo.CBNFileName = puzzle;
            SceneLoaderManager.instance!.LoadScene("CBN GamePlay", false, SceneLoaderManager.PopUpType.None);
            d.WaitUntil(() => ColorByNumberManager.Instance is { IsReady: true, MasksPending: false } && SceneLoaderManager.instance is { IsLoadingShown: false });
            var m = ColorByNumberManager.Instance!;
            d.StepSeconds(0.5f);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-start-{tag}.png"));
            while (m.completedRegionsCount < m.totalRegionsCount / 2) TapNext(d, m);
            d.StepSeconds(1f);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-half-{tag}.png"));

            // Left half done, the list shows its thumbnail; opened again it is as it was left.
            m.BackToList();
            d.WaitUntil(() => game.Scenes.CurrentScene.Name == "CBN Image" && SceneLoaderManager.instance is { IsLoadingShown: false });
            d.WaitUntil(() => d.FindComponent<CBNImageManager>() is { IsListLoaded: true });
            d.StepSeconds(1.2f);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-list-saved-{tag}.png"));
            SceneLoaderManager.instance!.LoadScene("CBN GamePlay", false, SceneLoaderManager.PopUpType.None);
            d.WaitUntil(() => ColorByNumberManager.Instance is { IsReady: true, MasksPending: false } && SceneLoaderManager.instance is { IsLoadingShown: false });
            m = ColorByNumberManager.Instance!;
            d.StepSeconds(0.5f);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-restored-{tag}.png"));
            m.random = new Random(3);
            d.Tap("Hint Button");
            d.StepSeconds(0.8f);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-hint-{tag}.png"));
            d.Tap("Maximize Button");
            d.StepSeconds(0.5f);
            while (!m.IsComplete) TapNext(d, m);
            d.StepSeconds(0.6f);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-completing-{tag}.png"));
            d.StepSeconds(2.5f);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-complete-{tag}.png"));
            // The saved copy goes beside the screenshots, not into the user's own Pictures.
            game.Gallery = new Engine.Os.DesktopGallerySaver(Path.Combine(Path.GetFullPath(dir), "Pictures"));
            d.Tap("Save Button");
            d.WaitUntil(() => !m.IsExporting);
            d.Step(2);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-saved-{tag}.png"));
            File.Copy(ColorByNumberManager.ExportPath(ColorByNumberManager.LineArtName(puzzle)), Path.Combine(dir, $"cbn-export-{tag}.png"), true);
            SceneLoaderManager.instance!.successPanel?.SetActive(false);
            d.Tap("Again Button");
            d.Step(2);
            d.SaveScreenshot(Path.Combine(dir, $"cbn-reset-question-{tag}.png"));
            Console.WriteLine($"saved to {Path.GetFullPath(dir)}");
            return 0;
        });
    }

    private static void TapNext(GameDriver d, ColorByNumberManager m)
    {
        var index = m.colorIndexToRegionIndices[m.currentColorIndex].First(i => !m.colorRegions[i].isColored);
        var r = m.colorRegions[index];
        var rt = m.ImageRectTransform!;
        var local = ColorByNumberManager.ConvertPixelToAnchoredPosition(new System.Numerics.Vector2(r.centerX + 0.5f, r.centerY + 0.5f), rt, m.imageDimensions);
        d.TapAt(rt.LocalToScreen(local));
        d.Step();
        d.WaitUntil(() => !m.MasksPending);
        if (!r.isColored) m.FillSingleRegion(index, System.Numerics.Vector2.Zero);
    }
}
