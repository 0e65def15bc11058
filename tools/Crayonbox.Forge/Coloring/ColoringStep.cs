/*
 * Builds the coloring pictures, then the review sheets, category icons and JSON catalogue that go
 * with them. Run flattens the categories into jobs, and BuildAll works through them in parallel,
 * getting gray pixels from BuildPicture, writing each PNG and returning a thumbnail for the
 * sheets. When FORGE_PICTURES is set, Run stops after the pictures and leaves the sheets, icons
 * and catalogue as they were.
 */
using System.Collections.Concurrent;
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Coloring;

/// <summary>Free-coloring line art (assets/Images/&lt;category&gt;/&lt;picture&gt;.png) from
/// content/Coloring/pictures.json.</summary>
public sealed class ColoringStep : IForgeStep
{
    public string Name => "coloring";
    public int Order => 10;

    public void Run(ForgeContext ctx)
    {
        var sources = PictureSources.Load(Path.Combine(ctx.ContentDir, "Coloring", "pictures.json"));
        var imagesDir = Path.Combine(ctx.AssetsDir, "Images");
        var jobs = sources.Categories.SelectMany(c => c.Pictures.Select(p => (Category: c.Name, Picture: p))).ToList();
        // FORGE_PICTURES=Cat,Dog rebuilds only those pictures while tuning the drawing code.
        var only = Environment.GetEnvironmentVariable("FORGE_PICTURES");
        if (!string.IsNullOrEmpty(only))
        {
            // Names must match exactly, including case and spaces: "Cat, Dog" selects Cat but
            // looks for " Dog".
            var names = only.Split(',').ToHashSet();
            jobs = jobs.Where(j => names.Contains(j.Picture.Name)).ToList();
            BuildAll(ctx, imagesDir, jobs);
            return;
        }
        // A full build starts from an empty folder, so pictures dropped from the list do not
        // linger. This has to happen before BuildAll writes there.
        if (Directory.Exists(imagesDir)) Directory.Delete(imagesDir, true);
        var thumbs = BuildAll(ctx, imagesDir, jobs);

        foreach (var cat in sources.Categories)
        {
            // The key must be put together just as BuildAll does it. A missing thumbnail throws
            // here, so this needs a build of the whole list.
            var items = cat.Pictures.Select(p => (p.Name, thumbs[cat.Name + "/" + p.Name])).ToList();
            ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "coloring-" + cat.Name + ".png"), items, cell: 256, columns: 6, title: cat.Name);
        }
        // The sheets draw from these bitmaps, so they are released only after the last sheet is
        // written.
        foreach (var t in thumbs.Values) t.Dispose();

        WriteCategoryList(ctx, sources);
        ctx.Info($"coloring: {jobs.Count} pictures in {sources.Categories.Count} categories");
    }

    private static ConcurrentDictionary<string, SKBitmap> BuildAll(ForgeContext ctx, string imagesDir, List<(string Category, PictureSource Picture)> jobs)
    {
        var thumbs = new ConcurrentDictionary<string, SKBitmap>();
        // Each worker holds large buffers while finishing a picture, among them two float arrays
        // of 2048 x 2048, 16 MiB each, so a higher limit raises peak memory. The workers share
        // only the concurrent dictionary and write to separate files.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = 3 }, job =>
        {
            var gray = BuildPicture(ctx, job.Picture);
            using var bmp = Raster.FromGray(gray, LineArtFinisher.Size, LineArtFinisher.Size);
            PngFile.Write(bmp, Path.Combine(imagesDir, job.Category, job.Picture.Name + ".png"));
            thumbs[job.Category + "/" + job.Picture.Name] = Raster.Resize(bmp, 256, 256);
        });
        return thumbs;
    }

    /// <summary>Resource path (no extension) of a category's tab icon.</summary>
    public static string IconResource(string category) => "Sprites/Categories/" + category;

    /// <summary>Tab icons and assets/Data/categories.json, the catalogue the picture list reads:
    /// member names follow the catalogue's own records (categoryName, categoryIcon, images, name).</summary>
    private static void WriteCategoryList(ForgeContext ctx, PictureSources sources)
    {
        var iconDir = Path.Combine(ctx.AssetsDir, "Sprites", "Categories");
        if (Directory.Exists(iconDir)) Directory.Delete(iconDir, true);
        var icons = new List<(string, SKBitmap)>();
        foreach (var cat in sources.Categories)
        {
            var icon = EmojiArt.Render(ctx, cat.Icon, 128);
            // IconResource supplies both this path and the catalogue entry, so the two stay in
            // step; only the file carries the extension.
            PngFile.Write(icon, Path.Combine(ctx.AssetsDir, IconResource(cat.Name) + ".png"));
            icons.Add((cat.Name, icon));
        }
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "coloring-category-icons.png"), icons, cell: 128, columns: 6, checker: true);
        foreach (var (_, b) in icons) b.Dispose();

        // The folder name here must stay the same as the one Run writes the pictures to.
        var list = new
        {
            categoriesFolderName = "Images",
            categories = sources.Categories.Select(c => new
            {
                categoryName = c.Name,
                categoryIcon = IconResource(c.Name),
                images = c.Pictures.Select(p => new { name = p.Name }).ToList(),
            }).ToList(),
        };
        DataFile.Write(Path.Combine(ctx.AssetsDir, "Data", "categories.json"), list);
    }

    public static byte[] BuildPicture(ForgeContext ctx, PictureSource p)
    {
        // OpenMoji wins if a picture names both sources. Mandala is tested for being present, not
        // for being nonzero, so seed 0 is valid.
        bool[] ink;
        if (p.OpenMoji != null)
            ink = OpenMojiLineArt.BuildInk(File.ReadAllText(Path.Combine(ctx.ContentDir, "Coloring", "OpenMoji", p.OpenMoji + ".svg")));
        else if (p.Mandala is int seed)
            ink = MandalaGenerator.BuildInk(seed);
        else
            throw new InvalidDataException($"picture {p.Name} names no source");
        // Both builders return a mask of WorkSize squared, the only length Finish accepts; it
        // comes back as 1024 x 1024 gray bytes.
        return LineArtFinisher.Finish(ink);
    }
}
