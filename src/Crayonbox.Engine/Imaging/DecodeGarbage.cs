namespace Crayonbox.Engine.Imaging;

/// <summary>
/// A decoded picture passes through buffers as big as itself (the file, the pixels before shrinking
/// and turning them) that are garbage once it is uploaded: for a list tile from 1024 px line art some
/// 5 MB, in the large-object heap, which only a full collection empties. Left to itself the collector
/// let a category's worth pile up, 60 MB and more, and the heap kept the pages afterwards. Once this
/// much has been left since the last collection, one is run: a few milliseconds on the small heap
/// this app has, in the frames of a load.
/// </summary>
public static class DecodeGarbage
{
    public const long CollectAbove = 8L << 20;

    private static long _pending;

    /// <summary>How many collections the decodes have asked for.</summary>
    public static int Collections => Volatile.Read(ref _collections);
    private static int _collections;

    /// <summary>Counts what an upload left behind; collects when enough has piled up.</summary>
    public static void Add(long bytes)
    {
        if (bytes <= 0 || Interlocked.Add(ref _pending, bytes) < CollectAbove) return;
        Interlocked.Exchange(ref _pending, 0);
        Interlocked.Increment(ref _collections);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
    }
}
