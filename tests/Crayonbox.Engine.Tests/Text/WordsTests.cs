/*
 * Checks that messages, plurals and contexts read correctly in the language chosen, and that the
 * computer's language is worked out from its environment variables. The constructor writes small
 * catalogs into a temp folder and compiles them with msgfmt, which must be installed. A test then
 * picks a language with Use and reads text through _, _n or _p. The chosen language is shared by
 * the whole process, so the tests run in one collection and Dispose goes back to English. The last
 * two tests use no catalog, only a lookup function in place of the environment.
 */
using System.Diagnostics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Text;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Engine.Tests.Text;

/// <summary>The catalog is one for the process: these tests take turns with it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WordsCollection
{
    public const string Name = "Words";
}

/// <summary>
/// xUnit makes a new instance for each test case, so the catalogs are built and removed around
/// every one of them.
/// </summary>
[Collection(WordsCollection.Name)]
public sealed class WordsTests : IDisposable
{
    /// <summary>
    /// A random part in the name keeps runs at the same time out of each other's catalogs.
    /// </summary>
    private readonly string _locale = Path.Combine(Path.GetTempPath(), "crayonbox-words-" + Guid.NewGuid().ToString("N")[..10]);

    public WordsTests()
    {
        // A small German catalog with a plural, a context and a placeholder, compiled as the shipped ones are.
        var dir = Path.Combine(_locale, "de", "LC_MESSAGES");
        Directory.CreateDirectory(dir);
        var po = Path.Combine(dir, "crayonbox.po");
        File.WriteAllText(po, """
            msgid ""
            msgstr ""
            "Content-Type: text/plain; charset=UTF-8\n"
            "Plural-Forms: nplurals=2; plural=(n != 1);\n"

            msgid "Settings"
            msgstr "Einstellungen"

            msgid "{n} card"
            msgid_plural "{n} cards"
            msgstr[0] "{n} Karte"
            msgstr[1] "{n} Karten"

            msgctxt "a color"
            msgid "Orange"
            msgstr "Orange (Farbe)"

            msgid "Orange"
            msgstr "Apfelsine"

            msgid "Could not keep {what} in {where}"
            msgstr "{where}: {what} nicht behalten"
            """);
        Compile(po, Path.Combine(dir, "crayonbox.mo"));
        // A Turkish catalog whose Plural-Forms is not what NGettext's own table says for Turkish (one form).
        var tr = Path.Combine(_locale, "tr", "LC_MESSAGES");
        Directory.CreateDirectory(tr);
        File.WriteAllText(Path.Combine(tr, "crayonbox.po"), """
            msgid ""
            msgstr ""
            "Content-Type: text/plain; charset=UTF-8\n"
            "Plural-Forms: nplurals=2; plural=(n != 1);\n"

            msgid "{n} card"
            msgid_plural "{n} cards"
            msgstr[0] "{n} kart (bir)"
            msgstr[1] "{n} kart (çok)"
            """);
        Compile(Path.Combine(tr, "crayonbox.po"), Path.Combine(tr, "crayonbox.mo"));
        Directory.CreateDirectory(Path.Combine(_locale, "fr", "LC_MESSAGES"));
        // French has a file in the right place with unusable content, so it is found but fails to
        // load, unlike a language with no file.
        File.WriteAllText(Words.MoPath(_locale, "fr"), "not a catalog");
    }

    /// <summary>
    /// Turns a text catalog into the binary form that is loaded. --check makes msgfmt reject a
    /// faulty header or mismatched plural entries, so a slip in the text above fails here and not
    /// as a puzzling wrong translation.
    /// </summary>
    private static void Compile(string po, string mo)
    {
        var psi = new ProcessStartInfo("msgfmt") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--check", "-o", mo, po }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: if msgfmt filled the pipe with nobody reading, it would
        // block and never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "msgfmt: " + err);
    }

    public void Dispose()
    {
        // Leaves the shared state in English before the folder goes, so the next test does not
        // start in a language whose files are deleted.
        Use(_locale, English);
        Directory.Delete(_locale, true);
    }

    /// <summary>
    /// Rows of language, message and expected text. No catalog is made for Pseudo, so its brackets
    /// come from the code and make text that goes through translation easy to spot.
    /// </summary>
    public static TheoryData<string, string, string> German => new()
    {
        { English, "Settings", "Settings" },
        { "de", "Settings", "Einstellungen" },
        // A message the catalog lacks reads as the code wrote it.
        { "de", "Sounds", "Sounds" },
        { Pseudo, "Settings", "⟦Settings⟧" },
    };

