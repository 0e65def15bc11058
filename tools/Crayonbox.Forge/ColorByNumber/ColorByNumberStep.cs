/*
 * Turns each scene from CbnScenes into the files the game loads, plus pages for people to check.
 * Run gives every scene a new PictureCanvas, and Build draws on it and cuts the line art into
 * regions. The resulting BuiltPicture feeds the region data, the images and the log lines. Each
 * canvas is disposed at the end of its pass, while the BuiltPictures are kept for the sheets that
 * show all pictures together.
 */
using System.Text;
using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>Draws every color-by-number picture, cuts it into regions the way the game's flood fill
/// will, and writes region data, line art, special art and list images.</summary>
public sealed class ColorByNumberStep : IForgeStep
{
    public string Name => "cbn";
    public int Order => 60;

    /// <summary>
    /// Side of the square canvas in pixels. Mandala draws in absolute coordinates around (512,
    /// 512), so another size would put it off centre.
    /// </summary>
    public const int PictureSize = 1024;
    public const int ListImageSize = 300;

    public void Run(ForgeContext ctx)
    {
        var root = Path.Combine(ctx.AssetsDir, "Color By Number Data");
        var dataDir = Path.Combine(root, "Data");
        var imageDir = Path.Combine(root, "Images");
        var listDir = Path.Combine(root, "List");
        // this step owns these folders: start clean so a renamed picture leaves nothing behind
        foreach (var d in new[] { dataDir, imageDir, listDir })
        {
            if (Directory.Exists(d)) Directory.Delete(d, true);
            Directory.CreateDirectory(d);
        }
        var reviewDir = Path.Combine(ctx.ReviewDir, "cbn");
        Directory.CreateDirectory(reviewDir);
        // Used just for the review pages; a font that cannot be loaded falls back to the default
        // and leaves the game's files unchanged.
        using var face = SKTypeface.FromFile(Path.Combine(ctx.AssetsDir, "Fonts", "Quicksand-Bold.ttf")) ?? SKTypeface.Default;

        var built = new List<BuiltPicture>();
        var order = new StringBuilder("{\n  \"pictures\": [\n");
        foreach (var scene in CbnScenes.All())
        {
            using var canvas = new PictureCanvas(PictureSize, scene.LineWidth, ctx.ContentDir);
            var p = Build(scene, canvas);
            built.Add(p);

            File.WriteAllText(Path.Combine(dataDir, scene.Name + "_Data.json"), p.RegionDataJson());
            using (var l = PictureImages.LineArt(p)) PictureImages.SavePng(l, Path.Combine(imageDir, scene.Name + "L.png"));
            // Stays open after saving because the review page draws it too; null for scenes that
            // are not Special.
            SKBitmap? special = scene.Special ? PictureImages.Special(p) : null;
            if (special != null) PictureImages.SavePng(special, Path.Combine(imageDir, scene.Name + "S.png"));
            using (var li = PictureImages.ListImage(p, ListImageSize)) PictureImages.SavePng(li, Path.Combine(listDir, scene.Name + "L.png"));
            ReviewSheet.WritePage(Path.Combine(reviewDir, scene.Name + ".png"), p, face, special);
            special?.Dispose();

            order.Append($"    {{ \"imageName\": \"{scene.Name}L\" }},\n");
            Report(ctx, p);
        }
        // Cuts the last entry's comma and newline, since JSON allows no trailing comma. With no
        // pictures the same cut would remove the opening bracket.
        if (built.Count > 0) order.Length -= 2;
        order.Append("\n  ]\n}\n");
        File.WriteAllText(Path.Combine(root, "pictures.json"), order.ToString());
        ReviewSheet.WriteContactSheet(Path.Combine(ctx.ReviewDir, "cbn-contact.png"), built, face);
        ReviewSheet.WriteGrid(Path.Combine(ctx.ReviewDir, "cbn-results.png"), built, face, numbered: false);
        ReviewSheet.WriteGrid(Path.Combine(ctx.ReviewDir, "cbn-numbered.png"), built, face, numbered: true);
    }

    /// <summary>Draws one picture on a fresh canvas (fixed seed) and cuts it into its numbered regions.</summary>
    public static BuiltPicture Build(CbnScene scene, PictureCanvas canvas)
    {
        // A new Random from the scene's seed repeats the same drawing on every run, whatever other
        // scenes drew before.
        scene.Draw(canvas, new Random(scene.Seed));
        var finder = new RegionFinder(canvas.Lines);
        // Fills the finder in place, so it must run before From reads its regions.
        finder.Find(canvas.Colors, scene.MinRoom, scene.MinArea, canvas.Fixed, scene.LineWidth);
        return BuiltPicture.From(scene, finder);
    }

    private static void Report(ForgeContext ctx, BuiltPicture p)
    {
        var s = p.Scene;
        var smallest = p.Regions.Count == 0 ? 0 : p.Regions.Min(r => r.region.Room);
        ctx.Info($"  {s.Name}: {p.Palette.Count} colors, {p.Regions.Count} regions, {p.Finder.MergedAway} merged away, smallest room {smallest:F1} px");
        // Both bounds are allowed: with the default 5-8, 8 colors pass and 9 warn. The files are
        // already written by then.
        if (p.Palette.Count < s.Colors.min || p.Palette.Count > s.Colors.max)
            ctx.Info($"  warning: {s.Name} has {p.Palette.Count} colors, meant {s.Colors.min}-{s.Colors.max}");
        if (p.Regions.Count < s.Regions.min || p.Regions.Count > s.Regions.max)
            ctx.Info($"  warning: {s.Name} has {p.Regions.Count} regions, meant {s.Regions.min}-{s.Regions.max}");
        // A 4000 px region with purity 0.6 is noted; one of exactly 3000 px is not.
        foreach (var (r, _) in p.Regions.Where(t => t.region.Purity < 0.7f && t.region.Area > 3000))
            ctx.Info($"  note: {s.Name} region at ({r.X},{r.Y}) is only {r.Purity:P0} one color (an outline may be missing)");
    }
}
