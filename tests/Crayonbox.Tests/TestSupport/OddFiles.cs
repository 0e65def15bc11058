using System.Diagnostics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// Things other than a small plain file, put where the app expects one of its files: what a broken
/// disk, a curious user or a prank can leave there.
/// </summary>
internal static class OddFiles
{
    public const string Sparse = "1 GiB sparse file";
    public const string Pipe = "named pipe";
    public const string DevZero = "link to /dev/zero";

    /// <summary>The kinds every reader of outside files is tried with.</summary>
    public static readonly string[] Kinds = [Sparse, Pipe, DevZero];

    /// <summary>Puts a thing of <paramref name="kind"/> at <paramref name="path"/>, making its folder.</summary>
    public static void Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        switch (kind)
        {
            case Sparse:
                using (var s = new FileStream(path, FileMode.CreateNew)) s.SetLength(1L << 30);
                break;
            case Pipe:
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                {
                    p.WaitForExit();
                    if (p.ExitCode != 0) throw new IOException("mkfifo failed for " + path);
                }
                break;
            case DevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link loop": File.CreateSymbolicLink(path, path); break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                break;
            default: throw new ArgumentException("no such kind: " + kind);
        }
    }

    /// <summary>True when the process may read a file whatever its mode (root does).</summary>
    public static bool ReadsEverything => Environment.UserName == "root";
}
