/*
 * Pins down how ArtworkNames builds file names, using fixed inputs and exact expected text.
 * DisplayName turns a resource name into words, Safe makes a name fit for file systems, and
 * Picture and Film add the time. The theories read their cases from the tables above them.
 */
using Crayonbox.Shell;

namespace Crayonbox.Tests.Shell;

/// <summary>The names saved pictures and films get in the Pictures folder.</summary>
public sealed class ArtworkNamesTests
{
    /// <summary>
    /// The 42 seconds must not show up in any expected name.
    /// </summary>
    private static readonly DateTime When = new(2027, 1, 3, 10, 15, 42);

    [Fact]
    public void A_picture_and_its_film_are_named_after_the_picture_and_the_minute()
    {
        Assert.Equal("Cat 2027-01-03 10.15", ArtworkNames.Picture("Cat", When));
        Assert.Equal("Cat 2027-01-03 10.15 (film)", ArtworkNames.Film("Cat", When));
        // Seconds are dropped, not rounded: 09:05:59 stays 09.05, with hour and minute padded to
        // two digits.
        Assert.Equal("Bear 2027-12-31 09.05", ArtworkNames.Picture("Bear", new DateTime(2027, 12, 31, 9, 5, 59)));
    }

    /// <summary>
    /// A capital or a run of digits starts a new word, underscores become spaces, and an empty name
    /// falls back to "Picture".
    /// </summary>
    public static TheoryData<string, string> Resources => new()
    {
        { "Bear", "Bear" },
        { "CrystalBall", "Crystal Ball" },
        { "Mandala01", "Mandala 01" },
        { "butterfly", "Butterfly" },
        { "my_new_house", "My New House" },
        { "", "Picture" },
    };

    [Theory]
    [MemberData(nameof(Resources))]
    public void A_resource_name_reads_as_words(string resource, string shown) => Assert.Equal(shown, ArtworkNames.DisplayName(resource));

    /// <summary>
    /// Runs of replaced characters collapse to one space. Reserved device names match whole, in
    /// either case, so "com1.txt" gains its underscore before the extension while "Console" stays.
    /// </summary>
    public static TheoryData<string, string> Unsafe => new()
    {
        { "Cat/Dog", "Cat Dog" },
        { @"a\b:c*d?e""f<g>h|i", "a b c d e f g h i" },
        { "tab\there\nnew\u0000line\u007f", "tab here new line" },
        { "Sun.", "Sun" },
        { "Moon . . ", "Moon" },
        { "  spaced   out  ", "spaced out" },
        { "...", "Picture" },
        { "///", "Picture" },
        { "CON", "CON_" },
        { "nul", "nul_" },
        { "com1.txt", "com1_.txt" },
        { "Lpt9", "Lpt9_" },
        { "Console", "Console" },
        { "Zoë's ☀️ day", "Zoë's ☀️ day" },
        { "a\u200Bb", "a b" },
    };

    [Theory]
    [MemberData(nameof(Unsafe))]
    public void Names_are_made_safe_for_every_file_system(string name, string safe) => Assert.Equal(safe, ArtworkNames.Safe(name));

    [Fact]
    public void A_long_name_is_cut_at_a_whole_character_and_the_whole_file_name_stays_short()
    {
        var emoji = string.Concat(Enumerable.Repeat("👩‍👩‍👧", 40));
        var cut = ArtworkNames.Safe(emoji);
        Assert.True(cut.Length <= ArtworkNames.MaxNameLength, $"{cut.Length} characters");
        // Each family emoji is 8 UTF-16 units joined by U+200D, so a remainder would mean one was
        // split.
        Assert.Equal(0, cut.Length % "👩‍👩‍👧".Length);
        var film = ArtworkNames.Film(new string('x', 500), When) + " (9999).png";
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(film) < 255, $"{film.Length} characters");
        Assert.EndsWith(" (film)", ArtworkNames.Film(new string('x', 500), When));
    }
}
