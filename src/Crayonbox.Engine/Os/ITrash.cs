namespace Crayonbox.Engine.Os;

/// <summary>The desktop's wastebasket: a file put there can still be taken back out by the user.</summary>
public interface ITrash
{
    /// <summary>Why this computer has no wastebasket the app can use, in words a grown-up can read; null when it has one.</summary>
    string? UnavailableReason { get; }

    /// <summary>Moves the file at <paramref name="path"/> into the wastebasket. Blocks on file work: call it off the main thread.</summary>
    TrashResult MoveToTrash(string path);
}

/// <summary>How a move to the wastebasket ended: where the file went, or why it stayed.</summary>
public sealed record TrashResult(bool Success, string TrashedPath, string Error)
{
    public static TrashResult Moved(string path) => new(true, path, "");
    public static TrashResult Failed(string error) => new(false, "", error);
}

/// <summary>Where the app cannot put files in the wastebasket yet: it says so and leaves the file where it is.</summary>
public sealed class UnsupportedTrash(string systemName) : ITrash
{
    public string? UnavailableReason => $"Moving pictures to the recycle bin does not work on {systemName} yet.";

    public TrashResult MoveToTrash(string path) => TrashResult.Failed(UnavailableReason!);
}

/// <summary>Picks this computer's wastebasket: the freedesktop.org trash on Linux and the BSDs, none yet on Windows.</summary>
public static class DesktopTrash
{
    public static ITrash ForThisComputer() =>
        OperatingSystem.IsWindows() ? new UnsupportedTrash("Windows") : new FreedesktopTrash();
}
