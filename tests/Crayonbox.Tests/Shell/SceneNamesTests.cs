/*
 * Searches the app's source text for scene loads that pass a string literal, using a pattern built
 * from the constants in SceneNames, and lists each hit by file and line.
 */
using System.Text.RegularExpressions;

namespace Crayonbox.Tests.Shell;

/// <summary>A scene change names its scene through a constant, never a string typed at the call.</summary>
public sealed class SceneNamesTests
{
    private static string SourceFolder()
    {
        // Climbs from the test's output folder to the one holding the solution; running out of
        // parents leaves null and fails the assertion.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Crayonbox.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Crayonbox");
    }

    /// <summary>
    /// IsLiteral keeps const fields only, so a name added as a public const joins the pattern by
    /// itself.
    /// </summary>
    private static readonly string[] Names = typeof(Crayonbox.Shell.SceneNames).GetFields()
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToArray();

    // LoadScene("Home", …) and LoadSceneAsync(…) with any literal; any other Load…("FireWorks") with a scene's name.
    private static readonly Regex LiteralSceneChange = new(
        @"\bLoadScene(Async)?\(\s*""|\bLoad\w*\(\s*""(" + string.Join("|", Names.Select(Regex.Escape)) + @")""", RegexOptions.Compiled);

    [Fact]
    public void No_scene_change_in_the_app_names_its_scene_with_a_string_literal()
    {
        // Build output and lines that begin as comments are left out, and the index counts from 0,
        // hence the + 1 in the report.
        var found = Directory.EnumerateFiles(SourceFolder(), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(l => !l.line.TrimStart().StartsWith("//", StringComparison.Ordinal) && LiteralSceneChange.IsMatch(l.line))
            .Select(l => $"{Path.GetFileName(l.f)}:{l.i + 1}: {l.line.Trim()}")
            .ToList();
        Assert.True(found.Count == 0, "scene changes by string literal:\n" + string.Join("\n", found));
    }
}
