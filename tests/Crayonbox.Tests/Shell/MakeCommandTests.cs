/*
 * Runs the real program as a child process with its maker options and checks the exit code, the
 * printed lines and the files it leaves. Each test works in a temporary folder of its own: Picture
 * writes the input at its top, Run starts the program and collects its output, and the results are
 * looked for in a subfolder that the program has to create. The import test also points this
 * process's static app paths at the folder the child process wrote to, so Dispose resets them
 * before it deletes the folder.
 */
using System.Text.Json;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Tests.ColorByNumber.Making;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Shell;

/// <summary>The maker from the command line: the real program, without a display, writes a page or a
/// puzzle into a folder and says so in one line, or prints the app's refusal and fails.</summary>
[Collection("App")]
public sealed class MakeCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees
    /// another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crayonbox-make-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// The name has a space in it, so the runs also depend on an argument with a space reaching the
    /// program whole.
    /// </summary>
    private string Out => Path.Combine(_root, "class set");

    public MakeCommandTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // The import test overrides static paths that outlive this instance; left in place, they
        // would point later tests in the same process at a deleted folder.
        AppPaths.Reset();
        StaticInfo.ResetForTests();
        // A folder still in use stays behind in the temp directory instead of failing a test that
        // has passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes the bytes as they are, whatever the extension says, so plain text can pose as a .png.
    /// Returns the full path, ready to use as an argument.
    /// </summary>
    private string Picture(string name, byte[] bytes)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Runs the program with no display at all, so a window it tried to open would fail it.</summary>
    private (int Code, string[] Lines) Run(params string[] args)
    {
        using var run = AppProcess.StartApp(_root, new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, args);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)), "the maker did not finish: " + run.Output);
        // Empty lines and carriage returns are dropped, so that counting lines counts messages:
        // "a\r\n\r\nb\n" becomes "a" and "b".
        return (run.Process.ExitCode, run.Output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToArray());
    }

    [Fact]
    public void A_page_and_a_puzzle_are_written_into_the_folder_with_one_line_each()
    {
        var drawing = Picture("our house.png", OwnPictures.LineDrawing());
        var (code, lines) = Run("--make-page", drawing, "--out", Out);
        Assert.Equal(0, code);
        var line = Assert.Single(lines);
        // The file name gets an underscore for the space, while the printed line keeps the
        // picture's name as it was given.
        var page = Path.Combine(Out, "our_house.png");
        Assert.Equal($"made a coloring page from our house.png (its lines): {page}", line);
        var art = ImageCodec.Decode(File.ReadAllBytes(page));
        Assert.Equal((PageMaker.Side, PageMaker.Side), (art.Width, art.Height));

        var photo = Picture("portrait.png", OwnPictures.Photo());
        (code, lines) = Run("--make-puzzle", photo, "--colors", "8", "--out", Out);
        Assert.Equal(0, code);
        line = Assert.Single(lines);
        Assert.StartsWith("made a puzzle from portrait.png with ", line);
        var data = JsonDocument.Parse(File.ReadAllText(Path.Combine(Out, "portrait_Data.json")));
        // The number given with --colors is a ceiling: fewer groups than 8 pass, but fewer than 2
        // do not.
        Assert.InRange(data.RootElement.GetProperty("colorGroups").GetArrayLength(), 2, 8);
        Assert.True(File.Exists(Path.Combine(Out, "portraitL.png")) && File.Exists(Path.Combine(Out, "portraitS.png")));
        // nothing half-written is left beside them
        Assert.Equal(4, Directory.GetFiles(Out).Length);
        // and nothing went to the child's lists
        Assert.False(Directory.Exists(Path.Combine(_root, "data", "Crayonbox", OwnPages.FolderName)));
    }

    [Fact]
    public void Import_adds_the_page_and_the_puzzle_to_the_childs_own_lists()
    {
        var data = Path.Combine(_root, "child");
        var (code, lines) = Run("--make-page", Picture("logo.png", OwnPictures.Logo()), "--import", "--data", data);
        Assert.Equal(0, code);
        Assert.Contains("(its outlines)", Assert.Single(lines));
        (code, _) = Run("--make-puzzle", Picture("drawing.png", OwnPictures.ColoredDrawing()), "--import", "--data", data);
        Assert.Equal(0, code);

        // The pages and puzzles were added by another process. Giving this process the same data
        // folder that went with --data lets the lists below read what that process stored.
        AppPaths.Override(Path.Combine(_root, "cache"), data, Path.Combine(_root, "config"));
        StaticInfo.ResetForTests();
        Assert.Single(OwnPages.List());
        Assert.Single(OwnPuzzles.List());
    }

    /// <summary>
    /// Exit code 1 goes with a picture that is missing or cannot be used, 2 with options that are
    /// wrong whatever the picture. The names in braces are placeholders, because this member is
    /// static and the folder is known only once an instance exists.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refusals() => new()
    {
        { "not a picture", ["--make-page", "{notes}", "--out", "{out}"], 1, "This file is not a picture the app can read" },
        { "too small", ["--make-puzzle", "{tiny}", "--out", "{out}"], 1, "This picture is too small (20 × 20 pixels)" },
        { "one color", ["--make-puzzle", "{plain}", "--out", "{out}"], 1, "This picture has only one color" },
        { "blank page", ["--make-page", "{plain}", "--out", "{out}"], 1, "too little in it to make a coloring page" },
        { "missing file", ["--make-page", "{root}/gone.png", "--out", "{out}"], 1, "there is no file" },
        { "colors out of range", ["--make-puzzle", "{plain}", "--colors", "99", "--out", "{out}"], 2, "--colors wants a number from 4 to 24" },
        { "nowhere to put it", ["--make-page", "{plain}"], 2, "say where the result goes" },
        { "both kinds", ["--make-page", "{plain}", "--make-puzzle", "{plain}", "--out", "{out}"], 2, "cannot be used together" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void What_cannot_be_made_gets_the_apps_reason_a_failing_exit_and_no_files(string what, string[] args, int expected, string reason)
    {
        // All three pictures are written for every row, whichever it uses. The plain one is 300 by
        // 200, well above the 20 by 20 that is refused for its size, so its single color is what
        // gets it refused.
        Picture("notes.png", "shopping list"u8.ToArray());
        Picture("tiny.png", TestPictures.Png(20, 20, (x, y) => (200, 30, 30, 255)));
        Picture("plain.png", TestPictures.Png(300, 200, (x, y) => (240, 240, 240, 255)));
        // Placeholders are replaced inside an argument too: "{root}/gone.png" becomes a path in
        // the test folder that nothing has written.
        var filled = args.Select(a => a.Replace("{out}", Out).Replace("{root}", _root)
            .Replace("{notes}", Path.Combine(_root, "notes.png")).Replace("{tiny}", Path.Combine(_root, "tiny.png"))
            .Replace("{plain}", Path.Combine(_root, "plain.png"))).ToArray();
        var (code, lines) = Run(filled);
        Assert.True(expected == code, $"{what}: exit {code}, said {string.Join(" | ", lines)}");
        Assert.Contains(lines, l => l.Contains(reason, StringComparison.Ordinal));
        // An empty output folder is accepted; only files in it fail the test.
        Assert.False(Directory.Exists(Out) && Directory.GetFiles(Out).Length > 0, $"{what}: files were written");
    }
}
