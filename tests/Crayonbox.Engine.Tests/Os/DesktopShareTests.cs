/*
 * Checks which program DesktopShare runs for a target on each desktop, and what it falls back to
 * when the tool is missing or fails. The Share helper builds it with delegates in place of the
 * real process runner, tool lookup and environment, so no program is started. Runs are written to
 * _runs as one line of text and opened links are kept by _urls, and the tests compare those with
 * the ShareResult. The picture is a real file in a folder made for the test case and deleted after
 * it.
 */
using Crayonbox.Engine.Os;

namespace Crayonbox.Engine.Tests.Os;

/// <summary>What each share target runs, with which arguments, and the fallbacks when a tool is missing.</summary>
public sealed class DesktopShareTests : IDisposable
{
    /// <summary>
    /// Part of a new GUID keeps the folders of test cases apart, so deleting one cannot touch
    /// another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crayonbox-share-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly string _picture;
    private readonly List<string> _runs = new();
    private readonly RecordingUrlOpener _urls = RecordingUrlOpener.LikeDesktop();

    public DesktopShareTests()
    {
        // A name with a space and a quote: it must reach the tools as one argument, untouched.
        Directory.CreateDirectory(Path.Combine(_root, "My Artwork"));
        _picture = Path.Combine(_root, "My Artwork", "Bear's picture.png");
        // The four bytes are the whole picture, hence the "<4 bytes>" in the wl-copy row.
        File.WriteAllBytes(_picture, [137, 80, 78, 71]);
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The display arguments stand for DISPLAY and WAYLAND_DISPLAY, null meaning unset; any other
    /// variable also reads as null. The toolsWork answer is given for every run.
    /// </summary>
    private DesktopShare Share(string[] tools, string? display, string? wayland, bool toolsWork = true,
        DesktopUrlOpener.Desktop desktop = DesktopUrlOpener.Desktop.Linux) =>
        new(desktop, _urls,
            (program, args, input) =>
            {
                // Arguments are joined with " | ", so a path split at its space would show an
                // extra bar. Input is noted by its length, which tells a picture piped in from one
                // passed by path.
                _runs.Add(program + " | " + string.Join(" | ", args) + (input == null ? "" : $" | <{input.Length} bytes>"));
                return toolsWork;
            },
            tools.Contains,
            k => k switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });

    /// <summary>
    /// The rows are static while the picture's path changes with each instance, so they hold {pic}
    /// and {dir} for the test to fill in. With both clipboard tools and a Wayland display, wl-copy
    /// wins and gets the picture as input. An xclip that fails is still recorded, and the path is
    /// then offered as text.
    /// </summary>
    public static TheoryData<string, ShareTarget, string[], string?, string?, bool, string, string> Cases => new()
    {
        // desktop, target, tools installed, DISPLAY, WAYLAND_DISPLAY, tools work, run recorded ({pic}, {dir}), text for the clipboard
        { "Linux", ShareTarget.ImageViewer, [], ":0", null, true, "xdg-open | {pic}", "" },
        { "Linux", ShareTarget.Folder, [], ":0", null, true, "xdg-open | {dir}", "" },
        { "Linux", ShareTarget.Clipboard, ["xclip"], ":0", null, true, "xclip | -selection | clipboard | -t | image/png | -i | {pic}", "" },
        { "Linux", ShareTarget.Clipboard, ["xclip", "wl-copy"], ":0", "wayland-0", true, "wl-copy | --type | image/png | <4 bytes>", "" },
        // no tool for images: the path goes on the clipboard as text
        { "Linux", ShareTarget.Clipboard, [], ":0", null, true, "", "{pic}" },
        { "Linux", ShareTarget.Clipboard, ["xclip"], ":0", null, false, "xclip | -selection | clipboard | -t | image/png | -i | {pic}", "{pic}" },
        { "MacOS", ShareTarget.Folder, [], null, null, true, "open | {dir}", "" },
        // Windows: the shell's explorer; no X tools even where they are found (Wine on a Linux desktop)
        { "Windows", ShareTarget.ImageViewer, [], null, null, true, "explorer | {pic}", "" },
        { "Windows", ShareTarget.Folder, [], null, null, true, "explorer | {dir}", "" },
        { "Windows", ShareTarget.Clipboard, ["xclip"], ":0", null, true, "", "{pic}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_target_runs_its_tool_with_the_path_as_one_argument(string system, ShareTarget target, string[] tools,
        string? display, string? wayland, bool toolsWork, string run, string clipboard)
    {
        var desktop = Enum.Parse<DesktopUrlOpener.Desktop>(system);
        var result = Share(tools, display, wayland, toolsWork, desktop).Share(target, _picture, "s", "t");

        var expected = run.Replace("{pic}", _picture).Replace("{dir}", Path.GetDirectoryName(_picture));
        // An empty run in the row means nothing may be started at all, as for the clipboard on
        // Windows.
        Assert.Equal(expected == "" ? [] : new[] { expected }, _runs);
        Assert.Equal(clipboard == "" ? null : clipboard.Replace("{pic}", _picture), result.ClipboardText);
        Assert.Equal(target, result.Target);
        // Falling back to the path as text counts as success even though the tool failed.
        Assert.Equal(toolsWork || clipboard != "", result.Success);
        // Where only the path is copied on Windows, the child's grown-up is told why.
        Assert.Equal(desktop == DesktopUrlOpener.Desktop.Windows && target == ShareTarget.Clipboard, result.Message == DesktopShare.PathOnlyOnWindows);
    }

    [Fact]
    public void A_failing_opener_and_a_missing_picture_are_reported_not_hidden()
    {
        var failing = Share([], ":0", null, toolsWork: false).Share(ShareTarget.ImageViewer, _picture, "s", "t");
        var missing = Share([], ":0", null).Share(ShareTarget.Folder, Path.Combine(_root, "gone.png"), "s", "t");

        Assert.False(failing.Success);
        Assert.Contains("xdg-open", failing.Message);
        Assert.False(missing.Success);
        Assert.Contains("no picture", missing.Message);
        // Just the failing viewer was run: a missing picture stops the share before any tool
        // starts, even where the folder alone would be opened.
        Assert.Single(_runs);
    }

    [Fact]
    public void An_email_opens_a_mailto_link_with_the_subject_and_the_text_and_where_the_picture_is()
    {
        var result = Share([], ":0", null).Share(ShareTarget.Email, _picture, "Check out my latest artwork!", "I made this & that?");

        Assert.True(result.Success);
        var url = Assert.Single(_urls.Opened);
        Assert.StartsWith("mailto:?subject=Check%20out%20my%20latest%20artwork%21&body=", url);
        // Six is the length of "&body=". The search finds the real separator because the & in the
        // text is escaped as %26.
        var body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        // A mailto link carries no attachment, so the picture's path follows the text after a
        // blank line.
        Assert.Equal("I made this & that?\n\n" + _picture, body);
        Assert.Empty(_runs);
    }
}
