using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// Collects the log lines that start with a prefix while it is alive. The log is shared by tests
/// running in parallel, so each test only looks at its own component's lines.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _lines = new();
    private readonly IDisposable _subscription;

    public LogCapture(string prefix)
    {
        _subscription = Log.AddSink(e =>
        {
            if (!e.Message.StartsWith(prefix, StringComparison.Ordinal)) return;
            lock (_lines) _lines.Add(e);
        });
    }

    public IReadOnlyList<LogEntry> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Dispose() => _subscription.Dispose();
}
