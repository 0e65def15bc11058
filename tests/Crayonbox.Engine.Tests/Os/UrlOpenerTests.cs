/*
 * Checks how a link handed to DesktopUrlOpener becomes a process start, with nothing really
 * started. The opener takes a delegate that receives the ProcessStartInfo, and most tests pass one
 * that adds it to a list. An accepted link leaves one entry there and a refused one leaves none. A
 * scheme the desktop cannot open and a string that is no link fail with different exception types.
 * The last test puts RecordingUrlOpener through similar calls.
 */
using System.ComponentModel;
using System.Diagnostics;
using Crayonbox.Engine.Os;

namespace Crayonbox.Engine.Tests.Os;

public sealed class UrlOpenerTests
{
    private readonly List<ProcessStartInfo> _launched = new();

    /// <summary>
    /// Enum.Parse throws on a name that is not a member, so a misspelt desktop in the inline data
    /// fails before any link is opened.
    /// </summary>
    private DesktopUrlOpener Opener(string desktop) =>
        new(Enum.Parse<DesktopUrlOpener.Desktop>(desktop), _launched.Add);

    /// <summary>
    /// The last column is the escaped link: each space becomes %20 and the rest stays, so "$(touch
    /// x);ls" arrives as "$(touch%20x);ls".
    /// </summary>
    [Theory]
    [InlineData("Linux", "https://play.google.com/store/apps/details?id=com.a.b", "xdg-open", "https://play.google.com/store/apps/details?id=com.a.b")]
    [InlineData("MacOS", "http://localhost:8000/", "open", "http://localhost:8000/")]
    [InlineData("Linux", "mailto:hello@crayonbox.app?subject=Subject&body=Message", "xdg-open", "mailto:hello@crayonbox.app?subject=Subject&body=Message")]
    [InlineData("Linux", "https://example.org/a b", "xdg-open", "https://example.org/a%20b")]
    [InlineData("MacOS", "https://example.org/$(touch x);ls", "open", "https://example.org/$(touch%20x);ls")]
    public void AWebOrMailLinkGoesToTheOpenerAsOneArgument(string desktop, string url, string program, string argument)
    {
        Opener(desktop).Open(url);

        var start = Assert.Single(_launched);
        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal([argument], start.ArgumentList);
        // Process.Start refuses a start info that fills both ArgumentList and Arguments, so this
        // one has to stay empty.
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void Windows_opens_the_link_through_the_shell()
    {
        Opener("Windows").Open("https://crayonbox.app/");
        var start = Assert.Single(_launched);
        // The link itself is the file name here; without UseShellExecute it would be looked up as
        // an executable.
        Assert.Equal("https://crayonbox.app/", start.FileName);
        Assert.True(start.UseShellExecute);
    }

    [Theory]
    [InlineData("market://details?id=com.a.b", "market")]
    [InlineData("itms-apps://apps.apple.com/app/id1", "itms-apps")]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("javascript:alert(1)", "javascript")]
    [InlineData("ftp://example.org/x", "ftp")]
    public void A_link_the_desktop_cannot_open_throws_so_the_caller_can_fall_back(string url, string scheme)
    {
        var e = Assert.Throws<NotSupportedException>(() => Opener("Linux").Open(url));
        Assert.Contains($"\"{scheme}:\"", e.Message);
        Assert.Empty(_launched);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a link")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("C:\\Windows\\notepad.exe")]
    [InlineData("https:///nohost")]
    public void Something_that_is_not_a_link_is_an_argument_error(string url)
    {
        // Assert.Throws wants the exact type, so a derived ArgumentNullException would fail too.
        Assert.Throws<ArgumentException>(() => Opener("Windows").Open(url));
        Assert.Empty(_launched);
    }

    [Fact]
    public void A_missing_opener_program_is_reported_clearly()
    {
        // Process.Start raises a Win32Exception for a program it cannot find; the opener has to
        // turn it into an InvalidOperationException that names program and link.
        var opener = new DesktopUrlOpener(DesktopUrlOpener.Desktop.Linux, _ => throw new Win32Exception(2, "No such file or directory"));
        var e = Assert.Throws<InvalidOperationException>(() => opener.Open("https://crayonbox.app/"));
        Assert.Contains("Could not start xdg-open to open https://crayonbox.app/", e.Message);
    }

    [Fact]
    public void The_recording_opener_remembers_and_refuses_like_the_desktop()
    {
        var opener = RecordingUrlOpener.LikeDesktop();
        Assert.Throws<NotSupportedException>(() => opener.Open("market://details?id=com.a.b"));
        opener.Open("https://play.google.com/store/apps/details?id=com.a.b");

        // Requested keeps the refused link as well, in call order, while Opened has just the
        // accepted one.
        Assert.Equal(["market://details?id=com.a.b", "https://play.google.com/store/apps/details?id=com.a.b"], opener.Requested);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.a.b"], opener.Opened);

        // Schemes given to the constructor are refused whatever their letter case; market passes
        // now because it was not named.
        var picky = new RecordingUrlOpener("mailto");
        Assert.Throws<NotSupportedException>(() => picky.Open("MAILTO:a@b.c"));
        picky.Open("market://details?id=x");
        Assert.Single(picky.Opened);
    }
}
