/*
 * Checks the two files in packaging that present the app to a Linux desktop. One test parses them
 * and looks for each catalog language's texts, one rebuilds them with tools/update-words.sh and
 * compares the text, and one runs the outside validators. The languages come from the Locale
 * folders, so adding a .po makes the first test demand its translations here as well. bash,
 * desktop-file-validate and appstreamcli must be installed.
 */
using System.Diagnostics;
using System.Xml.Linq;

namespace Crayonbox.Content.Tests;

/// <summary>
/// The desktop entry and the AppStream metainfo speak every shipped language, are what the catalogs
/// make of their untranslated templates (so they never drift from the .po files), and pass the
/// freedesktop and AppStream validators.
/// </summary>
public sealed class DesktopFileTests
{
    private const string Id = "com.crayonbox.app";
    private static string Desktop => Path.Combine(RepoPaths.Root, "packaging", Id + ".desktop");
    private static string Metainfo => Path.Combine(RepoPaths.Root, "packaging", Id + ".metainfo.xml");

    private static IEnumerable<string> Languages() =>
        Directory.GetDirectories(Path.Combine(RepoPaths.Assets, "Locale"))
            .Where(d => File.Exists(Path.Combine(d, "LC_MESSAGES", "crayonbox.po")))
            .Select(d => Path.GetFileName(d)).Order(StringComparer.Ordinal);

    /// <summary>
    /// Returns stdout followed by stderr, whatever order they were written in. Both pipes are
    /// drained at once so that a talkative child cannot block; callers check the exit code
    /// themselves.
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

    [Fact]
    public void Every_language_names_and_describes_the_app_in_the_menu_and_the_software_centre()
    {
        // Splits at the first '=' only, so a value may contain more of them; lines without one,
        // such as the group header, drop out. A key that occurs twice makes ToDictionary throw.
        var entry = File.ReadAllLines(Desktop).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        var meta = XDocument.Load(Metainfo).Root!;
        // xml:lang lives in XML's built-in namespace; asking for a plain "lang" attribute would
        // find nothing.
        XNamespace xml = "http://www.w3.org/XML/1998/namespace";
        // Null means the element has no language mark, which is how the English text is told apart
        // below.
        string? Lang(XElement e) => (string?)e.Attribute(xml + "lang");
        var wrong = new List<string>();
        var english = meta.Element("description")!.Elements("p").Where(p => Lang(p) == null).ToList();
        // Without English paragraphs, a language with none would match the count, 0 to 0.
        Assert.NotEmpty(english);
        foreach (var lang in Languages())
        {
            // Keys look like Comment[de]. Only Name may equal the English, since an app's name can
            // stay the same; in the others an identical value counts as untranslated.
            foreach (var key in new[] { "Name", "GenericName", "Comment", "Keywords" })
                if (!entry.TryGetValue($"{key}[{lang}]", out var value) || value.Length == 0) wrong.Add($"desktop entry: no {key}[{lang}]");
                else if (key != "Name" && value == entry[key]) wrong.Add($"desktop entry: {key}[{lang}] is the English");
            // The desktop entry format ends list values with ';'. A missing Keywords line has
            // already been reported above.
            if (entry.TryGetValue($"Keywords[{lang}]", out var keywords) && !keywords.EndsWith(';')) wrong.Add($"desktop entry: Keywords[{lang}] does not end with ';'");
            if (!meta.Elements("name").Any(e => Lang(e) == lang)) wrong.Add($"metainfo: no <name xml:lang=\"{lang}\">");
            var summary = meta.Elements("summary").FirstOrDefault(e => Lang(e) == lang);
            if (summary == null || summary.Value == meta.Elements("summary").First(e => Lang(e) == null).Value) wrong.Add($"metainfo: no <summary> in {lang}");
            var paragraphs = meta.Element("description")!.Elements("p").Count(p => Lang(p) == lang);
            // Only the number of paragraphs is compared, so one left out or doubled in translation
            // shows up, but not its wording.
            if (paragraphs != english.Count) wrong.Add($"metainfo: {paragraphs} description paragraphs in {lang}, {english.Count} in English");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_desktop_files_are_what_the_catalogs_make_of_their_templates()
    {
        // A folder of its own for each run, because the script writes both files under their
        // shipped names, which is how they are found again below.
        var fresh = Path.Combine(Path.GetTempPath(), "crayonbox-desktop-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(fresh);
        try
        {
            var (exit, output) = Run("bash", "tools/update-words.sh", "--desktop", fresh);
            Assert.True(exit == 0, output);
            foreach (var shipped in new[] { Desktop, Metainfo })
                Assert.True(File.ReadAllText(shipped) == File.ReadAllText(Path.Combine(fresh, Path.GetFileName(shipped))),
                    $"{Path.GetFileName(shipped)} is not what the catalogs make of packaging/templates: run tools/update-words.sh");
        }
        finally { Directory.Delete(fresh, true); }
    }

    [Fact]
    public void The_translated_desktop_files_pass_the_validators()
    {
        // Silence is required as well as exit code 0, so a mere warning or hint fails too.
        var (exit, output) = Run("desktop-file-validate", Desktop);
        Assert.True(exit == 0 && output.Trim().Length == 0, "desktop-file-validate:\n" + output);
        // The release line is filled in when the package is built, as packaging/build.sh does.
        var meta = Path.Combine(Path.GetTempPath(), $"crayonbox-{Guid.NewGuid():N}.metainfo.xml");
        try
        {
            // The marks are filled in on a temporary copy, so the file in packaging keeps them.
            File.WriteAllText(meta, File.ReadAllText(Metainfo).Replace("@VERSION@", "1.0.0").Replace("@DATE@", "2027-01-01"));
            (exit, output) = Run("appstreamcli", "validate", "--no-net", meta);
            Assert.True(exit == 0, "appstreamcli validate:\n" + output);
            // Warnings and errors are also looked for in the text, so one that leaves the exit
            // code at 0 still fails.
            Assert.DoesNotContain("W:", output);
            Assert.DoesNotContain("E:", output);
        }
        finally { File.Delete(meta); }
    }
}
