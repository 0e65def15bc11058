using System.Text.Json;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// The user's small settings and state (sound switches, counters, the exclusion list) as typed
/// key-value pairs in one JSON file. A key holds one type at a time: setting it with another type
/// replaces it, and reading it as another type gives the caller's default. Changes stay in memory
/// until <see cref="Save"/>, which replaces the file atomically. A file that cannot be used (damaged,
/// unreadable, too large, or not a file at all) never stops the app: it is logged, moved aside as
/// "&lt;file&gt;.corrupt" for a later look (or, when it cannot be moved, never written over), the
/// settings start over and <see cref="WasReset"/> says so.
/// </summary>
/// <remarks>
/// File layout: an object with up to three members, "ints", "floats" and "strings", each an object
/// mapping keys to values of that type. Keeping the types apart is what lets 3.0f come back as a
/// float and not as the int 3. Floats that JSON can't hold (NaN, infinities) are written as strings.
/// </remarks>
public sealed class Preferences
{
    private const string IntsMember = "ints";
    private const string FloatsMember = "floats";
    private const string StringsMember = "strings";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _keptInPlace;

    public Preferences(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public const string DefaultFileName = "preferences.json";

    public string FilePath { get; }

    /// <summary>
    /// Why the settings file that was there could not be used, so the settings started over; null when
    /// it was read, or when there was none (a first start).
    /// </summary>
    public string? LoadProblem { get; private set; }

    /// <summary>True when a settings file was there but could not be used: its values are lost for this run.</summary>
    public bool WasReset => LoadProblem != null;

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    public int Count
    {
        get { lock (_gate) return _values.Count; }
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string? value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0) _dirty = true;
            _values.Clear();
        }
    }

    /// <summary>
    /// Writes the settings to <see cref="FilePath"/> if anything changed. False when the write failed
    /// (logged); the old file is then intact and the changes stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty) return true;
            if (_keptInPlace)
            {
                Log.Warning($"Could not save preferences to {FilePath}: what is there could not be read and is kept as it is");
                return false;
            }
            bytes = Serialize();
        }
        if (!FileIo.TryWriteAtomic(FilePath, bytes, out var error))
        {
            Log.Warning($"Could not save preferences to {FilePath}: {error}");
            return false;
        }
        lock (_gate) _dirty = false;
        return true;
    }

    private T Get<T>(string key, T defaultValue)
    {
        if (key == null) return defaultValue;
        lock (_gate) return _values.TryGetValue(key, out var v) && v is T typed ? typed : defaultValue;
    }

    private void Set(string key, object value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("Preferences: ignored a value set without a key");
            return;
        }
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        if (!FileIo.TryReadAllBytes(FilePath, ReadLimits.Settings, out var bytes, out var failure, out var readError))
        {
            if (failure == FileReadFailure.Missing) return; // a first start: the defaults are the settings
            // A folder may hold someone's things: it stays where it is, and is never saved over.
            var folder = Directory.Exists(FilePath);
            var what = readError != null && readError.StartsWith(FilePath + " ", StringComparison.Ordinal)
                ? readError[(FilePath.Length + 1)..] : $"cannot be read ({readError})";
            StartOver(what, moveAside: !folder);
            return;
        }
        try
        {
            foreach (var (key, value) in Parse(bytes)) _values[key] = value;
        }
        // Text that is not valid UTF-8 only shows when a string is read, as an InvalidOperationException.
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            StartOver($"is damaged ({e.Message})", moveAside: true);
        }
    }

    // Whatever was there is kept for a later look and never written over: moved aside when it can be,
    // otherwise left in place and the settings of this run are not saved.
    private void StartOver(string reason, bool moveAside)
    {
        _values.Clear();
        LoadProblem = reason;
        Log.Warning($"Preferences file {FilePath} {reason}; using defaults");
        if (!moveAside)
        {
            _keptInPlace = true;
            return;
        }
        var aside = FilePath + ".corrupt";
        try
        {
            File.Move(FilePath, aside, overwrite: true); // a pipe or a link moves as itself
            Log.Warning($"Kept the unusable preferences file as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keptInPlace = true;
            Log.Warning($"Could not move the unusable preferences file aside ({e.Message}); it stays as it is and is not saved over");
        }
    }

    private static List<(string Key, object Value)> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"expected an object, found {Describe(root)}");

        var result = new List<(string, object)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            Func<JsonElement, object?>? read = section.Name switch
            {
                IntsMember => e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : null,
                FloatsMember => ReadFloat,
                StringsMember => e => e.ValueKind == JsonValueKind.String ? e.GetString() : null,
                _ => null, // a section some newer build added: not ours to judge
            };
            if (read == null) continue;
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"\"{section.Name}\" should be an object, found {Describe(section.Value)}");
            foreach (var entry in section.Value.EnumerateObject())
            {
                var value = read(entry.Value)
                    ?? throw new InvalidDataException($"\"{entry.Name}\" in \"{section.Name}\" holds {Describe(entry.Value)}");
                if (!seen.Add(entry.Name)) throw new InvalidDataException($"\"{entry.Name}\" appears with two types");
                result.Add((entry.Name, value));
            }
        }
        return result;
    }

    private static object? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null;
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }
        return null;
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.String => "a string",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection<int>(w, IntsMember, (k, v) => w.WriteNumber(k, v));
            WriteSection<float>(w, FloatsMember, (k, v) =>
            {
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
            });
            WriteSection<string>(w, StringsMember, (k, v) => w.WriteString(k, v));
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteSection<T>(Utf8JsonWriter w, string name, Action<string, T> write)
    {
        var entries = _values.Where(p => p.Value is T).OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        if (entries.Count == 0) return;
        w.WriteStartObject(name);
        foreach (var (key, value) in entries) write(key, (T)value);
        w.WriteEndObject();
    }
}
