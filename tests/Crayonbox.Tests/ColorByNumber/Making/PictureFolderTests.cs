/*
 * Checks PictureFolder against real files in a temp folder, without starting the app. Read is
 * tested for what it lists, in which order, and how it reports a cut or an unreadable folder;
 * NaturalCompare, which ranks names, is tested on its own. Make fills the folder with files of
 * three bytes that are no real pictures, so a listing has to go by the names.
 */
using Crayonbox.ColorByNumber.Making;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>What the picture browser lists from a folder on disk.</summary>
public sealed class PictureFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crayonbox-folder-" + Guid.NewGuid().ToString("N")[..10]);

    public PictureFolderTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Makes the files and folders named (a trailing slash makes a folder).</summary>
    private void Make(params string[] names)
    {
        foreach (var n in names)
        {
            var path = Path.Combine(_root, n);
            if (n.EndsWith('/')) Directory.CreateDirectory(path);
            else File.WriteAllBytes(path, [1, 2, 3]);
        }
    }

    [Theory]
    // only PNG and JPEG, in any case of letters
    [InlineData(new[] { "a.png", "b.JPG", "c.jpeg", "d.gif", "e.txt", "f.png.txt", "noextension" }, new[] { "a.png", "b.JPG", "c.jpeg" })]
    // hidden files and folders stay out
    [InlineData(new[] { ".hidden.png", ".cache/", "seen.png", "Shown/" }, new[] { "Shown", "seen.png" })]
    // folders first, then pictures; numbers in counting order, letters without regard to case
    [InlineData(new[] { "photo 10.png", "photo 2.png", "Zoo/", "apple.png", "beach/", "Photo 1.png" }, new[] { "beach", "Zoo", "apple.png", "Photo 1.png", "photo 2.png", "photo 10.png" })]
    // a folder named like a picture is still a folder
    [InlineData(new[] { "album.png/", "x.jpg" }, new[] { "album.png", "x.jpg" })]
    public void Lists_folders_and_pictures_in_order(string[] made, string[] listed)
    {
        Make(made);
        var listing = PictureFolder.Read(_root);
        Assert.Null(listing.Problem);
        Assert.False(listing.Truncated);
        // The comparison goes item by item, so a wrong order fails just like a missing name.
        Assert.Equal(listed, listing.Entries.Select(e => e.Name));
        Assert.All(listing.Entries, e => Assert.Equal(Path.Combine(_root, e.Name), e.FullPath));
        // The disk decides what a folder is, which matters for album.png: its ending says picture.
        Assert.All(listing.Entries, e => Assert.Equal(Directory.Exists(e.FullPath), e.IsFolder));
    }

    [Fact]
    public void Picture_sizes_come_with_the_listing()
    {
        File.WriteAllBytes(Path.Combine(_root, "p.png"), new byte[1234]);
        Assert.Equal(1234, Assert.Single(PictureFolder.Read(_root).Entries).Length);
    }

    [Fact]
    public void A_big_folder_is_cut_at_the_limit_and_says_so()
    {
        for (int i = 0; i < 12; i++) Make($"p{i}.png");
        // A thirteenth file that is no picture. If it counted, the limit of 12 below would report
        // a cut although all 12 pictures fit.
        Make("notes.txt");
        var cut = PictureFolder.Read(_root, limit: 5);
        Assert.True(cut.Truncated);
        Assert.Equal(5, cut.Entries.Count);
        var whole = PictureFolder.Read(_root, limit: 12);
        Assert.False(whole.Truncated, "the text file counted against the limit");
        Assert.Equal(12, whole.Entries.Count);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("a file")]
    public void A_folder_that_cannot_be_read_gives_a_problem_and_no_entries(string what)
    {
        // Nothing is created for "missing", while "a file" exists but is no folder. Read has to
        // return a problem for both and not throw.
        var path = Path.Combine(_root, what);
        if (what == "a file") File.WriteAllText(path, "text");
        var listing = PictureFolder.Read(path);
        Assert.Equal("This folder could not be opened.", listing.Problem);
        Assert.Empty(listing.Entries);
    }

    [Theory]
    [InlineData("a", "b", -1)]
    [InlineData("B", "a", 1)]
    [InlineData("img2", "img10", -1)]
    [InlineData("img010", "img9", 1)]
    [InlineData("img007", "img7", -1)]
    [InlineData("x", "x1", -1)]
    [InlineData("same", "same", 0)]
    public void Names_compare_by_letters_and_by_number_value(string a, string b, int sign)
    {
        // Only the sign counts, and swapping the names must flip it, or sorting would depend on
        // the starting order. img010 follows img9 because 10 is more than 9; img007 and img7 are
        // equal in value, so the leading zeros decide and img007 comes first.
        Assert.Equal(sign, Math.Sign(PictureFolder.NaturalCompare(a, b)));
        Assert.Equal(-sign, Math.Sign(PictureFolder.NaturalCompare(b, a)));
    }
}
