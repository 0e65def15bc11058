/*
 * Tests DesktopGallerySaver on real folders: which pictures folder it finds, how it names saves,
 * how it reports a refusal and which leftovers it deletes. The constructor puts a small work.png
 * into _root as the source of the saves, and Dispose removes the whole tree. The folder lookup
 * gets a dictionary as its environment and XdgUserDir as its process runner, so the machine's own
 * settings play no part. Folders and Refusals feed the two theories, one row per case.
 */
using Crayonbox.Engine.Os;

namespace Crayonbox.Engine.Tests.Os;

/// <summary>Where the desktop gallery puts pictures, and that a save never replaces an earlier one.</summary>
public sealed class GallerySaverTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crayonbox-gallery-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly string _source;

    public GallerySaverTests()
    {
        Directory.CreateDirectory(_root);
        _source = Path.Combine(_root, "work.png");
        // Not a real PNG: the tests compare bytes, so the content only has to be recognisable.
        File.WriteAllBytes(_source, [1, 2, 3, 4]);
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Answers xdg-user-dir with a fixed line (or fails when null).</summary>
    private sealed class XdgUserDir(string? answer) : IProcessRunner
    {
        public List<string> Calls { get; } = new();

        public ProcessResult Run(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            Calls.Add(fileName + " " + string.Join(" ", arguments));
            // The line break is what a command-line tool prints after its answer; the finder has
            // to strip it for the paths to match.
            return answer == null ? ProcessResult.NotStarted("not installed") : ProcessResult.Exited(0, "", answer + "\n");
        }
    }

    /// <summary>
    /// Each row silences the sources ahead of the one it tests: a null override sets nothing, a
    /// null answer makes the tool fail to start, and a null line leaves user-dirs.dirs unwritten.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Folders => new()
    {
        // environment override, xdg-user-dir's answer, user-dirs.dirs line, the folder found ({home} stands for HOME)
        { "/srv/pics", "/ignored", null, "/srv/pics" },
        { null, "{home}/Bilder", null, "{home}/Bilder" },
        // xdg-user-dir answers the home folder when no Pictures folder is set: the file is read next
        { null, "{home}", "XDG_PICTURES_DIR=\"$HOME/Fotos\"", "{home}/Fotos" },
        { null, null, "# comment\nXDG_PICTURES_DIR=\"/mnt/photos\"", "/mnt/photos" },
        // a relative entry names no usable folder: ~/Pictures it is
        { null, null, "XDG_PICTURES_DIR=\"Pictures here\"", "{home}/Pictures" },
        { null, null, null, "{home}/Pictures" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_pictures_folder_comes_from_the_setting_then_xdg_user_dir_then_user_dirs_then_home(
        string? overrideFolder, string? xdgAnswer, string? userDirs, string expected)
    {
        var home = Path.Combine(_root, "home");
        // The environment below has no XDG_CONFIG_HOME, so user-dirs.dirs is looked for in .config
        // under HOME.
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        if (userDirs != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        var env = new Dictionary<string, string?> { ["HOME"] = home, [DesktopGallerySaver.PicturesEnvironmentVariable] = overrideFolder };
        // {home} is filled in here because the rows are static, while _root differs for each test
        // instance.
        var runner = new XdgUserDir(xdgAnswer?.Replace("{home}", home));

        var found = DesktopGallerySaver.FindPicturesFolder(runner, k => env.GetValueOrDefault(k));

        Assert.Equal(expected.Replace("{home}", home), found);
        // The tool is asked exactly once, even where its answer is not used. With an override set,
        // the calls are left unchecked.
        if (overrideFolder == null) Assert.Equal(["xdg-user-dir PICTURES"], runner.Calls);
    }

    [Fact]
    public void Saves_go_to_an_album_folder_that_is_made_when_missing_and_never_replace_an_earlier_picture()
    {
        var pictures = Path.Combine(_root, "no such folder yet", "Pictures");
        var saver = new DesktopGallerySaver(pictures);

        var first = saver.Save(_source, "My Artwork", "FinalDrawing");
        // New bytes between the saves would expose an overwrite: the first picture must still read
        // 1, 2, 3, 4 and the second 9, 9.
        File.WriteAllBytes(_source, [9, 9]);
        var second = saver.Save(_source, "My Artwork", "FinalDrawing");
        var third = saver.Save(_source, "My Artwork", "FinalDrawing");

        var album = Path.Combine(pictures, "My Artwork");
        Assert.Equal([true, true, true], new[] { first.Success, second.Success, third.Success });
        Assert.Equal(Path.Combine(album, "FinalDrawing.png"), first.SavedPath);
        Assert.Equal(Path.Combine(album, "FinalDrawing (2).png"), second.SavedPath);
        Assert.Equal(Path.Combine(album, "FinalDrawing (3).png"), third.SavedPath);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(first.SavedPath));
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(second.SavedPath));
        // No temporary file is left behind.
        Assert.Equal(3, Directory.GetFiles(album, "*", SearchOption.AllDirectories).Length);
    }

    /// <summary>
    /// The second column is only a fragment of the expected error, matched with Contains.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "pictures under a file", "the album folder" },
        { "album is a file", "the album folder" },
        { "no picture", "there is no picture" },
        { "album climbs out", "not a plain album" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_save_that_cannot_be_made_fails_with_the_reason_and_writes_nothing(string situation, string reason)
    {
        // A plain file used as a parent folder blocks folder creation whatever rights the test
        // runs with, which a permission setting would not do for root.
        var blocker = Path.Combine(_root, "a file");
        File.WriteAllText(blocker, "in the way");
        var pictures = Path.Combine(_root, "Pictures");
        Directory.CreateDirectory(pictures);
        // The default arm is "album climbs out": joined to the pictures folder, ".." would lead to
        // its parent, _root.
        var (saver, source, album) = situation switch
        {
            "pictures under a file" => (new DesktopGallerySaver(Path.Combine(blocker, "Pictures")), _source, "My Artwork"),
            "album is a file" => (new DesktopGallerySaver(pictures), _source, "My Artwork"),
            "no picture" => (new DesktopGallerySaver(pictures), Path.Combine(_root, "missing.png"), "My Artwork"),
            _ => (new DesktopGallerySaver(pictures), _source, ".."),
        };
        if (situation == "album is a file") File.WriteAllText(Path.Combine(pictures, "My Artwork"), "in the way");

        var result = saver.Save(source, album, "FinalDrawing");

        Assert.False(result.Success);
        Assert.Equal("", result.SavedPath);
        Assert.Contains(reason, result.Error);
        // work.png lies in _root itself, so the search for pictures stays inside Pictures, while
        // the search for temporary files can cover everything.
        Assert.Empty(Directory.GetFiles(pictures, "*.png", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(_root, "*.tmp", SearchOption.AllDirectories));
    }
    [Fact]
    public void Copies_of_its_own_naming_left_in_the_album_go_once_stale_and_nothing_else_does()
    {
        var saver = new DesktopGallerySaver(Path.Combine(_root, "Pictures"));
        var saved = saver.Save(_source, "My Artwork", "FinalDrawing");
        Assert.True(saved.Success, saved.Error);
        var album = Path.GetDirectoryName(saved.SavedPath)!;
        // Writes a file and sets its modification time back by ageSeconds, so a test can make a
        // copy look abandoned without waiting. Here 600 seconds counts as stale and 1 second does
        // not.
        string Plant(string folder, string name, double ageSeconds)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, [9, 9]);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-ageSeconds));
            return path;
        }
        // Named as the saver names the copy it moves into place.
        var stale = Plant(album, DesktopGallerySaver.TempName("FinalDrawing"), 600);
        // Each of these lacks one condition for removal: the finished picture and .notes.tmp do
        // not have the saver's temporary naming, the video copy is too recent, and the last one
        // lies in an album that was not asked for.
        var kept = new[]
        {
            saved.SavedPath,
            Plant(album, DesktopGallerySaver.TempName("FinalDrawingVideo"), 1),
            Plant(album, ".notes.tmp", 600),
            Plant(Path.Combine(_root, "Pictures", "Holidays"), DesktopGallerySaver.TempName("FinalDrawing"), 600),
        };

        Assert.Equal(1, saver.RemoveLeftovers("My Artwork"));

        Assert.False(File.Exists(stale));
        foreach (var f in kept) Assert.True(File.Exists(f), "removed: " + f);
        // An album name that Save refuses is answered with 0 here, not with an exception.
        Assert.Equal(0, saver.RemoveLeftovers(".."));
    }
}
