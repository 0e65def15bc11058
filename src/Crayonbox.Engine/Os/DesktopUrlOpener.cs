using System.ComponentModel;
using System.Diagnostics;

namespace Crayonbox.Engine.Os;

/// <summary>
/// Opens web pages and mail links with the desktop's own opener: xdg-open on Linux, open on macOS,
/// the shell on Windows. The URL goes to the opener as one argument, never through a shell command
/// line, so nothing in it can run as a command. Other schemes ("market:", "file:", "javascript:")
/// are refused with <see cref="NotSupportedException"/>: a desktop has no store app, and a link that
/// reaches a child's app must not open local files or programs.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public static readonly IReadOnlyCollection<string> SupportedSchemes = ["http", "https", "mailto"];

    internal enum Desktop { Linux, MacOS, Windows }

    private readonly Desktop _desktop;
    private readonly Action<ProcessStartInfo> _launch;

    public DesktopUrlOpener() : this(Current(), Launch) { }

    internal DesktopUrlOpener(Desktop desktop, Action<ProcessStartInfo> launch)
    {
        _desktop = desktop;
        _launch = launch;
    }

    public void Open(string url)
    {
        var start = StartInfo(_desktop, url);
        try
        {
            _launch(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            throw new InvalidOperationException($"Could not start {start.FileName} to open {url}: {e.Message}", e);
        }
    }

    internal static ProcessStartInfo StartInfo(Desktop desktop, string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || !url.TrimStart().StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"Not a URL: \"{url}\"", nameof(url));
        }
        if (!SupportedSchemes.Contains(uri.Scheme))
            throw new NotSupportedException($"This computer cannot open \"{uri.Scheme}:\" links: {url}");
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException($"Web link without a host: \"{url}\"", nameof(url));

        var target = uri.AbsoluteUri; // spaces and the like escaped, as the opener expects
        if (desktop == Desktop.Windows) return new ProcessStartInfo(target) { UseShellExecute = true };
        var start = new ProcessStartInfo(desktop == Desktop.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(target);
        return start;
    }

    internal static Desktop Current() =>
        OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOS : Desktop.Linux;

    // The opener hands the URL to the browser or mail app and exits; nothing waits for it.
    private static void Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
    }
}
