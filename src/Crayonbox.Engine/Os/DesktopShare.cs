using System.ComponentModel;
using System.Diagnostics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Engine.Os;

/// <summary>
/// The desktop's share targets for a picture file: the image viewer and the file manager through
/// xdg-open (open on macOS, explorer on Windows), the clipboard through wl-copy or xclip as an image
/// when one of them is installed on Linux (else the file's path as text, handed back for the caller
/// to put on the window's clipboard, and on Windows, where no image copy is made yet, the message
/// says so), and a new e-mail through a mailto: link. Programs get their arguments one
/// by one, never through a shell. The calls wait for the helper programs a moment: run them off the
/// main thread.
/// </summary>
public sealed class DesktopShare
{
    /// <summary>Starts a program with the arguments (and optional bytes on its input); true when it ran and exited cleanly.</summary>
    public delegate bool Launcher(string program, IReadOnlyList<string> arguments, byte[]? input);

    private readonly Launcher _launch;
    private readonly Func<string, bool> _hasProgram;
    private readonly Func<string, string?> _environment;
    private readonly IUrlOpener _urls;
    private readonly DesktopUrlOpener.Desktop _desktop;

    public DesktopShare(IUrlOpener urls, Launcher? launch = null, Func<string, bool>? hasProgram = null,
        Func<string, string?>? environment = null)
        : this(DesktopUrlOpener.Current(), urls, launch, hasProgram, environment) { }

    internal DesktopShare(DesktopUrlOpener.Desktop desktop, IUrlOpener urls, Launcher? launch = null, Func<string, bool>? hasProgram = null,
        Func<string, string?>? environment = null)
    {
        _desktop = desktop;
        _urls = urls;
        _launch = launch ?? Launch;
        _hasProgram = hasProgram ?? IsOnPath;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    private string Opener => _desktop switch
    {
        DesktopUrlOpener.Desktop.Windows => Explorer,
        DesktopUrlOpener.Desktop.MacOS => "open",
        _ => "xdg-open",
    };

    private const string Explorer = "explorer";

    /// <summary>What the clipboard target says on Windows, where it copies the picture's path, not the picture.</summary>
    public static string PathOnlyOnWindows => _("copying the picture itself does not work on Windows yet: its path is on the clipboard");

    /// <summary>Why copying the picture is greyed on Windows.</summary>
    public static string CopyNotOnWindows => _("copying the picture does not work on Windows yet");

    /// <summary>
    /// Why a target cannot work on this computer at all (it has no form on this system yet), in a few
    /// words for the grown-ups; null where it can. A panel greys such a target and says why.
    /// </summary>
    public string? UnavailableReason(ShareTarget target) =>
        _desktop == DesktopUrlOpener.Desktop.Windows && target == ShareTarget.Clipboard ? CopyNotOnWindows : null;

    public ShareResult Share(ShareTarget target, string path, string subject, string text)
    {
        if (target != ShareTarget.Email && !File.Exists(path))
            return new ShareResult(false, target, _("there is no picture at {path}", ("path", path)));
        return target switch
        {
            ShareTarget.ImageViewer => Run(target, Opener, [Path.GetFullPath(path)], _("opened in the image viewer")),
            ShareTarget.Folder => Run(target, Opener, [Path.GetDirectoryName(Path.GetFullPath(path))!], _("its folder is open")),
            ShareTarget.Clipboard => CopyToClipboard(path),
            ShareTarget.Email => Mail(subject, text, path),
            _ => new ShareResult(false, target, _("no such target")),
        };
    }

    private ShareResult Run(ShareTarget target, string program, IReadOnlyList<string> args, string done, byte[]? input = null) =>
        _launch(program, args, input)
            ? new ShareResult(true, target, done)
            : new ShareResult(false, target, _("{program} could not be run", ("program", program)));

    private ShareResult CopyToClipboard(string path)
    {
        var full = Path.GetFullPath(path);
        if (_desktop == DesktopUrlOpener.Desktop.Windows)
            return new ShareResult(true, ShareTarget.Clipboard, PathOnlyOnWindows, ClipboardText: full);
        if (!string.IsNullOrEmpty(_environment("WAYLAND_DISPLAY")) && _hasProgram("wl-copy"))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new ShareResult(false, ShareTarget.Clipboard, e.Message); }
            if (_launch("wl-copy", ["--type", "image/png"], bytes)) return new ShareResult(true, ShareTarget.Clipboard, _("the picture is on the clipboard"));
        }
        if (!string.IsNullOrEmpty(_environment("DISPLAY")) && _hasProgram("xclip")
            && _launch("xclip", ["-selection", "clipboard", "-t", "image/png", "-i", full], null))
            return new ShareResult(true, ShareTarget.Clipboard, _("the picture is on the clipboard"));
        return new ShareResult(true, ShareTarget.Clipboard, _("the picture's path is on the clipboard"), ClipboardText: full);
    }

    private ShareResult Mail(string subject, string text, string path)
    {
        // A mail link cannot carry an attachment; the body says where the picture is.
        var body = text + "\n\n" + Path.GetFullPath(path);
        var url = "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
        try
        {
            _urls.Open(url);
            return new ShareResult(true, ShareTarget.Email, _("a new e-mail is open"));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return new ShareResult(false, ShareTarget.Email, e.Message);
        }
    }

    public static bool IsOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }

    // Openers and clipboard tools hand their work to a background process and return; a short wait
    // tells a clean start from a missing or failing helper without holding the caller for long.
    private static bool Launch(string program, IReadOnlyList<string> arguments, byte[]? input)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = input != null };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            if (input != null)
            {
                process.StandardInput.BaseStream.Write(input);
                process.StandardInput.Close();
            }
            if (!process.WaitForExit(TimeSpan.FromSeconds(3))) return true; // still showing the picture: it started
            // explorer hands the window to the running shell and answers 1 even when it opened it.
            return process.ExitCode == 0 || program == Explorer;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
