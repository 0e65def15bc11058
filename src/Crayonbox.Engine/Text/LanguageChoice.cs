namespace Crayonbox.Engine.Text;

/// <summary>
/// The language the computer asks for, the way gettext reads it: LANGUAGE (a list, "de:fr"), then
/// LC_ALL, LC_MESSAGES and LANG; "pt_BR.UTF-8" tries "pt_BR" and then "pt". "C" and "POSIX" mean English.
/// </summary>
public static class LanguageChoice
{
    public static readonly string[] Variables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The first of the computer's languages that has a catalog, else English.</summary>
    public static string FromEnvironment(Func<string, string?> environment, IReadOnlyCollection<string> available)
    {
        foreach (var variable in Variables)
        {
            var value = environment(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // gettext leaves LANGUAGE alone when the locale is "C": English wins then.
            foreach (var wanted in value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Match(wanted, available) is { } found) return found;
            }
            // The first variable that is set decides, as it does for gettext; LANGUAGE only adds a list.
            if (variable != "LANGUAGE") return Words.English;
        }
        return Words.English;
    }

    /// <summary>"pt_BR.UTF-8@euro" as the catalogs are named: "pt_BR", else "pt"; null when neither is there.</summary>
    public static string? Match(string locale, IReadOnlyCollection<string> available)
    {
        var name = locale;
        var cut = name.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) name = name[..cut];
        name = name.Replace('-', '_');
        if (name is "" or "C" or "POSIX") return Words.English;
        var exact = available.FirstOrDefault(a => string.Equals(a, name, StringComparison.OrdinalIgnoreCase));
        if (exact != null) return exact;
        var lang = name.Split('_')[0];
        return available.FirstOrDefault(a => string.Equals(a, lang, StringComparison.OrdinalIgnoreCase));
    }
}
