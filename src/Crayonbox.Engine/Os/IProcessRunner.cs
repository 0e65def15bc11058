namespace Crayonbox.Engine.Os;

/// <summary>Runs a program to its end: the arguments travel one by one, never through a shell.</summary>
public interface IProcessRunner
{
    /// <summary>Runs <paramref name="fileName"/> and waits for it, at most <paramref name="timeout"/> (then it is killed).</summary>
    ProcessResult Run(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout);
}
