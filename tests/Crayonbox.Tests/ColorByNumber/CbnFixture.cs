using System.Numerics;
using System.Text.Json;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>
/// Small color-by-number puzzles for the test host: a resource folder that holds the shipped assets
/// (linked) with a color-by-number folder of its own, and helpers that open a puzzle and tap its
/// regions where the data puts them.
/// </summary>
internal static class CbnFixture
{
    public const int Size = 96;
    public const int Line = 47; // lines at columns and rows 47 and 48

    /// <summary>
    /// White picture cut into four squares by a cross of two-pixel black lines: top-left, bottom-left,
    /// top-right, bottom-right.
    /// </summary>
    public static Color32[] CrossArt(int size = Size)
    {
        var px = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var line = x == Line || x == Line + 1 || y == Line || y == Line + 1;
                px[y * size + x] = line ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
            }
        return px;
    }

    public record Region(int id, int colorIndex, int centerX, int centerY, int optimalSize);

    /// <summary>The standard puzzle: blue (color 1) comes first in the data, red (color 0) second, green has no regions.</summary>
    public static readonly Region[] CrossRegions =
    {
        new(10, 1, 23, 72, 40),
        new(11, 0, 23, 23, 100),
        new(12, 1, 72, 72, 40),
        new(13, 0, 72, 23, 20000),
    };

    public static readonly float[][] CrossPalette = { [1, 0, 0], [0, 0, 1], [0, 0.8f, 0] };

    public static string Json(IEnumerable<Region> regions, float[][] palette, int width = Size, int height = Size) =>
        JsonSerializer.Serialize(new
        {
            imageWidth = width,
            imageHeight = height,
            colorGroups = palette.Select((c, i) => new { colorIndex = i, color = c, positions = new[] { i, i } }),
            regions = regions.Select(r => new
            {
                r.id, r.colorIndex, r.centerX, r.centerY, r.optimalSize,
                averageColor = new { r = 0.5, g = 0.5, b = 0.5, a = 1 },
                isColored = true,
            }),
        });

    /// <summary>A resource folder with the shipped assets and these puzzles in its color-by-number folder.</summary>
    public sealed class Store : IDisposable
    {
        public string Root { get; }
        private string Cbn => Path.Combine(Root, ColorByNumberManager.DataFolder);

        public Store()
        {
            Root = Path.Combine(Path.GetTempPath(), "crayonbox-cbn-" + Guid.NewGuid().ToString("N")[..10]);
            var assets = AppPaths.AssetsFolder;
            Directory.CreateDirectory(Root);
            foreach (var entry in Directory.EnumerateFileSystemEntries(assets))
            {
                var name = Path.GetFileName(entry);
                if (name == ColorByNumberManager.DataFolder) continue;
                var link = Path.Combine(Root, name);
                if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
                else File.CreateSymbolicLink(link, entry);
            }
            foreach (var sub in new[] { "Data", "Images", "List" }) Directory.CreateDirectory(Path.Combine(Cbn, sub));
            File.WriteAllText(Path.Combine(Cbn, "pictures.json"), """{ "pictures": [] }""");
        }

        public Store Add(string name, string? json, Color32[]? lineArt, int width = Size, int height = Size, Color32[]? special = null)
        {
            if (json != null) File.WriteAllText(Path.Combine(Cbn, "Data", name + "_Data.json"), json);
            if (lineArt != null) WritePng(Path.Combine(Cbn, "Images", name + "L.png"), lineArt, width, height);
            if (special != null) WritePng(Path.Combine(Cbn, "Images", name + "S.png"), special, width, height);
            return this;
        }

        /// <summary>The standard four-square puzzle under a name.</summary>
        public Store AddCross(string name, Color32[]? special = null) =>
            Add(name, Json(CrossRegions, CrossPalette), CrossArt(), special: special);

        public static void WritePng(string path, Color32[] px, int width, int height) =>
            File.WriteAllBytes(path, ImageCodec.EncodePng(width, height, Texture.PixelsToTopDown(px, width, height)));

        /// <summary>Starts the app at Home reading its resources from this folder.</summary>
        public AppHost StartApp(int width = 1280, int height = 800) =>
            AppHost.StartAtHome(width: width, height: height, beforeBoot: g => g.Resources = new ResourceStore(Root));

        public void Dispose()
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static ColorByNumberManager Cbn => ColorByNumberManager.Instance!;

    /// <summary>Opens a puzzle in "CBN GamePlay" and waits until it is playable (its first color's masks made).</summary>
    public static ColorByNumberManager Open(GameDriver d, string name)
    {
        StaticInfo.CBNFileName = name;
        SceneLoaderManager.instance!.LoadScene("CBN GamePlay", false, SceneLoaderManager.PopUpType.None);
        Assert.True(AppHost.SceneIsUp(d, "CBN GamePlay"), "CBN GamePlay did not come up");
        Assert.True(d.WaitUntil(() => ColorByNumberManager.Instance is { IsReady: true, MasksPending: false }), "the puzzle did not get ready");
        return Cbn;
    }

    /// <summary>The screen point over the middle of a picture pixel.</summary>
    public static Vector2 ScreenAtPixel(float x, float y)
    {
        var rt = Cbn.ImageRectTransform!;
        var local = ColorByNumberManager.ConvertPixelToAnchoredPosition(new Vector2(x + 0.5f, y + 0.5f), rt, Cbn.imageDimensions);
        return rt.LocalToScreen(local);
    }

    /// <summary>Taps a region's label point, as the data gives it.</summary>
    public static void TapRegion(GameDriver d, int regionIndex)
    {
        var r = Cbn.colorRegions[regionIndex];
        d.TapAt(ScreenAtPixel(r.centerX, r.centerY));
        d.Step();
    }

    /// <summary>
    /// Paints the open puzzle to its end as a child would: the current color's next region, tapped at
    /// its label point, each fill checked on the paint layer; <paramref name="afterFill"/> runs after each.
    /// </summary>
    public static void PlayToEnd(GameDriver d, Action? afterFill = null)
    {
        var m = Cbn;
        for (var taps = 0; taps < 3 * m.totalRegionsCount && !m.IsComplete; taps++)
        {
            var index = m.colorIndexToRegionIndices[m.currentColorIndex].First(i => !m.colorRegions[i].isColored);
            var region = m.colorRegions[index];
            TapRegion(d, index);
            Assert.True(region.isColored, $"region {region.id} was tapped at its label point and not filled");
            Assert.True(Near(region.averageColor.ToColor32(), Paint(region.centerX, region.centerY), 1), $"region {region.id} is not in its color");
            d.WaitUntil(() => !m.MasksPending);
            afterFill?.Invoke();
        }
        Assert.True(m.IsComplete);
        Assert.Equal(m.totalRegionsCount, m.completedRegionsCount);
    }

    /// <summary>A pixel of the paint layer.</summary>
    public static Color32 Paint(int x, int y) => Cbn.mainRenderTexture!.ReadPixels()[y * Cbn.mainRenderTexture.Width + x];

    /// <summary>The screen's color over a picture pixel, in a freshly drawn frame.</summary>
    public static Color32 Shown(GameDriver d, float x, float y)
    {
        var p = ScreenAtPixel(x, y);
        return d.ScreenPixel((int)p.X, (int)p.Y);
    }

    public static Color32 ToColor32(float[] rgb) => new Color(rgb[0], rgb[1], rgb[2], 1).ToColor32();

    public static bool Near(Color32 a, Color32 b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance && Math.Abs(a.A - b.A) <= tolerance;
}
