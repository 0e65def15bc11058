using System.Runtime.InteropServices;

namespace Crayonbox.Engine.Os;

/// <summary>SIGTERM, SIGINT and SIGHUP through the runtime's signal registration (Linux, macOS, BSD).</summary>
public sealed class PosixStopSignals : IStopSignals
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    public void Listen(Action<StopSignal> received)
    {
        foreach (var (posix, signal) in new[]
                 {
                     (PosixSignal.SIGTERM, StopSignal.Terminate), (PosixSignal.SIGINT, StopSignal.Interrupt),
                     (PosixSignal.SIGHUP, StopSignal.Hangup),
                 })
        {
            _registrations.Add(PosixSignalRegistration.Create(posix, context =>
            {
                // The default would end the process now, with the child's last strokes unsaved.
                context.Cancel = true;
                received(signal);
            }));
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
