using System.Runtime.InteropServices;

namespace Crayonbox.Engine.Os;

/// <summary>
/// The C library's allocator, for the native code the app runs on (the GL driver, zlib, raylib).
/// glibc gives each thread that allocates its own arena of several megabytes, and a software GL
/// driver starts a thread per core, as the picture decoders do in bursts: on a many-core machine
/// that is tens of megabytes held for little. Two arenas are plenty for an app whose native
/// allocations are few and large.
/// </summary>
public static partial class NativeMemory
{
    private const int MArenaMax = -8;
    private const int MMmapThreshold = -3;

    /// <summary>
    /// Blocks at least this big get pages of their own, returned to the system when freed. glibc would
    /// raise the bar after the first big free, and the picture decoders' buffers (megabytes each)
    /// then stayed in the heap for good.
    /// </summary>
    public const int OwnPagesFrom = 1 << 20;

    /// <summary>Caps glibc's arenas and fixes where big blocks get their own pages; does nothing elsewhere. Call before the window (and its driver's threads) exist.</summary>
    public static void LimitArenas(int max = 2)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MArenaMax, max);
            mallopt(MMmapThreshold, OwnPagesFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it has no arenas to cap.
        }
    }

    /// <summary>Hands the C heap's free pages back to the system (glibc); does nothing elsewhere.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
