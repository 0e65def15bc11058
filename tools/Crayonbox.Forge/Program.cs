/*
 * Runs the tool's build steps from the command line. Main locates the repository root, creates one
 * instance of each concrete IForgeStep in this assembly, and runs the ones named in the arguments,
 * or all of them when none are given, against one shared ForgeContext. It returns 2 when the root
 * or a matching step is missing.
 */
using System.Reflection;

namespace Crayonbox.Forge;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = FindRepoRoot(AppContext.BaseDirectory) ?? FindRepoRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("forge: cannot find the repository root (a folder holding Crayonbox.sln)");
            return 2;
        }
        var ctx = new ForgeContext { RepoRoot = root };
        var steps = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IForgeStep).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IForgeStep)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        // Filtering keeps the sorted order, so arguments choose steps but never reorder or repeat
        // them.
        var wanted = args.Length == 0 ? steps : steps.Where(s => args.Contains(s.Name)).ToList();
        if (wanted.Count == 0)
        {
            Console.Error.WriteLine("forge: no such step; steps are: " + string.Join(", ", steps.Select(s => s.Name)));
            return 2;
        }
        Directory.CreateDirectory(ctx.ReviewDir);
        foreach (var step in wanted)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            ctx.Info($"forge: {step.Name} ...");
            // An exception here ends the run before later steps.
            step.Run(ctx);
            ctx.Info($"forge: {step.Name} done in {sw.ElapsedMilliseconds} ms");
        }
        return 0;
    }

    private static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Crayonbox.sln"))) return dir.FullName;
        return null;
    }
}
