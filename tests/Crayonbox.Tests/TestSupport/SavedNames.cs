using System.Text.RegularExpressions;

namespace Crayonbox.Tests.TestSupport;

/// <summary>Checks the name a picture was saved under: the picture's name and the minute it was saved in.</summary>
internal static class SavedNames
{
    /// <summary>
    /// The names <paramref name="name"/> gives for every minute from <paramref name="before"/> to
    /// <paramref name="after"/> (a save may cross a minute).
    /// </summary>
    public static List<string> Between(Func<DateTime, string> name, DateTime before, DateTime after)
    {
        var names = new List<string>();
        for (var t = before.AddSeconds(-before.Second).AddMilliseconds(-before.Millisecond); t <= after; t = t.AddMinutes(1)) names.Add(name(t));
        return names;
    }

    /// <summary>Asserts the file is named one of <paramref name="names"/>, as it is or numbered " (2)", " (3)", …; returns the plain name it has.</summary>
    public static string AssertNamed(string path, IReadOnlyList<string> names, string ext = ".png")
    {
        var file = Path.GetFileName(path);
        Assert.EndsWith(ext, file);
        var stem = file[..^ext.Length];
        var plain = Regex.Replace(stem, @" \([0-9]+\)$", "");
        Assert.True(names.Contains(plain), $"saved as \"{file}\", not one of {string.Join(", ", names.Select(n => "\"" + n + ext + "\""))}");
        return plain;
    }
}
