using System.Text.Json;
using System.Text.Json.Serialization;

namespace Crayonbox.Forge.Coloring;

/// <summary>content/Coloring/pictures.json: the authored catalogue, in display order. Each picture
/// comes either from an OpenMoji colour drawing (by its code point file name) or from the mandala
/// generator (by seed).</summary>
public sealed class PictureSources
{
    [JsonPropertyName("categories")] public List<CategorySource> Categories { get; set; } = new();

    public static PictureSources Load(string path)
    {
        var text = File.ReadAllText(path);
        return JsonSerializer.Deserialize<PictureSources>(text, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            ?? throw new InvalidDataException("empty picture list: " + path);
    }
}

public sealed class CategorySource
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>Fluent emoji name (content/Emoji/Fluent/&lt;icon&gt;.svg) shown on the tab.</summary>
    [JsonPropertyName("icon")] public string Icon { get; set; } = "";
    [JsonPropertyName("pictures")] public List<PictureSource> Pictures { get; set; } = new();
}

public sealed class PictureSource
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("openmoji")] public string? OpenMoji { get; set; }
    [JsonPropertyName("mandala")] public int? Mandala { get; set; }
}
