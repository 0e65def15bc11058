using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// Opens a file for reading the way the C library allows and .NET does not: without waiting. A plain
/// open of a named pipe waits until something writes into it, which for a pipe put in place of a
/// settings file is forever; with O_NONBLOCK it returns at once, and the type and size read back from
/// the open handle tell whether it is a file worth reading. Linux only (the flag values are Linux's).
/// </summary>
internal static partial class UnixFileOpen
{
    private const int ORdOnly = 0;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ENoEnt = 2;
    private const int ENotDir = 20;
    private const int EAcces = 13;
    private const int EPerm = 1;

    private const ushort TypeMask = 0xF000;

    internal enum Kind { Regular, Folder, Pipe, Device, Socket, Link, Other }

    internal enum OpenError { None, Missing, Denied, Other }

    private const int AtFdCwd = -100;

    /// <summary>True where this works; elsewhere the caller falls back to ordinary opens.</summary>
    internal static bool IsSupported => OperatingSystem.IsLinux() && Works.Value;

    // statx came with glibc 2.28 and Linux 4.11; an older system, or another C library without it, opens the ordinary way.
    private static readonly Lazy<bool> Works = new(() =>
    {
        try
        {
            Span<byte> buffer = stackalloc byte[256];
            return statx(AtFdCwd, "/", 0, StatxType, ref MemoryMarshal.GetReference(buffer)) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    });

    /// <summary>Opens <paramref name="path"/> read-only without blocking; null and the reason when it cannot.</summary>
    internal static SafeFileHandle? Open(string path, out OpenError error, out string? message)
    {
        var fd = open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            error = errno is ENoEnt or ENotDir ? OpenError.Missing : errno is EAcces or EPerm ? OpenError.Denied : OpenError.Other;
            message = Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        error = OpenError.None;
        message = null;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>What the open handle is and how many bytes it holds; false when the system would not say.</summary>
    internal static bool TryDescribe(SafeFileHandle handle, out Kind kind, out long size)
    {
        Span<byte> buffer = stackalloc byte[256]; // struct statx: the same layout on every Linux architecture
        var ok = statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxSize, ref MemoryMarshal.GetReference(buffer)) == 0;
        if (!ok)
        {
            kind = Kind.Other;
            size = 0;
            return false;
        }
        var mode = MemoryMarshal.Read<ushort>(buffer[28..]);
        size = (long)MemoryMarshal.Read<ulong>(buffer[40..]);
        kind = (mode & TypeMask) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Folder,
            0x1000 => Kind.Pipe,
            0x2000 or 0x6000 => Kind.Device,
            0xC000 => Kind.Socket,
            0xA000 => Kind.Link,
            _ => Kind.Other,
        };
        return true;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
