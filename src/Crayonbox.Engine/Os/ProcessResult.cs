namespace Crayonbox.Engine.Os;

/// <summary>How a program run ended. A program that could not start has <see cref="Started"/> false and says why in <see cref="Error"/>.</summary>
public sealed record ProcessResult(bool Started, int ExitCode = 0, string StdOut = "", string StdErr = "", bool TimedOut = false, string Error = "")
{
    public bool Succeeded => Started && !TimedOut && ExitCode == 0;

    public static ProcessResult Exited(int code, string stdErr = "", string stdOut = "") => new(true, code, stdOut, stdErr);
    public static ProcessResult NotStarted(string error) => new(false, -1, Error: error);
    public static ProcessResult Killed() => new(true, -1, TimedOut: true);
}
