using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Core;

// Where the memory goes, and giving it back at moments nobody sees.
public sealed partial class Game
{
    private float _memoryReportEvery;
    private double _nextMemoryReport;

    /// <summary>
    /// A full, compacting collection that hands the freed memory back to the system. For a moment
    /// when a pause is not seen (a scene has just loaded behind its loading panel); it takes some
    /// tens of milliseconds.
    /// </summary>
    public void TrimMemory()
    {
        var t = System.Diagnostics.Stopwatch.StartNew();
        // Font sizes of the window sizes and pages no longer shown.
        UiLayer?.ReleaseUnused();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The native side's load garbage too: decoders, the driver's upload buffers.
        Os.NativeMemory.Trim();
        LastTrimMs = t.Elapsed.TotalMilliseconds;
    }

    /// <summary>How long the last <see cref="TrimMemory"/> took, in milliseconds.</summary>
    public double LastTrimMs { get; private set; }

    /// <summary>One line of where the memory is: the process, the managed heap, and what the GPU objects hold.</summary>
    public string DescribeMemory()
    {
        var info = GC.GetGCMemoryInfo();
        return $"memory: scene '{Scenes.CurrentScene.Name}', resident {Environment.WorkingSet / 1048576.0:0.0} MB, "
            + $"managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB (committed {info.TotalCommittedBytes / 1048576.0:0.0} MB), "
            + Graphics.GpuObjects.DescribeBytes()
            + $", font atlases {UiLayer?.FontAtlasCount ?? 0}";
    }

    private void ReportMemory()
    {
        if (_memoryReportEvery <= 0 || Clock.RealtimeSinceStartup < _nextMemoryReport) return;
        _nextMemoryReport = Clock.RealtimeSinceStartup + _memoryReportEvery;
        Console.WriteLine(DescribeMemory());
    }
}
