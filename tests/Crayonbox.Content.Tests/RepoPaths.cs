namespace Crayonbox.Content.Tests;

/// <summary>Finds the shipped assets from wherever the test runner puts the test binaries.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();
    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Crayonbox.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Crayonbox.sln above " + AppContext.BaseDirectory);
    }
}
