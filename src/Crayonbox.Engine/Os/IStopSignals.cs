namespace Crayonbox.Engine.Os;

/// <summary>
/// The system's requests to stop the app, taken instead of the default (which ends the process on
/// the spot) so the app can save first. Disposing gives the default back.
/// </summary>
public interface IStopSignals : IDisposable
{
    /// <summary>
    /// From now on every request calls <paramref name="received"/>, on a thread of its own, and the
    /// process goes on; the callee makes the app stop.
    /// </summary>
    void Listen(Action<StopSignal> received);
}
