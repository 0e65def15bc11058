using System.Diagnostics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// The ways the app's folders can be broken on a real computer, laid out as the desktop lays them
/// out: ROOT/cache/Crayonbox, ROOT/data/Crayonbox and ROOT/config/Crayonbox, so the same cases serve
/// the app in this process and the app started as a program with XDG_*_HOME pointing at ROOT.
/// </summary>
internal static class BrokenFolders
{
    public static string Folder(string root, string kind) => Path.Combine(root, kind, "Crayonbox");

    /// <summary>Breaks the folders under ROOT; returns the paths of which the app should name at least one as unusable (empty: nothing broken).</summary>
    public static string[] Break(string root, string @case) => BreakOne(root, @case) switch
    {
        null => [],
        var one when @case == "a work folder is a file" => [one, Path.Combine(Folder(root, "cache"), "Thumbnail")],
        var one => [one],
    };

    private static string? BreakOne(string root, string @case)
    {
        string File(string path) { Directory.CreateDirectory(Path.GetDirectoryName(path)!); System.IO.File.WriteAllText(path, "not a folder"); return path; }
        switch (@case)
        {
            case "fine": return null;
            case "cache is a file": return File(Folder(root, "cache"));
            case "data is a file": return File(Folder(root, "data"));
            case "config is a file": return File(Folder(root, "config"));
            case "a work folder is a file":
                // Wherever the child's work lives, its thumbnail folder is a file there.
                File(Path.Combine(Folder(root, "cache"), "Thumbnail"));
                return File(Path.Combine(Folder(root, "data"), "Thumbnail"));
            case "cache is empty and read-only":
                Directory.CreateDirectory(Folder(root, "cache"));
                return ReadOnly(Folder(root, "cache"));
            case "config cannot be made":
                File(Path.Combine(root, "config"));
                return Folder(root, "config");
            case "no folder can be made":
                ReadOnly(root);
                return Folder(root, "cache");
            default: throw new ArgumentException(@case);
        }
    }

    public static TheoryData<string> Cases => new()
    {
        "fine", "cache is a file", "data is a file", "config is a file", "a work folder is a file",
        "cache is empty and read-only", "config cannot be made", "no folder can be made",
    };

    /// <summary>Undoes what <see cref="Break"/> did so the folder can be deleted.</summary>
    public static void Repair(string root)
    {
        foreach (var dir in new[] { root, Folder(root, "cache") })
        {
            if (!Directory.Exists(dir)) continue;
            if (Environment.IsPrivilegedProcess) Run("chattr", "-i", dir);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Permissions stop an ordinary user; root needs the immutable flag as well.
    private static string ReadOnly(string dir)
    {
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (Environment.IsPrivilegedProcess) Run("chattr", "+i", dir);
        var probe = Path.Combine(dir, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            Assert.Fail($"{dir} could not be made read-only on this machine");
        }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
        return dir;
    }

    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }
}
