namespace Crayonbox.Engine.Os;

/// <summary>Where there are no POSIX signals (Windows): the window's close is the only way out, and it saves.</summary>
public sealed class NoStopSignals : IStopSignals
{
    public void Listen(Action<StopSignal> received) { }

    public void Dispose() { }
}
