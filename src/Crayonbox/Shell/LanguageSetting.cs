using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Text;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Which language the app speaks: the one a grown-up chose in Settings (kept in the preferences), else
/// the computer's. An empty choice means "like this computer".
/// </summary>
public static class LanguageSetting
{
    public const string PrefKey = "Language";

    public static string LocaleFolder => Path.Combine(AppPaths.AssetsFolder, "Locale");

    /// <summary>How each shipped language names itself; shown as written, in every language.</summary>
    private static readonly Dictionary<string, string> OwnNames = new()
    {
        ["en"] = "English", ["de"] = "Deutsch", ["fr"] = "Français", ["es"] = "Español", ["it"] = "Italiano",
        ["nl"] = "Nederlands", ["pl"] = "Polski", ["pt_BR"] = "Português (Brasil)", ["ru"] = "Русский",
        ["uk"] = "Українська", ["el"] = "Ελληνικά", ["tr"] = "Türkçe", ["id"] = "Bahasa Indonesia",
        ["vi"] = "Tiếng Việt", ["zh_CN"] = "简体中文",
    };

    public static IReadOnlyList<string> Available => Words.Available(LocaleFolder);

    /// <summary>The choices the Settings row steps through: the computer's language first, then each shipped one.</summary>
    public static IReadOnlyList<string> Choices => new[] { "" }.Concat(Available).ToArray();

    public static string OwnName(string language) => OwnNames.TryGetValue(language, out var n) ? n : language;

    /// <summary>The stored choice, or "" for the computer's language; a stored language no longer shipped counts as "".</summary>
    public static string Chosen(Game game)
    {
        var chosen = game.Prefs.GetString(PrefKey, "");
        return chosen != "" && !Available.Contains(chosen) && chosen != Words.Pseudo ? "" : chosen;
    }

    /// <summary>Shows the chosen language, or the computer's; called at start.</summary>
    public static string Apply(Game game, Func<string, string?>? environment = null)
    {
        var chosen = Chosen(game);
        var language = chosen != "" ? chosen : LanguageChoice.FromEnvironment(environment ?? Environment.GetEnvironmentVariable, Available);
        return Words.Use(LocaleFolder, language);
    }

    /// <summary>A grown-up's choice in Settings: shown at once and kept.</summary>
    public static void Choose(Game game, string choice)
    {
        game.Prefs.SetString(PrefKey, choice);
        game.Prefs.Save();
        Log.Info($"Language set to '{(choice == "" ? "the computer's" : choice)}'");
        Apply(game);
        game.RequestFrame();
    }
}
