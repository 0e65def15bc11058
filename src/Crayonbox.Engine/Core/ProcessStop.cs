using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Core;

/// <summary>
/// The ways the process is stopped from outside, led into the way out of a closed window: a signal
/// (logout, shutdown, Ctrl+C, a closed terminal) asks the game to quit, so the loop or the script
/// ends, every open piece of work is saved and written, and the process exits with 128 + the
/// signal's number; a display that goes away saves the same work from where the window found out,
/// and exits with <see cref="DisplayLostExitCode"/>. Either way the process is gone within
/// <see cref="Deadline"/>, whatever hangs. For the app's own process, not for test hosts.
/// </summary>
public sealed class ProcessStop : IDisposable
{
    /// <summary>The exit code of a run whose display went away.</summary>
    public const int DisplayLostExitCode = 4;

    /// <summary>The longest a stop may take from the request to the end of the process.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(5);

    private readonly Game _game;
    private readonly IStopSignals _signals;
    private int _deadlineArmed;

    private ProcessStop(Game game, IStopSignals signals)
    {
        _game = game;
        _signals = signals;
    }

    /// <summary>Starts listening, with the system's own signals; call on the game's thread once its window is open.</summary>
    public static ProcessStop Install(Game game) => Install(game, StopSignals.ForThisComputer());

    public static ProcessStop Install(Game game, IStopSignals signals)
    {
        var stop = new ProcessStop(game, signals);
        signals.Listen(stop.OnSignal);
        if (game.HasWindow) XConnectionLoss.Install(stop.OnDisplayLost, DisplayLostExitCode);
        return stop;
    }

    private void OnSignal(StopSignal signal)
    {
        if (_game.RequestStop(new StopRequest(signal.Name, signal.ExitCode))) ArmDeadline(signal.ExitCode);
    }

    /// <summary>
    /// Runs inside the window system's call that found the connection broken; nothing returns to
    /// the frame loop after it, so the work is announced and its files waited for here.
    /// </summary>
    private void OnDisplayLost()
    {
        _game.RequestStop(new StopRequest("a lost display", DisplayLostExitCode));
        ArmDeadline(DisplayLostExitCode);
        if (Environment.CurrentManagedThreadId != _game.ThreadId)
        {
            // Only the game's thread may touch its scenes; it finds the broken connection itself
            // at its next look at the window, and the deadline holds meanwhile.
            Thread.Sleep(Timeout.Infinite);
        }
        _game.AnnounceQuit();
        if (!Storage.FileIo.WaitForPendingWrites(Game.StopWritesWait))
            Log.Warning("Some files were still being written when the app closed");
        Log.Info($"Stopped on a lost display (exit code {DisplayLostExitCode})");
    }

    private void ArmDeadline(int exitCode)
    {
        if (Interlocked.Exchange(ref _deadlineArmed, 1) != 0) return;
        new Thread(() =>
        {
            Thread.Sleep(Deadline);
            Log.Error($"Stopping took longer than {Deadline.TotalSeconds:0} s; leaving now");
            ProcessExit.Now(exitCode);
        }) { IsBackground = true, Name = "stop deadline" }.Start();
    }

    /// <summary>The process's exit code once the game is disposed: the stop's when there was one, with a line saying so.</summary>
    public int ExitCode(int result)
    {
        if (_game.Stop is not { } stop) return result;
        Log.Info($"Stopped on {stop.Cause} (exit code {stop.ExitCode})");
        return stop.ExitCode;
    }

    public void Dispose()
    {
        _signals.Dispose();
        XConnectionLoss.Forget();
    }
}
