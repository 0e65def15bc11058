using System.Collections.Concurrent;
using Crayonbox.Forge.Coloring;
using Crayonbox.Forge.Imaging;

namespace Crayonbox.Forge.Tests.Coloring;

/// <summary>One coloring picture read once and shared by the tests: its pixels, what the app's
/// fill (tolerance 120) treats as paintable, the areas a tap fills, and what its source says
/// about where the drawing is.</summary>
public sealed class LineArtSample
{
    public const int Tolerance = 120;

    public string Category { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public bool[] Paintable { get; }
    public Regions Areas { get; }
    public PictureSource Source { get; }

    private static readonly ConcurrentDictionary<string, LineArtSample> Cache = new();
    private static readonly Lazy<Dictionary<string, PictureSource>> Sources = new(() =>
        PictureSources.Load(Path.Combine(Repo.Content, "Coloring", "pictures.json")).Categories
            .SelectMany(c => c.Pictures.Select(p => (Key: c.Name + "/" + p.Name, p)))
            .ToDictionary(t => t.Key, t => t.p));

    private readonly Lazy<byte[]?> colourLayer;
    private readonly Lazy<float> hiddenMargin;

    public LineArtSample(string category, string name, byte[] rgba, int width, int height)
    {
        Category = category; Name = name; Width = width; Height = height; Rgba = rgba;
        Paintable = Regions.Paintable(Rgba, Tolerance);
        Areas = Regions.Find(Paintable, Width, Height);
        Source = Sources.Value[category + "/" + name];
        colourLayer = new(() =>
        {
            if (Source.OpenMoji == null) return null;
            using var bmp = OpenMojiLineArt.RenderColorLayer(SourceSvg, Width);
            return Raster.Bytes(bmp);
        });
        hiddenMargin = new(() => Source.OpenMoji == null ? 0 : OpenMojiLineArt.HiddenMarginPixels(SourceSvg, Width));
    }

    /// <summary>The OpenMoji source drawing, or null for generated pictures.</summary>
    public string SourceSvg => File.ReadAllText(Path.Combine(Repo.Content, "Coloring", "OpenMoji", Source.OpenMoji + ".svg"));

    /// <summary>The source's colour layer at the page's layout (RGBA, premultiplied), or null.</summary>
    public byte[]? ColourLayer => colourLayer.Value;

    /// <summary>How far the source's colour reaches under its own outline, in pixels.</summary>
    public float HiddenMargin => hiddenMargin.Value;

    public static LineArtSample Get(string category, string name) =>
        Cache.GetOrAdd(category + "/" + name, _ =>
        {
            using var bmp = Repo.Png(Path.Combine(Repo.Assets, "Images", category, name + ".png"));
            return new LineArtSample(category, name, Raster.Bytes(bmp), bmp.Width, bmp.Height);
        });

    /// <summary>The same picture with its pixels changed, to show that a check notices a fault.</summary>
    public LineArtSample With(Action<byte[], int, int> change)
    {
        var copy = (byte[])Rgba.Clone();
        change(copy, Width, Height);
        return new LineArtSample(Category, Name, copy, Width, Height);
    }

    /// <summary>Every picture the catalogue lists, as theory rows.</summary>
    public static IEnumerable<object[]> All()
    {
        using var doc = Repo.Json("Data/categories.json");
        foreach (var c in doc.RootElement.GetProperty("categories").EnumerateArray())
            foreach (var i in c.GetProperty("images").EnumerateArray())
                yield return new object[] { c.GetProperty("categoryName").GetString()!, i.GetProperty("name").GetString()! };
    }

    public static IEnumerable<object[]> FromOpenMoji() =>
        All().Where(r => Sources.Value[(string)r[0] + "/" + (string)r[1]].OpenMoji != null);
}
