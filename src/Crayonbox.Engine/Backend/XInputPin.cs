using System.Runtime.InteropServices;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Backend;

/// <summary>
/// Keeps the gamepad library (XInput) loaded until the process ends. The window library loads it
/// when the window opens and unloads it when the window closes. Wine 8's XInput runs a device thread
/// that, told to stop, signals that it has and then returns into the library's code; on a busy
/// machine the unload has unmapped that code by then, and the process died on quit with a page fault
/// on execute in xinput1_4.dll. Pinned, the unload only drops a count. Windows keeps its system
/// libraries loaded anyway, so nothing changes there.
/// </summary>
internal static partial class XInputPin
{
    // The ones the window library tries, in its order.
    private static readonly string[] Names = ["xinput1_4.dll", "xinput1_3.dll", "xinput9_1_0.dll", "xinput1_2.dll", "xinput1_1.dll"];
    private const uint GET_MODULE_HANDLE_EX_FLAG_PIN = 0x1;
    private const string Kernel32Library = "kernel32.dll";

    /// <summary>Pins whichever XInput the window library loaded; call once the window is open.</summary>
    public static void PinLoaded()
    {
        if (!OperatingSystem.IsWindows()) return;
        foreach (var name in Names)
        {
            try
            {
                if (GetModuleHandleExW(GET_MODULE_HANDLE_EX_FLAG_PIN, name, out _)) return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warning($"The gamepad library was not kept loaded: {e.Message}");
                return;
            }
        }
    }

    [LibraryImport(Kernel32Library, StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetModuleHandleExW(uint flags, string moduleName, out nint module);
}
