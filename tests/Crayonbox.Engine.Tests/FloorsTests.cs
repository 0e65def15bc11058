using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit.Abstractions;

namespace Crayonbox.Engine.Tests;

/// <summary>
/// The engine's folders stand in floors (docs/ENGINE.md): code may use its own folder and the floors
/// below it, never a floor above or a neighbour on its own floor. The whole engine is compiled here
/// with Roslyn so every use counts — a `using` line, a type named in a signature, a member reached
/// through `var` or an extension method — not just the text of the imports.
/// </summary>
[Collection(FloorsCollection.Name)]
public sealed class FloorsTests(ITestOutputHelper output)
{
    /// <summary>Bottom first. Folders on one floor are neighbours and do not use each other.</summary>
    internal static readonly string[][] Floors =
    [
        ["Basics"],
        ["Text", "Storage", "Imaging", "Input", "Tweening"],
        ["Os", "Net"],
        ["Backend"],
        ["Graphics"],
        ["Core"],
        ["Ui", "Audio"],
        ["Testing"],
    ];

    private const string Root = "Crayonbox.Engine";

    private static string EngineFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Crayonbox.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", Root);
    }

    internal sealed record Use(string From, string To, string Where, string What, string Type);

    /// <summary>Every use of one engine folder's code by another, from the source of the given files.</summary>
    internal static List<Use> Uses(IReadOnlyList<(string Folder, string Path, string Text)> files)
    {
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text,
            new CSharpParseOptions(LanguageVersion.Preview), f.Path)).ToList();
        // The SDK's implicit usings for a plain library.
        trees.Add(CSharpSyntaxTree.ParseText("""
            global using System; global using System.IO; global using System.Linq; global using System.Net.Http;
            global using System.Collections.Generic; global using System.Threading; global using System.Threading.Tasks;
            """, new CSharpParseOptions(LanguageVersion.Preview)));
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
            .Where(p => !Path.GetFileName(p).StartsWith(Root, StringComparison.Ordinal))
            .DistinctBy(Path.GetFileName)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(Root, trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
        // The bodies the source generators would write ([LibraryImport], [GeneratedRegex]) are not
        // needed to know what the code names.
        var errors = compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795").Take(5).ToList();
        Assert.True(errors.Count == 0, "the engine did not compile here: " + string.Join("\n", errors));

        var uses = new List<Use>();
        for (int i = 0; i < files.Count; i++)
        {
            var tree = trees[i];
            var model = compilation.GetSemanticModel(tree);
            string from = files[i].Folder;
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                (string? to, string type) = node switch
                {
                    UsingDirectiveSyntax u when u.Name is { } n => (FolderOf(n.ToString()), "using"),
                    SimpleNameSyntax name when name.Parent is not UsingDirectiveSyntax && name.Parent?.Parent is not UsingDirectiveSyntax
                        => Target(model.GetSymbolInfo(name).Symbol ?? model.GetSymbolInfo(name).CandidateSymbols.FirstOrDefault()),
                    _ => (null, ""),
                };
                if (to == null || to == from) continue;
                var line = tree.GetLineSpan(node.Span).StartLinePosition.Line + 1;
                uses.Add(new Use(from, to, $"{Path.GetFileName(files[i].Path)}:{line}", node.ToString(), type));
            }
        }
        return uses;
    }

    /// <summary>The engine folder and outermost type a name stands for, or no folder.</summary>
    private static (string? Folder, string Type) Target(ISymbol? symbol)
    {
        var type = symbol as ITypeSymbol ?? symbol?.ContainingType;
        if (type is IArrayTypeSymbol array) type = array.ElementType;
        if (type is IPointerTypeSymbol pointer) type = pointer.PointedAtType;
        while (type?.ContainingType != null) type = type.ContainingType;
        if (type is not INamedTypeSymbol named || named.ContainingAssembly?.Name != Root) return (null, "");
        return (FolderOf(named.ContainingNamespace.ToDisplayString()), named.Name);
    }

    private static string? FolderOf(string ns) =>
        ns.StartsWith(Root + ".", StringComparison.Ordinal) ? ns[(Root.Length + 1)..].Split('.')[0] : null;

    private static int FloorOf(string folder)
    {
        for (int i = 0; i < Floors.Length; i++)
            if (Floors[i].Contains(folder)) return i;
        return -1;
    }

    internal static bool Allowed(string from, string to) => FloorOf(to) < FloorOf(from);

    private static List<(string Folder, string Path, string Text)> EngineFiles()
    {
        string root = EngineFolder();
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => (Rel: Path.GetRelativePath(root, p), Path: p))
            .Where(f => f.Rel.Contains(Path.DirectorySeparatorChar) && !f.Rel.StartsWith("obj", StringComparison.Ordinal)
                && !f.Rel.StartsWith("bin", StringComparison.Ordinal))
            .Select(f => (f.Rel.Split(Path.DirectorySeparatorChar)[0], f.Path, File.ReadAllText(f.Path)))
            .ToList();
    }

    [Fact]
    public void Every_engine_folder_has_a_floor()
    {
        var folders = EngineFiles().Select(f => f.Folder).Distinct().Order().ToList();
        Assert.DoesNotContain(folders, f => FloorOf(f) < 0);
    }

    [Fact]
    public void No_engine_code_uses_a_folder_on_its_own_floor_or_above()
    {
        var wrong = Uses(EngineFiles()).Where(u => !Allowed(u.From, u.To)).ToList();
        foreach (var g in wrong.GroupBy(u => (u.From, u.To)).OrderBy(g => g.Key.From).ThenBy(g => g.Key.To))
        {
            output.WriteLine($"{g.Key.From} -> {g.Key.To}: {g.Count()} (" +
                string.Join(", ", g.GroupBy(u => u.Type).OrderByDescending(t => t.Count()).Select(t => $"{t.Key} {t.Count()}")) + ")");
            foreach (var u in g.DistinctBy(u => u.Where).Take(12)) output.WriteLine($"    {u.Where} {u.What}");
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} uses run up a floor or sideways, first: " +
            string.Join("; ", wrong.Take(10).Select(u => $"{u.Where} ({u.From} -> {u.To}) {u.What}")));
    }

    // The check itself: an import that runs back up is found, in a using line and in a type named
    // through a namespace without one; a use downwards passes.
    [Theory]
    [InlineData("Backend", "using Crayonbox.Engine.Core;\nnamespace Crayonbox.Engine.Backend; class Probe { }", true)]
    [InlineData("Backend", "namespace Crayonbox.Engine.Backend; class Probe { Crayonbox.Engine.Core.Thing? t; }", true)]
    [InlineData("Core", "namespace Crayonbox.Engine.Core; class Probe { Crayonbox.Engine.Backend.Lower? l; }", false)]
    public void A_use_that_runs_up_is_found(string folder, string probe, bool runsUp)
    {
        var files = new List<(string, string, string)>
        {
            ("Core", "Thing.cs", "namespace Crayonbox.Engine.Core; public sealed class Thing { }"),
            ("Backend", "Lower.cs", "namespace Crayonbox.Engine.Backend; public sealed class Lower { }"),
            (folder, "Probe.cs", probe),
        };
        var up = Uses(files).Where(u => !Allowed(u.From, u.To)).ToList();
        Assert.Equal(runsUp, up.Count > 0);
    }
}

/// <summary>
/// Compiling the engine takes and gives back a few hundred MB; it runs with nothing else beside it,
/// so tests that read this process's resident memory see only their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FloorsCollection
{
    public const string Name = "Compiling the engine";
}
