using BenchmarkDotNet.Running;

namespace Crayonbox.Benchmarks;

/// <summary>
/// Benchmarks, run by hand (never by the tests): `dotnet run -c Release --project bench/Crayonbox.Benchmarks -- --filter '*'`.
/// `-- startup` measures a cold start to the first drawn frame of Home instead; `-- scroll` the
/// frame times of a 60-picture category being scrolled; `-- stroke` those of brush strokes on a
/// picture of the coloring canvas; `-- deal` and `-- fireworks` those of a 30-card memory-game deal
/// and of ten fireworks trails at once.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup") return StartupTimer.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "scroll") return CatalogueScroll.Run();
        if (args.Length > 0 && args[0] == "stroke") return BrushStroke.Run();
        if (args.Length > 0 && args[0] is "deal" or "fireworks") return PlayFrames.Run(args[0]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
