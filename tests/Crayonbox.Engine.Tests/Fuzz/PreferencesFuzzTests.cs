using System.Text;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Fuzzing;
using CsCheck;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Fuzz;

/// <summary>
/// The preferences file is the user's own file on disk, so it may be anything: damaged by a crash of
/// another program, edited by hand, truncated by a full disk. Whatever it holds, opening it gives
/// either its values or the documented warning, the damaged file kept aside and empty settings.
/// </summary>
public sealed class PreferencesFuzzTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static readonly string[] Seeds =
    [
        """{"ints":{"RateUs":1,"MemoryGame_Score":120},"floats":{"SFXVolume":0.75,"Odd":"NaN"},"strings":{"ExcludedPackages":"{\"items\":[\"com.a.b\"]}"}}""",
        """{"ints":{},"floats":{"F":-1.5e-10},"strings":{"S":"\u00e9\u2603 \"q\" \\"}}""",
        """{"future":[1,2,{"x":null}],"ints":{"SoundEffectManager_Mute":0}}""",
        "{}",
    ];

    private static long _case;

    /// <summary>Opens the bytes as a preferences file and checks the outcome is one of the two allowed ones.</summary>
    private void CheckOpen(byte[] bytes)
    {
        var path = _temp.Combine("p" + Interlocked.Increment(ref _case), Preferences.DefaultFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var damagedLine = $"Preferences file {path} is damaged (";
        var lines = new List<string>();
        using (Log.AddSink(e => { if (e.Message.Contains(path, StringComparison.Ordinal)) lock (lines) lines.Add(e.Message); }))
        {
            Preferences prefs;
            try { prefs = new Preferences(path); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"opening threw {e.GetType().Name}: {e.Message}"); }

            if (lines.Any(l => l.StartsWith(damagedLine, StringComparison.Ordinal)))
            {
                Assert.EndsWith("; using defaults", lines.First(l => l.StartsWith(damagedLine, StringComparison.Ordinal)));
                Assert.Equal(0, prefs.Count);
                Assert.False(File.Exists(path));
                Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt"));
            }
            else
            {
                Assert.Empty(lines);
                Assert.Equal(bytes, File.ReadAllBytes(path));
                // What loaded is what the file says: saving it again and reopening gives the same values.
                var keys = ReadableKeys(prefs, bytes);
                prefs.SetInt("__touch", 1);
                Assert.True(prefs.Save());
                var again = new Preferences(path);
                Assert.Equal(prefs.Count, again.Count);
                foreach (var k in keys) Assert.True(again.HasKey(k), k);
            }
            // Either way the settings work from here on.
            prefs.SetString("after", "ok");
            Assert.True(prefs.Save());
            Assert.Equal("ok", new Preferences(path).GetString("after"));
        }
    }

    /// <summary>The keys of the file's three sections, found with a plain JSON read.</summary>
    private static List<string> ReadableKeys(Preferences prefs, byte[] bytes)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(bytes);
        var keys = new List<string>();
        foreach (var section in doc.RootElement.EnumerateObject())
            if (section.Name is "ints" or "floats" or "strings")
                keys.AddRange(section.Value.EnumerateObject().Select(p => p.Name));
        Assert.Equal(keys.Count, prefs.Count);
        return keys;
    }

    [Fact]
    public void A_damaged_preferences_file_is_kept_aside_and_never_throws()
    {
        FuzzRun.Check("Preferences (damaged file)", JsonMutations.Cases(Seeds.Length),
            c => CheckOpen(JsonMutations.ToBytes(JsonMutations.Apply(Seeds[c.Seed], c.Edits), c.Bytes, c.Edits[0].A)),
            inputs: 3_000, print: c => $"seed {c.Seed} {string.Join(" ", c.Edits)} bytes {c.Bytes}");
    }

    public static TheoryData<string, string> FoundByFuzzing => new()
    {
        // A string holding bytes that are not UTF-8 parses as JSON and only fails when it is read;
        // that once escaped the constructor and stopped the app at start.
        { "invalid UTF-8 in a string", "7B22737472696E6773223A7B2253223A2261C3222C2254223A2278FF227D7D" },
        { "invalid UTF-8 in a key", "7B22696E7473223A7B22C0AF223A317D7D" },
    };

    [Theory]
    [MemberData(nameof(FoundByFuzzing))]
    public void Found_by_fuzzing(string what, string hex)
    {
        var bytes = Convert.FromHexString(hex);
        CheckOpen(bytes);
        // Not just no exception: the file was taken for damaged and kept aside.
        Assert.True(Directory.GetFiles(_temp.Path, "*.corrupt", SearchOption.AllDirectories).Length == 1, what);
    }

    [Fact]
    public void Random_bytes_as_a_preferences_file_never_throw()
    {
        FuzzRun.Check("Preferences (random bytes)", Gen.Byte.Array[0, 200], CheckOpen, inputs: 500, print: Convert.ToHexString);
    }

    private static readonly Gen<string> AnyText =
        Gen.Frequency((3, Gen.String), (1, Gen.Char.Array[0, 12].Select(c => new string(c))),
            (1, Gen.OneOf("\ud800", "a\udc00b", "\u0000", "\"\\", "NaN", "Infinity", "", " ", "\u2028", "\ufeff")));

    private static readonly Gen<object> AnyValue =
        Gen.OneOf(Gen.Int.Select(i => (object)i), Gen.Float.Select(f => (object)f), AnyText.Select(s => (object)s));

    [Fact]
    public void Any_keys_and_values_come_back_from_the_file_as_they_were_set()
    {
        FuzzRun.Check("Preferences (save and reopen)", Gen.Select(AnyText.Select(AsUtf8), AnyValue).Array[1, 8], entries =>
        {
            var path = _temp.Combine("r" + Interlocked.Increment(ref _case), Preferences.DefaultFileName);
            var prefs = new Preferences(path);
            var expected = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, value) in entries)
            {
                if (key.Length == 0) continue;
                switch (value)
                {
                    case int i: prefs.SetInt(key, i); break;
                    case float f: prefs.SetFloat(key, f); break;
                    case string s: prefs.SetString(key, s); break;
                }
                // JSON files are UTF-8: a lone surrogate cannot be written, and comes back as U+FFFD.
                expected[key] = value is string text ? AsUtf8(text) : value;
            }
            bool saved;
            try { saved = prefs.Save(); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"Save threw {e.GetType().Name}: {e.Message}"); }
            Assert.True(saved);
            var back = new Preferences(path);
            Assert.Equal(expected.Count, back.Count);
            foreach (var (key, value) in expected)
            {
                object got = value switch
                {
                    int => back.GetInt(key, ~(int)value),
                    float f => back.GetFloat(key, float.IsNaN(f) ? 0 : float.NaN),
                    _ => back.GetString(key, "\u0001missing"),
                };
                Assert.Equal(value, got);
            }
        }, inputs: 3_000, print: e => string.Join(", ", e.Select(p => $"{Escape(p.Item1)}={(p.Item2 is string s ? Escape(s) : p.Item2)}")));
    }

    /// <summary>The text as it survives a trip through UTF-8. Keys are the program's own names, always valid text.</summary>
    private static string AsUtf8(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));

    private static string Escape(string s) => string.Concat(s.Select(c => c is >= ' ' and < '\u007f' ? c.ToString() : $"\\u{(int)c:x4}"));
}
