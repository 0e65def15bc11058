using System.Globalization;

namespace Crayonbox.Engine.Backend;

/// <summary>Where an X display name ("[host]:number[.screen]") points: a local socket or a TCP port.</summary>
internal sealed record XServerAddress(string? Host, int Number)
{
    public string SocketPath => "/tmp/.X11-unix/X" + Number.ToString(CultureInfo.InvariantCulture);
    public int Port => 6000 + Number;

    public static XServerAddress? Parse(string display)
    {
        // A launchd path (macOS) or any other socket path given whole.
        if (display.StartsWith('/')) return null;
        var colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return null;
        if (host.StartsWith("unix/", StringComparison.Ordinal) || host is "" or "unix") host = "";
        return new XServerAddress(host.Length == 0 ? null : host, number);
    }
}
