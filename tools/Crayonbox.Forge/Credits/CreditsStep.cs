/*
 * Rebuilds the licence folder and writes the credits document under the assets folder. Run first
 * empties and refills Licenses from the Licences table, then loads the catalogue, the OpenMoji
 * credits, the emoji name list and the icon map. With these it builds one Markdown text in a
 * StringBuilder, alternating fixed prose with generated rows and lists, so the order of the
 * appends is the order of the sections. CREDITS.md is written in a single call at the end, after
 * an optional notes file has been added.
 */
using System.Text;
using System.Text.Json;
using Crayonbox.Forge.Coloring;

namespace Crayonbox.Forge.Credits;

/// <summary>assets/CREDITS.md and assets/Licenses: where every third-party file came from and
/// under which licence it ships. Runs last, from the same lists the other steps use.</summary>
public sealed class CreditsStep : IForgeStep
{
    public string Name => "credits";
    /// <summary>
    /// Lower runs first, so 90 comes after the font step at 1. Run takes its input from content/
    /// and the icon map, not from what other steps wrote to assets/.
    /// </summary>
    public int Order => 90;

    /// <summary>Licence texts shipped with the app: (file in content/, file in assets/Licenses).</summary>
    public static readonly (string Source, string Shipped)[] Licences =
    {
        ("Fonts/OFL.txt", "Quicksand-OFL.txt"),
        ("Fonts/Comfortaa-OFL.txt", "Comfortaa-OFL.txt"),
        ("Fonts/CrayonboxKai-OFL.txt", "CrayonboxKai-OFL.txt"),
        ("Coloring/OpenMoji/LICENSE.txt", "OpenMoji-CC-BY-SA-4.0.txt"),
        ("Emoji/Fluent/LICENSE.txt", "FluentEmoji-MIT.txt"),
        ("Icons/Lucide/LICENSE.txt", "Lucide-ISC.txt"),
    };

