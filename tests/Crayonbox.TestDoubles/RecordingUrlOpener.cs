using Crayonbox.Engine.Os;

namespace Crayonbox.TestDoubles;

/// <summary>
/// A URL opener for tests: remembers every URL it was asked to open and throws, like the desktop
/// opener, for the schemes it is told cannot be opened.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public RecordingUrlOpener(params string[] failingSchemes)
    {
        foreach (var s in failingSchemes) FailingSchemes.Add(s);
    }

    /// <summary>Refuses what a desktop refuses: everything but web and mail links.</summary>
    public static RecordingUrlOpener LikeDesktop() => new() { AllowedSchemes = DesktopUrlOpener.SupportedSchemes };

    /// <summary>Every URL asked for, in order, including those that threw.</summary>
    public List<string> Requested { get; } = new();

    /// <summary>The URLs that were opened without an exception.</summary>
    public List<string> Opened { get; } = new();

    /// <summary>Schemes (without the colon) whose URLs throw <see cref="NotSupportedException"/>.</summary>
    public HashSet<string> FailingSchemes { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>When set, every scheme not in it throws as well.</summary>
    public IReadOnlyCollection<string>? AllowedSchemes { get; set; }

    public void Open(string url)
    {
        Requested.Add(url);
        var colon = url?.IndexOf(':') ?? -1;
        var scheme = colon > 0 ? url![..colon] : "";
        var allowed = AllowedSchemes == null || AllowedSchemes.Contains(scheme, StringComparer.OrdinalIgnoreCase);
        if (!allowed || FailingSchemes.Contains(scheme))
            throw new NotSupportedException($"No handler for \"{scheme}:\" links: {url}");
        Opened.Add(url!);
    }
}
