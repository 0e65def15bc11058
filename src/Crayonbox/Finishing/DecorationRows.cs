using System.Text.Json;
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Finishing;

/// <summary>
/// Fills the sticker rows and the frame row of the decoration page the first time it opens, from
/// "Data/decoration.json": a child who never finishes a picture never waits for a hundred stickers.
/// </summary>
public sealed class DecorationRows : Component
{
    public SpawnerManager? spawner;
    public bool Loaded { get; private set; }

    public void EnsureLoaded()
    {
        if (Loaded || spawner == null) return;
        Loaded = true;
        var path = Path.Combine(AppPaths.AssetsFolder, "Data", "decoration.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var stickers = root.GetProperty("stickers");
            spawner.abcStickersCollection = Items(stickers, "abc", StickerSwatchSide);
            spawner.decorationStickersCollection = Items(stickers, "decoration", StickerSwatchSide);
            spawner.normalStickersCollection = Items(stickers, "normal", StickerSwatchSide);
            // A frame is as big as the picture it goes round; its swatch only needs a small copy.
            spawner.framesCollection = Items(root, "frames", FrameSwatchSide);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("DecorationRows: " + path + " could not be read (" + e.Message + "); the decoration page has no stickers or frames");
        }
        spawner.SpawnAllStickers();
        spawner.SpawnFrames();
    }

    /// <summary>
    /// Gives the rows' swatches back (a hundred small pictures, about 13 MB) once the decoration steps
    /// are over: the final page does not show them, and its only way back, to the canvas, ends in Done,
    /// which fills the rows again. The pictures placed on the work are not the swatches' and stay.
    /// </summary>
    public void Unload()
    {
        if (!Loaded || spawner == null) return;
        Loaded = false;
        spawner.ClearDecorationRows();
        foreach (var (resource, side) in _swatches) Game.Textures.Release(resource, maxSide: side);
        _swatches.Clear();
    }

    /// <summary>How many swatch pictures decode ahead of the one being uploaded.</summary>
    private const int DecodesAhead = 8;

    /// <summary>What the store was asked for, as asked: the swatches to give back.</summary>
    private readonly List<(string Resource, int Side)> _swatches = new();

    /// <summary>
    /// The frame swatches' pictures are shrunk to this; the frame itself is read when its swatch is
    /// tapped (and kept while the page is open), so the row does not hold eleven full-size frames.
    /// </summary>
    public const int FrameSwatchSide = 256;

    /// <summary>The same for the hundred sticker swatches; a placed sticker is read at its own size.</summary>
    public const int StickerSwatchSide = 160;

    /// <summary>The folder of the small copies, with the pictures' own names below it.</summary>
    public const string SwatchFolder = "Swatches";

    public static string SwatchResource(string resource, int swatchSide) =>
        swatchSide > 0 ? SwatchFolder + "/" + resource : resource;

    private List<ItemData> Items(JsonElement parent, string name, int swatchSide = 0)
    {
        var items = new List<ItemData>();
        if (!parent.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return items;
        // The swatches come from the small copies shipped beside the pictures; the size limit still
        // holds if a copy is bigger than it should be. A few decodes run ahead of the one waited for,
        // side by side: all hundred started at once held every decoded picture (twice over) before
        // the first was uploaded, some 40 MB for a moment.
        var resources = list.EnumerateArray().Select(e => e.GetString()).Where(r => !string.IsNullOrEmpty(r)).Select(r => r!).ToList();
        var requests = new TextureRequest?[resources.Count];
        for (var i = 0; i < resources.Count; i++)
        {
            for (var k = i; k < Math.Min(resources.Count, i + DecodesAhead); k++)
                requests[k] ??= Game.Textures.Load(SwatchResource(resources[k], swatchSide), maxSide: swatchSide, sceneOnly: true);
            var resource = resources[i];
            var request = requests[i]!;
            requests[i] = null;
            _swatches.Add((SwatchResource(resource, swatchSide), swatchSide));
            var texture = request.Wait();
            if (texture == null && swatchSide > 0)
            {
                _swatches.Add((resource, swatchSide));
                // Without its small copy the swatch is shrunk from the picture itself, as it used to be.
                Log.Warning("DecorationRows: " + SwatchResource(resource, swatchSide) + " is missing; the swatch is shrunk from " + resource);
                texture = Game.Textures.LoadNow(resource, maxSide: swatchSide, sceneOnly: true);
            }
            if (texture == null)
            {
                Log.Warning("DecorationRows: " + resource + " is missing; its swatch is left out");
                continue;
            }
            // Swatches are named after their picture; a plain name keeps them findable by path.
            texture.Name = Path.GetFileName(resource);
            var item = new ItemData(texture);
            if (swatchSide > 0)
            {
                var store = Game.Textures;
                item.full = () =>
                {
                    var full = store.LoadNow(resource, sceneOnly: true);
                    if (full != null) full.Name = texture.Name;
                    else Log.Warning("DecorationRows: " + resource + " could not be read at full size; the swatch's copy is used");
                    return full;
                };
            }
            items.Add(item);
        }
        return items;
    }
}
