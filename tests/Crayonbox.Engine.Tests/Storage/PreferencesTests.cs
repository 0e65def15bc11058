/*
 * Checks how Preferences keeps typed values in memory, writes them to a JSON file on Save and
 * starts over when that file cannot be used. Tests set values on one instance, save, and look
 * through a second one from Reopen, so what they see has come from the disk. Damaged or unreadable
 * content sets WasReset and is moved to the same path with .corrupt added; where that move is
 * impossible, Save must fail so that the old content stays.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _path;

    /// <summary>
    /// Several tests write config/preferences.json by name, so DefaultFileName has to be
    /// preferences.json for them to hit this path.
    /// </summary>
    public PreferencesTests() => _path = _temp.Combine("config", Preferences.DefaultFileName);

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Reads the file into a new instance, so a test can compare what is saved with what another
    /// instance holds in memory.
    /// </summary>
    private Preferences Reopen() => new(_path);

    [Fact]
    public void A_missing_file_starts_empty_and_is_only_created_by_save()
    {
        var prefs = Reopen();
        Assert.Equal(0, prefs.Count);
        Assert.Equal(7, prefs.GetInt("SoundEffectManager_Mute", 7));
        Assert.False(File.Exists(_path));

        prefs.SetInt("RateUs", 1);
        Assert.False(File.Exists(_path));
        Assert.True(prefs.Save());
        Assert.True(File.Exists(_path));
        Assert.False(prefs.IsDirty);
    }

    /// <summary>
    /// The name picks the getter used after reopening, while the runtime type of the value picks
    /// the setter, so the two must agree. The rows cover the ends of the int range, floats JSON has
    /// no number for (NaN and the infinities), and text that needs escaping.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int", 0 }, { "int", int.MinValue }, { "int", int.MaxValue },
        { "float", 3f }, { "float", 0.1f }, { "float", -0f }, { "float", 1e-30f }, { "float", float.MaxValue },
        { "float", float.NaN }, { "float", float.PositiveInfinity }, { "float", float.NegativeInfinity },
        { "string", "" }, { "string", "Élan ✏ 😀" }, { "string", "line\nbreak \"quoted\" \\ back" },
        { "string", "{\"items\":[\"com.a.b\",\"com.c.d\"]}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_comes_back_from_the_file_with_its_type(string kind, object value)
    {
        var prefs = Reopen();
        switch (value)
        {
            case int i: prefs.SetInt("K", i); break;
            case float f: prefs.SetFloat("K", f); break;
            case string s: prefs.SetString("K", s); break;
        }
        Assert.True(prefs.Save());

        var back = Reopen();
        Assert.True(back.HasKey("K"));
        switch (kind)
        {
            case "int":
                Assert.Equal((int)value, back.GetInt("K", -1));
                Assert.Equal(-5f, back.GetFloat("K", -5f));
                break;
            case "float":
                // Compares bits because -0f == 0f is true: a lost sign would slip past a plain
                // comparison, while the bit patterns 0x80000000 and 0 differ.
                Assert.Equal(BitConverter.SingleToInt32Bits((float)value), BitConverter.SingleToInt32Bits(back.GetFloat("K", 42f)));
                Assert.Equal(-1, back.GetInt("K", -1)); // 3.0f must not turn into the int 3
                break;
            default:
                Assert.Equal((string)value, back.GetString("K", "fallback"));
                Assert.Equal(-1, back.GetInt("K", -1));
                break;
        }
    }

    [Fact]
    public void Setting_a_key_with_another_type_replaces_it()
    {
        var prefs = Reopen();
        prefs.SetInt("MemoryGame_Score", 120);
        prefs.SetString("MemoryGame_Score", "high");
        Assert.Equal(0, prefs.GetInt("MemoryGame_Score"));
        Assert.Equal("high", prefs.GetString("MemoryGame_Score"));
        // One entry, not two: a key is shared by the types, so the string has pushed out the int,
        // and GetInt falls back to 0.
        Assert.Equal(1, prefs.Count);
        Assert.True(prefs.Save());
        Assert.Equal("high", Reopen().GetString("MemoryGame_Score"));
    }

    [Fact]
    public void Deletes_reach_the_file_only_on_save()
    {
        var prefs = Reopen();
        prefs.SetInt("RateUs", 1);
        prefs.SetFloat("SFXVolume", 0.5f);
        prefs.SetString("ExcludedPackages", "{\"items\":[]}");
        Assert.True(prefs.Save());

        prefs.DeleteKey("RateUs");
        Assert.False(prefs.HasKey("RateUs"));
        // The saved file still has the key, since the delete has changed only what prefs holds in
        // memory.
        Assert.True(Reopen().HasKey("RateUs"));
        Assert.True(prefs.Save());
        var afterDelete = Reopen();
        Assert.False(afterDelete.HasKey("RateUs"));
        Assert.Equal(0.5f, afterDelete.GetFloat("SFXVolume"));

        prefs.DeleteAll();
        Assert.True(prefs.Save());
        Assert.Equal(0, Reopen().Count);
    }

    [Fact]
    public void A_blank_key_is_ignored_with_a_log_line()
    {
        var prefs = Reopen();
        prefs.SetInt("", 3);
        prefs.SetString(null!, "x");
        Assert.Equal(0, prefs.Count);
        Assert.False(prefs.HasKey(null!));
        Assert.Equal("d", prefs.GetString(null!, "d"));
        Assert.True(Log.Contains("Preferences: ignored a value set without a key", LogLevel.Warning));
    }

    /// <summary>
    /// Content that must be rejected as a whole, from broken JSON to valid JSON of the wrong shape.
    /// 10000000000 is above int.MaxValue (2147483647) and 1e60 above float.MaxValue (about 3.4e38);
    /// a key under two types is refused because a key can have only one.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "garbage", "\u0001\u00ff not json at all" },
        { "empty", "" },
        { "truncated", "{\"ints\":{\"RateUs\":1,\"MemoryGame_Score\":" },
        { "root is an array", "[1,2,3]" },
        { "section is an array", "{\"ints\":[1]}" },
        { "int holds text", "{\"ints\":{\"RateUs\":\"yes\"}}" },
        { "int holds a fraction", "{\"ints\":{\"RateUs\":3.5}}" },
        { "int too large", "{\"ints\":{\"RateUs\":10000000000}}" },
        { "float holds text", "{\"floats\":{\"SFXVolume\":\"loud\"}}" },
        { "float out of range", "{\"floats\":{\"SFXVolume\":1e60}}" },
        { "string holds a number", "{\"strings\":{\"ExcludedPackages\":5}}" },
        { "string holds null", "{\"strings\":{\"ExcludedPackages\":null}}" },
        { "key with two types", "{\"ints\":{\"A\":1},\"strings\":{\"A\":\"x\"}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_defaults_is_logged_and_is_kept_aside(string why, string content)
    {
        _temp.Write("config/preferences.json", content);

        var prefs = Reopen();

        Assert.Equal(0, prefs.Count);
        Assert.True(prefs.WasReset);
        Assert.Equal(9, prefs.GetInt("RateUs", 9));
        Assert.True(Log.Contains($"Preferences file {_path} is damaged", LogLevel.Warning), why);
        // Moved, not copied: the old name is free, so the save below can write a good file there.
        Assert.False(File.Exists(_path));
        Assert.Equal(content, File.ReadAllText(_path + ".corrupt"));

        prefs.SetInt("RateUs", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, Reopen().GetInt("RateUs"));
    }

    [Fact]
    public void Sections_from_a_newer_build_are_skipped_without_losing_the_rest()
    {
        // An unknown section is no damage, unlike a known section of the wrong shape, so nothing
        // is moved aside.
        _temp.Write("config/preferences.json", "{\"bools\":{\"X\":true},\"ints\":{\"RateUs\":1}}");
        var prefs = Reopen();
        Assert.Equal(1, prefs.GetInt("RateUs"));
        Assert.False(File.Exists(_path + ".corrupt"));
    }

    [Fact]
    public void When_the_file_path_is_a_folder_saving_fails_without_losing_anything()
    {
        // A folder with a file in it cannot be replaced by the settings file, so Save has to fail.
        Directory.CreateDirectory(_path);
        _temp.Write("config/preferences.json/keep.txt", "mine");

        var prefs = Reopen();
        Assert.True(Log.Contains($"Preferences file {_path} is a folder", LogLevel.Warning));
        prefs.SetInt("RateUs", 1);

        Assert.False(prefs.Save());
        Assert.True(Log.Contains($"Could not save preferences to {_path}", LogLevel.Warning));
        // A failed save leaves the change pending and readable, so a later Save can try again.
        Assert.True(prefs.IsDirty);
        Assert.Equal(1, prefs.GetInt("RateUs"));
        Assert.Equal(["config/preferences.json/keep.txt"], _temp.Files().Select(f => f.Replace('\\', '/')));
    }

    public static TheoryData<string, string> UnusableEntries => new()
    {
        { "pipe", "is a named pipe" },
        { "link to /dev/zero", "is a device" },
        { "link loop", "cannot be opened" },
        { "sparse 1 GiB", "is too large" },
    };

    [Theory]
    [MemberData(nameof(UnusableEntries))]
    public async Task What_cannot_be_read_starts_over_at_once_and_is_moved_aside_not_saved_over(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        CheckedReadTests.Make(kind, _path);

        // Opening a pipe that has no writer can block for good, so the open runs on another thread
        // and a 5 second limit turns a hang into a failure.
        var open = Task.Run(Reopen);
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(5))) == open, $"opening settings that are a {kind} did not return");
        var prefs = await open;

        Assert.True(prefs.WasReset);
        Assert.Contains(reason, prefs.LoadProblem);
        Assert.True(Log.Contains($"Preferences file {_path} {reason}", LogLevel.Warning), kind);
        Assert.Equal(0, prefs.Count);
        // Moved as it is: the link is still a link, the pipe a pipe, the big file as big.
        var aside = new FileInfo(_path + ".corrupt");
        // Exists may depend on a target that cannot be reached, so LinkTarget is asked too: it is
        // set for the link itself.
        Assert.True(aside.Exists || aside.LinkTarget != null, $"{kind} was not kept aside");
        Assert.False(File.Exists(_path) || new FileInfo(_path).LinkTarget != null);
        if (kind == "sparse 1 GiB") Assert.Equal(1L << 30, aside.Length);

        prefs.SetInt("RateUs", 1);
        Assert.True(prefs.Save());
        var again = Reopen();
        Assert.False(again.WasReset);
        Assert.Equal(1, again.GetInt("RateUs"));
    }

    [Fact]
    public void Damaged_settings_that_cannot_be_moved_aside_are_never_saved_over()
    {
        const string content = "{\"ints\":{\"NetworkEnabled\":0,";
        _temp.Write("config/preferences.json", content);
        // Something already holds the name the damaged file would move to.
        _temp.Write("config/preferences.json.corrupt/old.txt", "older");

        // The .corrupt name is a folder here, so the move fails and the damaged file stays in
        // place. Save must then refuse, or the only copy of the old settings would be lost.
        var prefs = Reopen();
        Assert.True(prefs.WasReset);
        prefs.SetInt("RateUs", 1);

        Assert.False(prefs.Save());
        Assert.Equal(content, File.ReadAllText(_path));
        Assert.True(Log.Contains($"Could not save preferences to {_path}", LogLevel.Warning));
    }

    [Fact]
    public void A_fresh_start_and_a_good_file_are_not_a_reset()
    {
        Assert.False(Reopen().WasReset);
        Assert.Null(Reopen().LoadProblem);
        _temp.Write("config/preferences.json", "{\"ints\":{\"RateUs\":1}}");
        Assert.False(Reopen().WasReset);
        Directory.CreateDirectory(_temp.Combine("folder"));
        // A folder at the path counts as a reset, whereas a missing file does not.
        Assert.True(new Preferences(_temp.Combine("folder")).WasReset);
    }
}
