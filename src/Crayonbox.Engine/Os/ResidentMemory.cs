namespace Crayonbox.Engine.Os;

/// <summary>
/// The process's resident memory as the kernel counts it (Linux): the current figure and the highest
/// since the last reset. Sampling from outside misses what lasts less than a sample; the kernel's
/// high-water mark misses nothing.
/// </summary>
public static class ResidentMemory
{
    /// <summary>VmRSS in bytes where the kernel offers it, else the working set .NET reports.</summary>
    public static long CurrentBytes() =>
        TryReadStatus(out _, out var residentKb) ? residentKb * 1024 : Environment.WorkingSet;

    /// <summary>Reads the high-water mark and the current figure in MB, then starts a new high-water mark. False where the kernel offers neither.</summary>
    public static bool TryReadPeakAndReset(out int peakMb, out int residentMb)
    {
        peakMb = residentMb = 0;
        if (!TryReadStatus(out var peakKb, out var residentKb)) return false;
        (peakMb, residentMb) = ((int)(peakKb / 1024), (int)(residentKb / 1024));
        try
        {
            // "5" resets the high-water mark to the current figure.
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // VmHWM and VmRSS of /proc/self/status, in kB.
    private static bool TryReadStatus(out long peakKb, out long residentKb)
    {
        peakKb = residentKb = -1;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peakKb = Kilobytes(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) residentKb = Kilobytes(line);
            }
            return peakKb >= 0 && residentKb >= 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return false;
        }
    }

    private static long Kilobytes(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
}
