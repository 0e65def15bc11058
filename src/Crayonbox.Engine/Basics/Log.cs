namespace Crayonbox.Engine.Basics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log. Lines go to the console and to any attached sinks; the recent lines are kept so
/// tests can assert on what a component reported. Safe to call from worker threads.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Recent = new();
    private static readonly List<Action<LogEntry>> Sinks = new();
    private const int MaxRecent = 5000;

    /// <summary>When false, only warnings and errors reach the console (tests keep their output short).</summary>
    public static bool EchoInfo { get; set; } = true;
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Action<LogEntry>[] sinks;
        lock (Gate)
        {
            Recent.Add(entry);
            if (Recent.Count > MaxRecent) Recent.RemoveRange(0, Recent.Count - MaxRecent);
            sinks = Sinks.ToArray();
        }
        if (EchoToConsole && (EchoInfo || level != LogLevel.Info))
        {
            var tag = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            Console.Error.WriteLine(tag + message);
        }
        foreach (var sink in sinks) sink(entry);
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscriber(() => { lock (Gate) Sinks.Remove(sink); });
    }

    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    public static void Clear()
    {
        lock (Gate) Recent.Clear();
    }

    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (Gate) return Recent.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    private sealed class Unsubscriber(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;
        public void Dispose() { _dispose?.Invoke(); _dispose = null; }
    }
}