    [Theory]
    [MemberData(nameof(German))]
    public void A_message_reads_in_the_language_shown(string language, string message, string shown)
    {
        Use(_locale, language);
        Assert.Equal(shown, _(message));
    }

    [Theory]
    [InlineData(English, 1, "1 card")]
    [InlineData(English, 5, "5 cards")]
    [InlineData("de", 1, "1 Karte")]
    [InlineData("de", 0, "0 Karten")]
    [InlineData("de", 5, "5 Karten")]
    // The catalog's own Plural-Forms decides, not a table by language.
    [InlineData("tr", 1, "1 kart (bir)")]
    [InlineData("tr", 5, "5 kart (çok)")]
    public void A_count_picks_the_plural_form(string language, int n, string shown)
    {
        Use(_locale, language);
        // Both catalogs use n != 1, which gives form 0 for a count of 1 and form 1 for the rest,
        // so German 0 reads "0 Karten". The count also fills {n}.
        Assert.Equal(shown, _n("{n} card", "{n} cards", n));
    }

    [Fact]
    public void Context_and_named_placeholders_follow_the_translator()
    {
        Use(_locale, "de");
        // The same English word has two entries, kept apart only by the context; the plain lookup
        // must not pick up the color.
        Assert.Equal("Orange (Farbe)", _p("a color", "Orange"));
        Assert.Equal("Apfelsine", _("Orange"));
        // The translator moved the placeholders; each still gets its own value.
        Assert.Equal("Ordner: das Bild nicht behalten", _("Could not keep {what} in {where}", ("what", "das Bild"), ("where", "Ordner")));
    }

    [Fact]
    public void A_catalog_that_cannot_be_read_leaves_English_with_a_log_line()
    {
        var lines = new List<LogEntry>();
        // Use returns the language really in effect, here English and not the "fr" asked for. The
        // sink listens only during this call.
        using (Log.AddSink(lines.Add)) Assert.Equal(English, Use(_locale, "fr"));
        Assert.Equal("Settings", _("Settings"));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be read") && l.Message.Contains("fr"));
    }

    [Fact]
    public void A_language_change_moves_the_version_and_is_announced()
    {
        var before = Words.Version;
        var told = 0;
        void Count() => told++;
        Changed += Count;
        // The event belongs to the whole process, so the handler is taken off even if Use throws;
        // otherwise it would stay attached during later tests.
        try { Use(_locale, "de"); }
        finally { Changed -= Count; }
        Assert.Equal(before + 1, Words.Version);
        Assert.Equal(1, told);
        // English is listed although it has no folder, and comes before "de": the reversed list
        // reads "de", then English. The two catalogs made for other tests are filtered out.
        Assert.Equal(["de", English], [.. Available(_locale).Where(l => l is not ("fr" or "tr")).Reverse()]);
    }

    // LANGUAGE, LC_ALL, LC_MESSAGES, LANG and what the app then shows, from de, fr and pt_BR.
    [Theory]
    [InlineData(null, null, null, "fr_FR.UTF-8", "fr")]
    [InlineData(null, null, null, "pt_BR.UTF-8", "pt_BR")]
    [InlineData(null, null, null, "pt_PT.UTF-8", "en")]
    [InlineData(null, null, null, "de_AT@euro", "de")]
    [InlineData("it:de", null, null, "fr_FR.UTF-8", "de")]
    [InlineData("it", null, null, "fr_FR.UTF-8", "fr")]
    [InlineData(null, "de_DE.UTF-8", "fr_FR.UTF-8", "fr_FR.UTF-8", "de")]
    [InlineData(null, "C", null, "de_DE.UTF-8", "en")]
    [InlineData(null, null, "fr_BE.UTF-8", "de_DE.UTF-8", "fr")]
    [InlineData(null, null, null, null, "en")]
    public void The_computers_language_is_read_the_way_gettext_reads_it(string? language, string? lcAll, string? lcMessages, string? lang, string shown)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // Passing the lookup in keeps the real environment out of the test. With "it:de" Italian
        // is not offered, so German wins over the French in LANG; with "it" alone LANG decides.
        // pt_PT matches neither pt_BR nor a plain "pt", which leaves English, and LC_ALL set to C
        // gives English whatever LANG says.
        Assert.Equal(shown, LanguageChoice.FromEnvironment(v => env.GetValueOrDefault(v), ["en", "de", "fr", "pt_BR"]));
    }

    [Fact]
    public void Brazilian_falls_back_to_Portuguese_when_only_that_is_shipped()
    {
        // The exact pt_BR is tried without success, then the part before the underscore matches.
        Assert.Equal("pt", LanguageChoice.FromEnvironment(v => v == "LANG" ? "pt_BR.UTF-8" : null, ["en", "pt"]));
    }
}
