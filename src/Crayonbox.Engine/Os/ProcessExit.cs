using System.Runtime.InteropServices;

namespace Crayonbox.Engine.Os;

/// <summary>
/// Ends the process at once with a code, running nothing else: for a way out that cannot go back
/// through the frame loop (the display is gone) or must not wait for it any longer.
/// </summary>
public static partial class ProcessExit
{
    public static void Now(int code)
    {
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
        }
        catch (IOException) { }
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        // Not exit(): its handlers belong to libraries (the GL driver, the window system's client)
        // whose state may be what is broken, and one of them can hang.
        _exit(code);
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int status);
}
