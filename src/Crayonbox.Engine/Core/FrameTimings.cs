namespace Crayonbox.Engine.Core;

/// <summary>
/// One frame's cost: the game logic (input, scene loads, updates, tasks, tweens), the draw submission
/// (layout, culling and batching of every canvas), and the present (the GPU finishing the frame and
/// the buffer swap; with a software GL this is where the pixels are actually rasterised).
/// </summary>
public sealed class FrameTimings
{
    public double UpdateMs { get; internal set; }
    /// <summary>Processor time the main thread spent on the game logic: unlike <see cref="UpdateMs"/>, a busy
    /// machine that takes the core away mid-frame does not add to it (0 where the clock is missing).</summary>
    public double UpdateCpuMs { get; internal set; }
    /// <summary>Time the game logic stood still for the garbage collector (any thread's collection pauses every thread).</summary>
    public double UpdateGcMs { get; internal set; }
    public double DrawMs { get; internal set; }
    public double PresentMs { get; internal set; }
    public int Quads { get; internal set; }
    public double CpuMs => UpdateMs + DrawMs;
}
