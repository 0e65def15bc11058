using Crayonbox.Engine.Tweening;

namespace Crayonbox.Engine.Tests.Tweening;

/// <summary>Drives a runner with fixed frames, the way the engine's manual clock does in tests.</summary>
internal static class TweenTestKit
{
    public static void Run(this TweenRunner runner, float step, int frames)
    {
        for (int i = 0; i < frames; i++) runner.Update(step, step);
    }

    /// <summary>Runs frames and records a reading after each.</summary>
    public static List<T> Record<T>(this TweenRunner runner, float step, int frames, Func<T> read)
    {
        var values = new List<T>();
        for (int i = 0; i < frames; i++)
        {
            runner.Update(step, step);
            values.Add(read());
        }
        return values;
    }

    /// <summary>A box a tween can drive, so tests read what the setter last wrote.</summary>
    public sealed class Box<T>(T value)
    {
        public T Value = value;
        public int Writes;
        public T Get() => Value;
        public void Set(T v) { Value = v; Writes++; }
    }

    public static Box<T> BoxOf<T>(T value) => new(value);
}
