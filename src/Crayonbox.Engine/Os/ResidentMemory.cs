namespace Crayonbox.Engine.Os;

/// <summary>
/// The process's resident memory as the kernel counts it (Linux): the current figure and the highest
/// since the last reset. Sampling from outside misses what lasts less than a sample; the kernel's
/// high-water mark misses nothing.
/// </summary>
public static class ResidentMemory
{
    /// <summary>Reads the high-water mark and the current figure in MB, then starts a new high-water mark. False where the kernel offers neither.</summary>
    public static bool TryReadPeakAndReset(out int peakMb, out int residentMb)
    {
        peakMb = residentMb = 0;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int hwm = -1, rss = -1;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kilobytes(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
            }
            if (hwm < 0 || rss < 0) return false;
            (peakMb, residentMb) = (hwm / 1024, rss / 1024);
            // "5" resets the high-water mark to the current figure.
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return false;
        }
    }

    private static int Kilobytes(string line) =>
        int.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
}
