/*
 * Checks the operating system on each call and returns a new scheduler, so callers wanting shared
 * state must keep one.
 */
namespace Crayonbox.Engine.Os;

/// <summary>Picks the notification scheduler this computer supports.</summary>
public static class DesktopNotifications
{
    public static INotificationScheduler ForThisComputer(string appName)
    {
        if (OperatingSystem.IsLinux()) return new LinuxNotificationScheduler(appName);
        // Reached only off Linux; FreeBSD, for example, yields "this system".
        var name = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "this system";
        return new UnsupportedNotificationScheduler(name);
    }
}
