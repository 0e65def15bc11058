using System.Text.Json;
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;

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
            spawner.abcStickersCollection = Items(stickers, "abc");
            spawner.decorationStickersCollection = Items(stickers, "decoration");
            spawner.normalStickersCollection = Items(stickers, "normal");
            spawner.framesCollection = Items(root, "frames");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("DecorationRows: " + path + " could not be read (" + e.Message + "); the decoration page has no stickers or frames");
        }
        spawner.SpawnAllStickers();
        spawner.SpawnFrames();
    }

    private List<ItemData> Items(JsonElement parent, string name)
    {
        var items = new List<ItemData>();
        if (!parent.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return items;
        // Every decode starts before the first is waited for, so they run side by side.
        var requests = list.EnumerateArray().Select(e => e.GetString()).Where(r => !string.IsNullOrEmpty(r))
            .Select(r => (Resource: r!, Request: Game.Textures.Load(r!))).ToList();
        foreach (var (resource, request) in requests)
        {
            var texture = request.Wait();
            if (texture == null)
            {
                Log.Warning("DecorationRows: " + resource + " is missing; its swatch is left out");
                continue;
            }
            // Swatches are named after their picture; a plain name keeps them findable by path.
            texture.Name = Path.GetFileName(resource);
            items.Add(new ItemData(texture));
        }
        return items;
    }
}
