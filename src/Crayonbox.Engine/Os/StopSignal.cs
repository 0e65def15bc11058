namespace Crayonbox.Engine.Os;

/// <summary>
/// A request from the system to stop: logout, shutdown (SIGTERM), Ctrl+C (SIGINT), the terminal
/// going away (SIGHUP). The process ends with 128 + its number, as a shell reports a process the
/// signal ended, once the open work is saved.
/// </summary>
public sealed record StopSignal(string Name, int Number)
{
    public static readonly StopSignal Hangup = new("SIGHUP", 1);
    public static readonly StopSignal Interrupt = new("SIGINT", 2);
    public static readonly StopSignal Terminate = new("SIGTERM", 15);

    public int ExitCode => 128 + Number;
}
