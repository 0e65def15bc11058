using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

namespace Crayonbox.MemoryGame;

/// <summary>
/// The memory game's authored data ("Data/memory-levels"): the level table and the game's timings.
/// Member names are the JSON names.
/// </summary>
public sealed class MemoryGameData
{
    public const string ResourcePath = "Data/memory-levels";

    public float flipDelay = 1f;
    public int matchScore = 10;
    public bool useCountdown;
    public float levelTimeLimit = 60f;
    public bool enableDynamicDifficulty = true;
    public float shuffleDelay = 0.5f;
    public bool infiniteLevels = true;
    public List<MemoryGameManager.LevelConfig> levels = new();

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the shipped table; a missing or unreadable file gives an empty table (and says so).</summary>
    public static MemoryGameData Load(ResourceStore resources)
    {
        if (!resources.TryReadText(ResourcePath, out var text, out var error, new[] { ".json" }))
        {
            Log.Error("MemoryGameData: " + ResourcePath + " could not be read: " + error + "; no levels");
            return new MemoryGameData();
        }
        return Parse(text);
    }

    public static MemoryGameData Parse(string json)
    {
        try
        {
            var data = JsonSerializer.Deserialize<MemoryGameData>(json, Options) ?? new MemoryGameData();
            data.levels ??= new();
            data.levels.RemoveAll(l => l == null);
            return data;
        }
        catch (JsonException ex)
        {
            Log.Error("MemoryGameData: " + ResourcePath + " is not a level table (" + ex.Message + "); no levels");
            return new MemoryGameData();
        }
    }

    /// <summary>Hands the table and timings to the game controller, as the scene sets them.</summary>
    public void ApplyTo(MemoryGameManager m)
    {
        m.flipDelay = flipDelay;
        m.matchScore = matchScore;
        m.useCountdown = useCountdown;
        m.levelTimeLimit = levelTimeLimit;
        m.enableDynamicDifficulty = enableDynamicDifficulty;
        m.shuffleDelay = shuffleDelay;
        m.infiniteLevels = infiniteLevels;
        m.levelConfigs = levels.ToList();
    }
}
