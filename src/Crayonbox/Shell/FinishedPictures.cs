using Crayonbox.Engine.Storage;

namespace Crayonbox.Shell;

/// <summary>
/// Activities that keep finished pictures in files of their own tell them here, so another activity
/// (the memory game's deck of the child's pictures) can list them without knowing how each one stores
/// its work. Sources read files only, so they are called on a worker.
/// </summary>
public static class FinishedPictures
{
    /// <summary>One source: each finished picture's thumbnail file and when it was saved.</summary>
    public delegate IEnumerable<(string ThumbnailPath, DateTime SavedUtc)> Source(ResourceStore resources);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Source> Sources = new();

    /// <summary>Adds (or replaces) the source named <paramref name="name"/>.</summary>
    public static void Register(string name, Source source)
    {
        lock (Gate) Sources[name] = source;
    }

    /// <summary>The finished pictures of every source, in no particular order.</summary>
    public static List<(string ThumbnailPath, DateTime SavedUtc)> List(ResourceStore resources)
    {
        Source[] sources;
        lock (Gate) sources = Sources.Values.ToArray();
        return sources.SelectMany(s => s(resources)).ToList();
    }
}
