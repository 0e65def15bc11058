namespace Crayonbox.Engine.Backend;

/// <summary>
/// How many times pixels have come back from the GPU to the CPU in this process: render target and
/// texture read-backs, screen captures, PNG encodes of GPU-only pictures. Each one makes the CPU wait
/// until the GPU has finished everything queued so far, so work that must stay smooth (strokes,
/// undo) is tested to make none. The backend counts at its only two read-back calls, so no path
/// around it can go unnoticed.
/// </summary>
public static class GpuReadbacks
{
    private static long _count;
    private static string _last = "";

    public static long Count => Interlocked.Read(ref _count);

    /// <summary>What the most recent read-back read, for the message of a failing check.</summary>
    public static string Last => Volatile.Read(ref _last);

    internal static void Counted(string what)
    {
        Volatile.Write(ref _last, what);
        Interlocked.Increment(ref _count);
    }
}
