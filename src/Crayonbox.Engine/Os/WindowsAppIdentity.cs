using System.Runtime.InteropServices;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Os;

/// <summary>
/// The process's explicit AppUserModelID. The taskbar groups windows, pins and jump lists by it; without
/// one Windows makes one up from the program's path, so the portable copy, the installed one and a
/// pinned shortcut would each be an app of their own. It must be set before the first window opens.
/// The window's class stays the window library's ("GLFW30", fixed when raylib is built); the
/// taskbar does not group by it.
/// </summary>
public sealed partial class WindowsAppIdentity : IAppIdentity
{
    public void Claim(string appId)
    {
        if (!OperatingSystem.IsWindows()) return;
        int hr;
        try
        {
            hr = SetCurrentProcessExplicitAppUserModelID(appId);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"The taskbar identity {appId} was not set: {e.Message}");
            return;
        }
        if (hr < 0) Log.Warning($"The taskbar identity {appId} was not set: error 0x{hr:X8}");
        else Log.Info($"Taskbar identity: {appId}");
    }

    private const string Shell32Library = "shell32.dll";

    [LibraryImport(Shell32Library, StringMarshalling = StringMarshalling.Utf16)]
    private static partial int SetCurrentProcessExplicitAppUserModelID(string appId);
}
