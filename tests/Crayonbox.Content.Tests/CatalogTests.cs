/*
 * Checks the gettext catalogs under assets/Locale from three sides. Each .po is compiled afresh
 * with msgfmt and compared with the .mo beside it, each .po is parsed and held against the
 * template, and the template is held against one that tools/update-words.sh makes from the code.
 * Languages supplies the cases for the two per-language tests, and Read turns .po and .pot files
 * into entries for the comparisons. msgfmt and bash must be installed, and scratch files go to the
 * temp folder and are deleted even when a test fails.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Crayonbox.Content.Tests;

/// <summary>
/// The shipped catalogs: the template holds what the code asks for, every language translates all of it
/// with the same placeholders, msgfmt finds nothing wrong, and the compiled .mo the app reads is the .po's.
/// </summary>
public sealed class CatalogTests
{
    private static string Locale => Path.Combine(RepoPaths.Assets, "Locale");

    /// <summary>
    /// A folder counts as a language only when it holds a .po, and the ordinal sort gives the same
    /// case order under any culture.
    /// </summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var dir in Directory.GetDirectories(Locale).Order(StringComparer.Ordinal))
            if (File.Exists(Po(Path.GetFileName(dir)))) data.Add(Path.GetFileName(dir));
        return data;
    }

    private static string Po(string lang) => Path.Combine(Locale, lang, "LC_MESSAGES", "crayonbox.po");
    private static string Mo(string lang) => Path.Combine(Locale, lang, "LC_MESSAGES", "crayonbox.mo");

    /// <summary>
    /// Context and Plural are null when the entry has no such line; Translations has one item per
    /// msgstr or msgstr[n] line, in file order.
    /// </summary>
    private sealed record Entry(string? Context, string Id, string? Plural, List<string> Translations);

    /// <summary>The entries of a .po or .pot file, header left out.</summary>
    private static List<Entry> Read(string path)
    {
        var entries = new List<Entry>();
        string? ctx = null, id = null, plural = null;
        var strs = new List<string>();
        string? field = null;
        // Closes the entry being read. The header has an empty msgid, so the length test drops it,
        // as it drops a blank line with nothing before it. The list now belongs to the stored
        // entry, so a new one is made: clearing it would empty that entry too.
        void Flush()
        {
            if (id is { Length: > 0 }) entries.Add(new Entry(ctx, id, plural, strs));
            ctx = id = plural = null;
            strs = new List<string>();
            field = null;
        }
        // The extra empty line flushes the last entry when the file does not end with a blank one.
        foreach (var raw in File.ReadAllLines(path, Encoding.UTF8).Append(""))
        {
            var line = raw.Trim();
            if (line.Length == 0) { Flush(); continue; }
            // Flags and obsolete entries also start with '#', so a fuzzy entry is read like any
            // other.
            if (line.StartsWith('#')) continue;
            var m = Regex.Match(line, "^(msgctxt|msgid_plural|msgid|msgstr(?:\\[\\d+\\])?)\\s+\"(.*)\"$");
            string text;
            if (m.Success)
            {
                if (m.Groups[1].Value == "msgid" && id != null) Flush();
                field = m.Groups[1].Value;
                text = m.Groups[2].Value;
                // Each msgstr line opens its own slot and the quoted lines after it add to the
                // last slot: msgstr "" followed by "Hel" and "lo" gives one translation, "Hello".
                if (field.StartsWith("msgstr")) strs.Add("");
            }
            else if (line.StartsWith('"') && line.EndsWith('"')) text = line[1..^1];
            else throw new InvalidDataException($"{path}: cannot read \"{line}\"");
            text = Regex.Unescape(text);
            switch (field)
            {
                case "msgctxt": ctx = (ctx ?? "") + text; break;
                case "msgid": id = (id ?? "") + text; break;
                case "msgid_plural": plural = (plural ?? "") + text; break;
                default: strs[^1] += text; break;
            }
        }
        return entries;
    }

    /// <summary>
    /// Runs from the repository root, so relative script paths resolve. Stdout is read in the
    /// background while stderr is drained; reading them one after the other could hang once the
    /// child fills the pipe nobody is reading.
    /// </summary>
    private static (int Exit, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoPaths.Root };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr);
    }

    private static readonly Regex Placeholder = new("\\{([^{}]*)\\}");

    /// <summary>
    /// Sorted, so a translation may reorder its placeholders: "{1} of {0}" and "{0} of {1}" both
    /// give "0,1". Repeats count: "{0}{0}" gives "0,0".
    /// </summary>
    private static string Placeholders(string text) =>
        string.Join(",", Placeholder.Matches(text).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_passes_msgfmt_check_and_ships_its_own_compiled_catalog(string lang)
    {
        var compiled = Path.Combine(Path.GetTempPath(), $"crayonbox-{lang}-{Guid.NewGuid():N}.mo");
        try
        {
            var (exit, output) = Run("msgfmt", "--check", "--output-file=" + compiled, Po(lang));
            Assert.True(exit == 0, output);
            Assert.True(File.ReadAllBytes(compiled).AsSpan().SequenceEqual(File.ReadAllBytes(Mo(lang))),
                $"{Mo(lang)} is not what {Po(lang)} compiles to: run tools/update-words.sh");
        }
        finally { File.Delete(compiled); }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_message_is_translated_with_the_placeholders_of_its_English(string lang)
    {
        var wrong = new List<string>();
        // Keyed by context and text, so the same English in two contexts is two messages.
        var template = Read(Path.Combine(Locale, "crayonbox.pot")).Select(e => (e.Context, e.Id)).ToHashSet();
        var entries = Read(Po(lang));
        foreach (var e in entries)
        {
            // One empty plural form is enough to fail the entry, and its placeholders are then not
            // compared as well.
            if (e.Translations.Count == 0 || e.Translations.Any(t => t.Length == 0)) { wrong.Add($"not translated: \"{e.Id}\""); continue; }
            var want = Placeholders(e.Id);
            // Singular and plural must match too: "One star" with "{0} stars" is reported, as ""
            // differs from "0".
            if (e.Plural != null && Placeholders(e.Plural) != want) wrong.Add($"the plural of \"{e.Id}\" has other placeholders");
            foreach (var t in e.Translations)
                if (Placeholders(t) != want) wrong.Add($"\"{t}\" has {{{Placeholders(t)}}}, \"{e.Id}\" has {{{want}}}");
        }
        // Looks one way only: template messages that the .po lacks.
        var missing = template.Except(entries.Select(e => (e.Context, e.Id)));
        wrong.AddRange(missing.Select(m => $"missing: \"{m.Id}\""));
        Assert.True(wrong.Count == 0, $"{lang}:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_template_holds_exactly_the_messages_the_code_asks_for()
    {
        var fresh = Path.Combine(Path.GetTempPath(), $"crayonbox-{Guid.NewGuid():N}.pot");
        try
        {
            var (exit, output) = Run("bash", "tools/update-words.sh", "--pot", fresh);
            Assert.True(exit == 0, output);
            var code = Read(fresh).Select(e => (e.Context, e.Id)).ToHashSet();
            var shipped = Read(Path.Combine(Locale, "crayonbox.pot")).Select(e => (e.Context, e.Id)).ToHashSet();
            // Two empty sets would compare as equal, so an extraction that finds nothing has to
            // fail here.
            Assert.NotEmpty(code);
            // Compared as sets in both directions, so the order of entries and their '#' lines do
            // not matter.
            var stale = shipped.Except(code).Select(m => "no longer asked for: " + m.Id).Concat(code.Except(shipped).Select(m => "new: " + m.Id)).ToList();
            Assert.True(stale.Count == 0, "the template is out of date (run tools/update-words.sh):\n" + string.Join("\n", stale));
        }
        finally { File.Delete(fresh); }
    }
}
