/*
 * Finds the source tree by climbing from the test binaries' folder to the nearest one holding
 * Crayonbox.sln, and builds paths from there; with no such folder, its use throws.
 */
namespace Crayonbox.Install.Tests;

/// <summary>The source tree these tests were built from.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string File(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Crayonbox.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Crayonbox.sln above " + AppContext.BaseDirectory);
    }
}
