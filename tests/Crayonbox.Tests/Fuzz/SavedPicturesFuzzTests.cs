using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Fuzzing;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using CsCheck;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Fuzz;

/// <summary>
/// Saved drawings and thumbnails are files in the user's folders, so they can be anything. Damaged
/// ones, in the real app: the coloring canvas opens white with its warning, a tile shows its line art
/// with its error; a file that still decodes shows what it decodes to. The decoder itself is fuzzed
/// far harder in the engine's tests; these few cases prove the two load paths end well.
/// </summary>
[Collection("App")]
public sealed class SavedPicturesFuzzTests
{
    private static readonly byte[][] Seeds =
    [
        ImageCodec.EncodePng(48, 48, Enumerable.Repeat(new byte[] { 200, 40, 60, 255 }, 48 * 48).SelectMany(b => b).ToArray()),
        .. PictureSeeds.All.Select(s => s.Bytes),
    ];

    private static string Print((int Seed, PictureMutations.Edit[] Edits) c) => $"seed {c.Seed} {string.Join(" ", c.Edits)}";


    private static void AssertNoEscapes(IEnumerable<LogEntry> lines)
    {
        var escaped = lines.Where(l => l.Message.StartsWith("Frame task '", StringComparison.Ordinal) && l.Message.Contains("' failed: ")).ToList();
        Assert.True(escaped.Count == 0, string.Join(" | ", escaped.Select(l => l.Message)));
    }

    [Fact]
    public void A_damaged_saved_drawing_opens_white_with_its_warning()
    {
        var lines = new List<LogEntry>();
        using var sink = Log.AddSink(e => { lock (lines) lines.Add(e); });
        using var app = AppHost.StartAtHome();
        FuzzRun.Check("saved drawing (coloring scene)", PictureMutations.Cases(Seeds.Length), c =>
        {
            var bytes = PictureMutations.Apply(Seeds[c.Seed], c.Edits);
            lock (lines) lines.Clear();
            app.Run(d =>
            {
                StaticInfo.CategoryName = Coloring.CanvasHarness.Category;
                StaticInfo.FileName = Coloring.CanvasHarness.Picture;
                var path = AdvancedColoringSystem.DrawingPath;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                var canvas = Open(d);
                var warned = lines.Any(l => l.Message == "Failed to load image data from: " + path || l.Message == "Failed to read file data from: " + path);
                // A drawing larger than the app ever writes is refused from its header, as a broken one is.
                Assert.Equal(!ImageCodec.TryDecode(bytes, AdvancedColoringSystem.MaxSavedDrawingSide, out _, out _), warned);
                if (warned)
                {
                    var px = canvas.activeRenderTexture!.ReadPixels();
                    Assert.All(new[] { 0, px.Length / 2, px.Length - 1 }, i => Assert.True(px[i] is { R: > 250, G: > 250, B: > 250 }, px[i].ToString()));
                }
                SceneLoaderManager.instance!.LoadScene("Home", false, SceneLoaderManager.PopUpType.None);
                Assert.True(AppHost.HomeIsUp(d));
            });
            AssertNoEscapes(lines);
        }, inputs: 40, threads: 1, print: Print);
    }

    [Fact]
    public void Damaged_thumbnails_show_the_line_art_with_their_error()
    {
        var lines = new List<LogEntry>();
        using var sink = Log.AddSink(e => { lock (lines) lines.Add(e); });
        FuzzRun.Check("saved thumbnails (picture list)", PictureMutations.Cases(Seeds.Length).Array[8], cases =>
        {
            var files = cases.Select(c => PictureMutations.Apply(Seeds[c.Seed], c.Edits)).ToArray();
            var names = new List<string>();
            lock (lines) lines.Clear();
            using var app = AppHost.Start(beforeBoot: _ =>
            {
                var category = CatalogueData.Load(new Engine.Storage.ResourceStore()).categories[0];
                foreach (var (image, bytes) in category.images.Zip(files))
                {
                    var name = $"{category.categoryName}_{image.name}_thumbnail.png";
                    File.WriteAllBytes(Path.Combine(StaticInfo.ThumbnailFolder, name), bytes);
                    names.Add(name);
                }
            });
            app.Run(d =>
            {
                Assert.True(AppHost.HomeIsUp(d));
                var loader = ImageLoader.instance!;
                var tiles = loader.Containers[0].GetComponentsInChildren<ImageItem>(includeInactive: true);
                Assert.True(d.WaitUntil(() => tiles.Take(names.Count).All(t => t.ShownTexture != null)), "a tile shows nothing");
                for (var i = 0; i < names.Count; i++)
                {
                    var path = Path.Combine(StaticInfo.ThumbnailFolder, names[i]);
                    var lineArt = d.Game.Textures.Load("Images/" + tiles[i].categoryName + "/" + tiles[i].imageName, maxSide: ImageLoader.TileTextureSize).Texture;
                    var complained = lines.Any(l => l.Message == "ImageLoader: Failed to load image data from: " + path || l.Message == "ImageLoader: Saved drawing file is empty: " + path);
                    // A thumbnail larger than the app ever writes is refused from its header, as a broken one is.
                    var usable = ImageCodec.TryDecode(files[i], ImageLoader.MaxSavedThumbnailSide, out _, out _);
                    Assert.True(usable != complained, $"thumbnail {i}: usable {usable}, complained {complained}");
                    Assert.Equal(complained, ReferenceEquals(lineArt, tiles[i].ShownTexture));
                }
            });
        }, inputs: 12, threads: 1, print: cs => string.Join(" / ", cs.Select(Print)));
        AssertNoEscapes(lines);
    }
}
