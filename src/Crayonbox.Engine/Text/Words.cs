using System.Globalization;
using System.Text;
using NGettext;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Text;

/// <summary>
/// What a person reads, in the family's language: gettext catalogs ("Locale/&lt;lang&gt;/LC_MESSAGES/crayonbox.mo"),
/// looked up with <c>_("…")</c>, <c>_n</c> (a count picks the plural form) and <c>_p</c> (a context where one
/// English word means two things). Placeholders are named, "{what}", so a translator may move them.
/// English is the source: a language without a catalog, or a message without a translation, reads as
/// written in the code. The language can change at any time; <see cref="Version"/> moves with it, and
/// labels that keep their message (<c>Label.Words</c>) read it again.
/// </summary>
public static class Words
{
    public const string Domain = "crayonbox";
    public const string English = "en";
    /// <summary>A made-up language that wraps every message in <see cref="PseudoOpen"/> and <see cref="PseudoClose"/>,
    /// so text that bypasses the catalog stands out.</summary>
    public const string Pseudo = "qps";
    public const char PseudoOpen = '⟦', PseudoClose = '⟧';

    private static ICatalog? _catalog;
    private static readonly object Gate = new();

    /// <summary>The language shown ("en", "de", "pt_BR", …).</summary>
    public static string Language { get; private set; } = English;

    /// <summary>Moves each time the language changes.</summary>
    public static int Version { get; private set; }

    /// <summary>Raised on the thread that changed the language.</summary>
    public static event Action? Changed;

    /// <summary>The languages with a catalog under <paramref name="localeFolder"/>, English first.</summary>
    public static IReadOnlyList<string> Available(string localeFolder)
    {
        var list = new List<string> { English };
        try
        {
            if (Directory.Exists(localeFolder))
                list.AddRange(Directory.GetDirectories(localeFolder)
                    .Where(d => File.Exists(MoPath(localeFolder, Path.GetFileName(d))))
                    .Select(Path.GetFileName).OfType<string>().Where(n => n != English).Order(StringComparer.Ordinal));
        }
        catch (Exception e) { Log.Warning($"Words: could not list the languages in {localeFolder}: {e.Message}"); }
        return list;
    }

    public static string MoPath(string localeFolder, string language) =>
        Path.Combine(localeFolder, language, "LC_MESSAGES", Domain + ".mo");

    /// <summary>
    /// Shows <paramref name="language"/> from the catalogs in <paramref name="localeFolder"/>. A catalog that
    /// is missing or cannot be read leaves English, with a log line; returns the language now shown.
    /// </summary>
    public static string Use(string localeFolder, string language)
    {
        ICatalog? catalog = null;
        var shown = English;
        if (language == Pseudo) shown = Pseudo;
        else if (language != English)
        {
            var path = MoPath(localeFolder, language);
            try
            {
                using var stream = File.OpenRead(path);
                // The count rule comes from the catalog's Plural-Forms, as the translator wrote it, not from
                // NGettext's table by culture (which counts Turkish with one form, Brazilian zero as many).
                catalog = new Catalog(new NGettext.Loaders.MoAstPluralLoader(stream), Culture(language));
                shown = language;
            }
            catch (Exception e)
            {
                Log.Warning($"Words: the catalog {path} could not be read ({e.Message}); showing English");
            }
        }
        lock (Gate) { _catalog = catalog; Language = shown; Version++; }
        Log.Info($"Words: showing language '{shown}'");
        Changed?.Invoke();
        return shown;
    }

    private static CultureInfo Culture(string language)
    {
        try { return CultureInfo.GetCultureInfo(language.Replace('_', '-')); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>The message in the language shown, its placeholders filled.</summary>
    public static string _(string message, params (string Name, object? Value)[] values) =>
        Mark(Fill(_catalog?.GetString(message) ?? message, values));

    /// <summary>Marks a message for the catalog where it must stay English in the code (a table, a constant); look it up with <c>_</c> where it is shown.</summary>
    public static string N_(string message) => message;

    /// <summary>The form of the message for <paramref name="n"/> ("1 card", "5 cards"); "{n}" is the count.</summary>
    public static string _n(string singular, string plural, long n, params (string Name, object? Value)[] values)
    {
        var text = _catalog?.GetPluralString(singular, plural, n) ?? (n == 1 ? singular : plural);
        return Mark(Fill(Fill(text, values), ("n", n)));
    }

    /// <summary>The message as meant in <paramref name="context"/>.</summary>
    public static string _p(string context, string message, params (string Name, object? Value)[] values) =>
        Mark(Fill(_catalog?.GetParticularString(context, message) ?? message, values));

    private static string Mark(string text) => Language == Pseudo ? PseudoOpen + text + PseudoClose : text;

    /// <summary>Puts each named value in place of its "{name}"; a name with no value stays as written.</summary>
    public static string Fill(string text, params (string Name, object? Value)[] values)
    {
        if (values.Length == 0 || text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            var close = text[i] == '{' ? text.IndexOf('}', i + 1) : -1;
            if (close > i)
            {
                var name = text.AsSpan(i + 1, close - i - 1);
                var found = false;
                foreach (var (n, v) in values)
                {
                    if (!name.SequenceEqual(n)) continue;
                    sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture));
                    found = true;
                    break;
                }
                if (found) { i = close; continue; }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>The names of the placeholders in a message, in order ("{what}" gives "what").</summary>
    public static IReadOnlyList<string> Placeholders(string text)
    {
        var list = new List<string>();
        for (var i = text.IndexOf('{'); i >= 0; i = text.IndexOf('{', i + 1))
        {
            var close = text.IndexOf('}', i + 1);
            if (close < 0) break;
            list.Add(text[(i + 1)..close]);
        }
        return list;
    }
}
