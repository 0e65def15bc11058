using Crayonbox.Engine.Storage;

namespace Crayonbox.Engine.Os;

/// <summary>
/// Where this computer keeps the app's log. A Windows program has no console to write to, so its log
/// goes to a file in <see cref="AppPaths.LogFolder"/>; on Linux the error output reaches the session's
/// journal (or the terminal it was started from) and there is no file.
/// </summary>
public static class DesktopLogFile
{
    /// <summary>The log file started for this computer, or null where the log needs none.</summary>
    public static LogFile? StartForThisComputer() =>
        OperatingSystem.IsWindows() ? LogFile.Start(AppPaths.LogFolder) : null;
}
