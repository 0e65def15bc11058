/*
 * Reads the calling thread's processor clock through libc; one probe at type initialization
 * decides whether later reads make the native call at all.
 */
using System.Runtime.InteropServices;

namespace Crayonbox.Engine.Core;

/// <summary>Processor time of the calling thread (Linux; elsewhere it reads 0 and is not reported).</summary>
public static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockTime
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out ClockTime time);

    /// <summary>
    /// The 64-bit test precedes the probe because two longs match the native timespec layout only
    /// there.
    /// </summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && Environment.Is64BitProcess && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Seconds 2 with nanoseconds 500000000 gives 2500; a failed call gives 0.
    /// </summary>
    public static double Milliseconds() =>
        Available && ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
}
