using Crayonbox.ColorByNumber;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>File names on the browser's tiles break between words, never inside one, and a name too
/// long for the tile loses its middle, keeping its start and its end.</summary>
public sealed class FileNameCaptionTests
{
    public static TheoryData<string, string> Names() => new()
    {
        { "cat.png", "cat.png" },
        { "drawing_colored1mp.jpg", "drawing_\ncolored1mp.jpg" },
        { "Holiday at the sea.jpeg", "Holiday at the\nsea.jpeg" },
        { "IMG_20240612_153012.jpg", "IMG_20240612_\n153012.jpg" },
        { "MyBigDrawingOfAHorse.png", "MyBigDrawingOf\nAHorse.png" },
        { "a-very-long-name-of-a-picture-from-school.png", "a-very-long-\nname-o…ool.png" },
        { "supercalifragilisticexpialidocious.png", "superc…ous.png" },
    };

    [Theory, MemberData(nameof(Names))]
    public void A_name_breaks_between_its_words_or_loses_its_middle(string name, string expected)
    {
        var caption = FileNameCaption.Format(name, 14, 2);
        Assert.Equal(expected, caption);
        var lines = caption.Split('\n');
        Assert.InRange(lines.Length, 1, 2);
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 14));
        // every letter of a shown line is in the name, in order, with at most one cut
        var shown = string.Concat(lines.Select(l => l));
        if (!shown.Contains(FileNameCaption.Ellipsis)) Assert.Equal(name.Replace(" ", ""), shown.Replace(" ", ""));
        else
        {
            var parts = shown.Split(FileNameCaption.Ellipsis);
            Assert.StartsWith(parts[0].Replace(" ", ""), name.Replace(" ", ""));
            Assert.EndsWith(parts[1], name);
        }
    }
}
