/*
 * Runs FreedesktopTrash on real files in a temporary folder and checks both halves of an entry:
 * the moved file in files/ and the text of its .trashinfo in info/. Write creates the files to be
 * trashed under _root, which is new for each test because xUnit builds one instance per test, and
 * Dispose deletes it. Clock and environment go in as delegates, so the deletion date and the
 * default folder can be predicted.
 */
using Crayonbox.Engine.Os;

namespace Crayonbox.Engine.Tests.Os;

/// <summary>The home trash as freedesktop.org desktops keep it: the file in files/, where it came from in info/.</summary>
public sealed class FreedesktopTrashTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crayonbox-trash-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // A test that wrote nothing may have no folder to delete; the DirectoryNotFoundException
        // this raises is an IOException.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Write(string folder, string name, string text)
    {
        var dir = Path.Combine(_root, folder);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Two_files_of_one_name_get_entries_of_their_own_and_each_info_names_its_origin()
    {
        var when = new DateTime(2027, 1, 3, 10, 15, 7);
        var trash = new FreedesktopTrash(Path.Combine(_root, "Trash"), now: () => when);
        var a = Write("My Artwork", "Cat 2027-01-03 10.15.png", "first");
        var b = Write("Other ünïcode%", "Cat 2027-01-03 10.15.png", "second");
        var ra = trash.MoveToTrash(a);
        var rb = trash.MoveToTrash(b);
        Assert.True(ra.Success && rb.Success, ra.Error + rb.Error);
        Assert.False(File.Exists(a) || File.Exists(b));
        var files = Path.Combine(_root, "Trash", "files");
        Assert.Equal("first", File.ReadAllText(Path.Combine(files, "Cat 2027-01-03 10.15.png")));
        // The number goes before the extension, and the info file takes the whole new name, while
        // its Path keeps the name without ".2".
        Assert.Equal("second", File.ReadAllText(Path.Combine(files, "Cat 2027-01-03 10.15.2.png")));
        var info = File.ReadAllText(Path.Combine(_root, "Trash", "info", "Cat 2027-01-03 10.15.2.png.trashinfo"));
        // Path is percent-encoded as UTF-8 with its slashes kept: ü becomes %C3%BC, ï %C3%AF and %
        // itself %25.
        var escapedDir = Path.Combine(_root, "Other ").Replace(" ", "%20") + "%C3%BCn%C3%AFcode%25";
        Assert.Equal($"[Trash Info]\nPath={escapedDir}/Cat%202027-01-03%2010.15.png\nDeletionDate=2027-01-03T10:15:07\n", info);
        // No temporary file is left beside the info files.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_root, "Trash", "info")).Length);
    }

    [Fact]
    public void The_trash_follows_the_data_home_and_a_missing_file_moves_nothing()
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_root, "share"), ["HOME"] = "/nowhere" };
        Assert.Equal(Path.Combine(_root, "share", "Trash"), new FreedesktopTrash(environment: n => env.GetValueOrDefault(n)).Folder);
        // The lambda reads env at call time, so a second instance sees this change and falls back
        // to HOME.
        env["XDG_DATA_HOME"] = "relative/is/ignored";
        Assert.Equal("/nowhere/.local/share/Trash", new FreedesktopTrash(environment: n => env.GetValueOrDefault(n)).Folder);
        var trash = new FreedesktopTrash(Path.Combine(_root, "Trash"));
        var r = trash.MoveToTrash(Path.Combine(_root, "gone.png"));
        Assert.False(r.Success);
        Assert.False(Directory.Exists(Path.Combine(_root, "Trash", "info")) && Directory.GetFiles(Path.Combine(_root, "Trash", "info")).Length > 0);
    }

    [Fact]
    public void A_trash_that_cannot_take_the_file_leaves_it_where_it_was()
    {
        var a = Write("My Artwork", "picture.png", "x");
        // Something that is not a folder stands where the trash keeps its files.
        Write("Trash", "files", "in the way");
        // A plain file named "files" makes the move fail after the source was found, unlike the
        // missing source above.
        var r = new FreedesktopTrash(Path.Combine(_root, "Trash")).MoveToTrash(a);
        Assert.False(r.Success);
        Assert.Contains("could not be moved to the trash", r.Error);
        Assert.Equal("x", File.ReadAllText(a));
    }
}
