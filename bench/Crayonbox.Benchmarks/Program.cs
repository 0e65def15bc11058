using BenchmarkDotNet.Running;

namespace Crayonbox.Benchmarks;

/// <summary>
/// Benchmarks, run by hand (never by the tests): `dotnet run -c Release --project bench/Crayonbox.Benchmarks -- --filter '*'`.
/// `-- startup` measures a cold start to the first drawn frame of Home instead; `-- scroll` the
/// frame times of a 60-picture category being scrolled; `-- stroke` those of brush strokes on a
/// picture of the coloring canvas; `-- idle` the processor time of the app sitting on Home; `-- memory`
/// its resident memory on Home and in the coloring canvas; `-- capture` the frames of capturing the
/// decorated picture; `-- cbn` opening, masks, labels and playing frames of the richest
/// color-by-number puzzle; `-- deal` and `-- fireworks` those of a 30-card memory-game deal
/// and of ten fireworks trails at once; `-- filllatency` how long a fill takes to show after real mouse
/// clicks on the normal app (needs xdotool and an X server); `-- strokecpu` the whole process's CPU
/// over a 10.8 s drag with real X events, beside a peer program's; `-- make-puzzle` how long a
/// 12-megapixel photo takes to become a puzzle, and `-- make-puzzle-frames` the app's frames meanwhile;
/// `-- make-own` the coloring pages and puzzles made from a parent's kinds of picture, timed and measured;
/// `-- replay` what the paint log costs while drawing and the frames of its replay; `-- video [folder]`
/// the frames while the replay is saved as a film (and screenshots and film pictures into the folder);
/// `-- gallery` how long the gallery's wall of 500 works takes to open, and its frames while it scrolls.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup") return StartupTimer.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "scroll") return CatalogueScroll.Run();
        if (args.Length > 0 && args[0] == "gallery") return GalleryWall.Run();
        if (args.Length > 0 && args[0] == "stroke") return BrushStroke.Run();
        if (args.Length > 0 && args[0] == "filllatency") return FillLatency.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "strokecpu") return StrokeCpu.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "idle") return IdleAndMemory.Idle(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "memory") return IdleAndMemory.Memory();
        if (args.Length > 0 && args[0] == "replay") return ReplayCosts.Run();
        if (args.Length > 0 && args[0] == "capture") return FinalCapture.Run();
        if (args.Length > 0 && args[0] == "undopark") return UndoPark.Run();
        if (args.Length > 0 && args[0] == "video") return VideoExport.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "cbn") return ColorByNumberPlay.Run();
        if (args.Length > 0 && args[0] == "make-puzzle-frames") return MakePuzzleFrames.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "make-puzzle") return MakePuzzle.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "make-own") return MakeOwn.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "cbn-shots") return ColorByNumberShots.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] is "deal" or "fireworks") return PlayFrames.Run(args[0]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
