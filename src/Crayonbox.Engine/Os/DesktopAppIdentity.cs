namespace Crayonbox.Engine.Os;

/// <summary>
/// Picks how this computer learns the app's identity: Windows from the process itself; Linux desktops
/// match the window to the installed .desktop file, which needs nothing at run time.
/// </summary>
public static class DesktopAppIdentity
{
    public static IAppIdentity ForThisComputer() =>
        OperatingSystem.IsWindows() ? new WindowsAppIdentity() : new NoAppIdentity();

    private sealed class NoAppIdentity : IAppIdentity
    {
        public void Claim(string appId) { }
    }
}