    /// <summary>
    /// Apart from CREDITS-cbn.md, each source read here has to exist; a missing one throws and ends
    /// the step.
    /// </summary>
    public void Run(ForgeContext ctx)
    {
        var licDir = Path.Combine(ctx.AssetsDir, "Licenses");
        // Deleting the whole folder drops texts whose entry has left the table, so nothing stale
        // ships.
        if (Directory.Exists(licDir)) Directory.Delete(licDir, true);
        // Also creates the assets folder when it is absent, which the final write of CREDITS.md
        // relies on.
        Directory.CreateDirectory(licDir);
        // The target folder is flat and several sources share the name LICENSE.txt, so each entry
        // needs its own shipped name. The copy does not overwrite: two entries with one shipped
        // name would throw.
        foreach (var (src, dst) in Licences)
            File.Copy(Path.Combine(ctx.ContentDir, src), Path.Combine(licDir, dst));

        var sources = PictureSources.Load(Path.Combine(ctx.ContentDir, "Coloring", "pictures.json"));
        using var omCredits = JsonDocument.Parse(File.ReadAllText(Path.Combine(ctx.ContentDir, "Coloring", "OpenMoji", "credits.json")));
        // Indexes designers by hexcode, the key that a picture's OpenMoji value is looked up with.
        // A hexcode listed twice throws here.
        var authors = omCredits.RootElement.GetProperty("emoji").EnumerateArray()
            .ToDictionary(e => e.GetProperty("hexcode").GetString()!, e => (Name: e.GetProperty("annotation").GetString()!, Author: e.GetProperty("author").GetString()!));
        // Blank lines and lines starting with # are skipped. Trimming comes before Distinct, so
        // "cat" and " cat " count as one name, and ordinal sorting keeps the order independent of
        // the machine's culture.
        var emoji = File.ReadAllLines(Path.Combine(ctx.ContentDir, "Emoji", "Fluent", "names.txt"))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        // Several map entries may use one drawing, so duplicates are dropped before sorting.
        var icons = Icons.IconStep.Map.Select(m => m.Lucide).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();

        var md = new StringBuilder();
        // A raw literal takes the line ends of its source file, hence the Replace to LF. The blank
        // line before the closing quotes yields one newline after the table's separator, so rows
        // can follow directly. Folder names and versions in this prose are typed by hand and do
        // not follow the lists.
        md.Append("""
            # Credits

            Everything in this folder is made by the Crayonbox Forge tool (`tools/Crayonbox.Forge`) from the
            sources in `content/`. Third-party work is listed here with its licence; the licence texts are in
            `Licenses/`.

            ## Font

            `Fonts/Quicksand-Bold.ttf`, `Fonts/Quicksand-Regular.ttf`: **Quicksand**, copyright 2011 The
            Quicksand Project Authors, SIL Open Font License 1.1 (`Licenses/Quicksand-OFL.txt`), taken
            unchanged from the Debian package fonts-quicksand (0.2016-2.1). The letter stickers
            (`Stickers/ABC/`) and the question mark on the card back are drawn with it.

            `Fonts/Comfortaa-Regular.ttf`, `Fonts/Comfortaa-Bold.ttf`: **Comfortaa**, copyright 2011 The
            Comfortaa Project Authors (Johan Aakerlund), with Reserved Font Name "Comfortaa", SIL Open Font
            License 1.1 (`Licenses/Comfortaa-OFL.txt`), taken unchanged from the Debian package fonts-comfortaa
            (3.001-3). A rounded face like Quicksand, it draws the Cyrillic and Greek letters Quicksand lacks
            (each character comes from the first face that has it).

            `Fonts/CrayonboxKai-Regular.ttf`, `Fonts/CrayonboxKai-Bold.ttf`: **LXGW WenKai** 1.250, copyright
            2021-2023 LXGW and 2020 The Klee Project Authors, with Reserved Font Names "霞鹜" and "LXGW", SIL
            Open Font License 1.1 (`Licenses/CrayonboxKai-OFL.txt`), from the Debian package fonts-lxgw-wenkai
            (1.250+repack-1). A friendly, soft-stroked face, it draws the Chinese characters and the full-width
            punctuation. It is cut down to the characters the catalogs use (`tools/subset-fonts.py`, run by
            `tools/update-words.sh`) and, being so changed, renamed "Crayonbox Kai" as the licence asks.

            ## Words

            `Locale/crayonbox.pot` is made from the code and the desktop files by `tools/update-words.sh`
            (xgettext); each language's `Locale/<lang>/LC_MESSAGES/crayonbox.po` is written by the Crayonbox
            team and compiled by the same script to the `.mo` the app reads, and into the desktop entry and
            the AppStream metainfo.

            ## Coloring pictures

            The pictures in `Images/Animals`, `Images/Vehicles`, `Images/Nature`, `Images/Sea` and
            `Images/Fantasy` are adapted from **OpenMoji** 17.0.0, the open-source emoji and icon project
            (https://openmoji.org), licensed under Creative Commons Attribution-ShareAlike 4.0
            International (`Licenses/OpenMoji-CC-BY-SA-4.0.txt`). Changes: the colour was removed, the
            outlines were redrawn at one stroke weight, every coloured area was closed with an outline,
            and areas too small to tap were merged into the lines. These adapted pictures are shared
            under the same licence, CC BY-SA 4.0.

            | Picture | OpenMoji emoji | Designer |
            |---|---|---|

            """.Replace("\r\n", "\n"));
        // Rows keep catalogue order; mandalas have no OpenMoji code and get no row.
        foreach (var cat in sources.Categories)
            foreach (var p in cat.Pictures.Where(p => p.OpenMoji != null))
            {
                // A code absent from credits.json throws, so no picture is listed without its
                // designer.
                var (name, author) = authors[p.OpenMoji!];
                md.Append($"| Images/{cat.Name}/{p.Name} | {p.OpenMoji} {name} | {author} |\n");
            }
        // The leading blank line ends the Markdown table; without it the next sentence would be
        // read as another row.
        md.Append("""

            The pictures in `Images/Mandalas` are drawn by the Forge (no third-party art).

            ## Emoji art

            The category tab icons (`Sprites/Categories/`), the emoji patterns (`Palettes/Patterns/Emoji*`),
            the decoration and normal stickers (`Stickers/Decoration/`, `Stickers/Normal/`), the emoji on
            the Flowers, Ocean and Party frames, and the memory card faces (`Cards/Faces/`) are made from
            **Fluent Emoji Flat**, copyright Microsoft Corporation, MIT License
            (`Licenses/FluentEmoji-MIT.txt`), taken from the npm package @iconify-json/fluent-emoji-flat
            1.2.6. Emoji used:

            """.Replace("\r\n", "\n"));
        md.Append(string.Join(", ", emoji)).Append(".\n");
        md.Append("""

            ## Icons

            `Icons/` are rendered from **Lucide** (npm package lucide-static 1.94.0), ISC License,
            copyright Lucide Icons and Contributors; icons derived from Feather are MIT licensed, copyright
            Cole Bemis (`Licenses/Lucide-ISC.txt` holds both notices). Lucide drawings used:

            """.Replace("\r\n", "\n"));
        md.Append(string.Join(", ", icons)).Append(".\n");
        md.Append("""

            ## Made for Crayonbox

            The mandalas, the geometric patterns, the effect textures, the brush tips, the letter stickers,
            the frames (apart from the emoji on three of them), the card back and the fireworks particles
            are drawn by the Forge itself.

            """.Replace("\r\n", "\n"));
        // The color-by-number pictures and the sounds keep their own notes beside their sources.
        var cbn = Path.Combine(ctx.ContentDir, "CREDITS-cbn.md");
        if (File.Exists(cbn))
        {
            // Line ends are normalised first, because the trimming below strips only LF and would
            // stop at a CR.
            var text = File.ReadAllText(cbn).Replace("\r\n", "\n");
            // The document already has its own title, so a top-level heading on the first line is
            // cut. "# Notes\n\nText" has its first LF at index 7, so the slice from 8 leaves
            // "\nText", trimmed to "Text". A "## " heading does not match and stays.
            var body = text.StartsWith("# ") ? text[(text.IndexOf('\n') + 1)..] : text;
            md.Append("\n").Append(body.TrimStart('\n').TrimEnd('\n')).Append('\n');
        }
        // Being written last, an earlier exception leaves the previous CREDITS.md in place,
        // although Licenses has already been rebuilt.
        File.WriteAllText(Path.Combine(ctx.AssetsDir, "CREDITS.md"), md.ToString());
        // The OpenMoji figure counts the entries in credits.json, not the table rows; the emoji
        // and icon figures are taken after duplicates are removed.
        ctx.Info($"credits: {Licences.Length} licence texts, {authors.Count} OpenMoji, {emoji.Count} Fluent emoji, {icons.Count} Lucide icons");
    }
}
