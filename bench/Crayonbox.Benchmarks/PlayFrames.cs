using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Fireworks;
using Crayonbox.MemoryGame;
using Crayonbox.Shell;

namespace Crayonbox.Benchmarks;

/// <summary>
/// Frame costs of the two play scenes in a 1280 x 800 window: the memory game dealing its 30-card
/// level (engine time of every frame of the pop-in, then a second of the dealt board with the clock
/// running), and the fireworks with ten trails burning at once and their bursts. Reports the engine's
/// own time per frame (logic + draw submission) and the bytes the main thread allocated per frame.
/// </summary>
public static class PlayFrames
{
    private readonly record struct Sample(double Engine, double Cpu, long Bytes);

    public static int Run(string which)
    {
        var temp = Path.Combine(Path.GetTempPath(), "crayonbox-play-" + Guid.NewGuid().ToString("N")[..8]);
        AppPaths.Override(Path.Combine(temp, "cache"), Path.Combine(temp, "data"), Path.Combine(temp, "config"));
        try { return which == "deal" ? Deal() : Fireworks(); }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    private static Sample Frame(GameDriver d)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var cpu = ThreadCpu.Milliseconds();
        d.Step();
        cpu = ThreadCpu.Milliseconds() - cpu;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var f = d.Game.LastFrame;
        return new Sample(f.UpdateMs + f.DrawMs, cpu, bytes);
    }

    private static void Report(string what, List<Sample> s)
    {
        var ms = s.Select(x => x.Engine).Order().ToList();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        var bytes = s.Select(x => x.Bytes).Order().ToList();
        var cpu = s.Select(x => x.Cpu).Order().ToList();
        Console.WriteLine($"{what}: {s.Count} frames");
        Console.WriteLine($"  engine time (wall) ms: median {P(0.5):0.00}, p95 {P(0.95):0.00}, max {ms[^1]:0.00}, frames over 4 ms {ms.Count(x => x > 4)}");
        if (ThreadCpu.Available)
            Console.WriteLine($"  main thread CPU, whole frame, ms: median {cpu[cpu.Count / 2]:0.00}, max {cpu[^1]:0.00}");
        Console.WriteLine($"  allocated bytes a frame: median {bytes[bytes.Count / 2]}, max {bytes[^1]}, frames allocating {bytes.Count(b => b > 0)} of {bytes.Count}");
    }

    private static int Deal()
    {
        var d = BenchApp.StartAtHome(out var game);
        using var g = game;
        if (d == null) return 1;
        // The 30-card level, as saved progress would bring the child back to it.
        game.Prefs.SetInt(MemoryGameManager.ScoreKey, 0);
        game.Prefs.SetInt(MemoryGameManager.LevelKey, 8);
        // A first visit warms the scene's code and textures, as a child's earlier visits would have.
        for (var visit = 0; visit < 2; visit++)
        {
            SceneLoaderManager.instance!.LoadScene(MemoryGameScene.Name, false, SceneLoaderManager.PopUpType.None);
            if (!d.WaitUntil(() => game.Scenes.CurrentScene.Name == MemoryGameScene.Name && game.Scenes.FindFirst<MemoryGameManager>() is { allCards.Count: > 0 }, 30))
            {
                Console.Error.WriteLine("the memory game did not deal");
                return 1;
            }
            if (visit == 0)
            {
                d.StepSeconds(4);
                SceneLoaderManager.instance!.LoadScene("Home", false, SceneLoaderManager.PopUpType.None);
                d.WaitUntil(() => game.Scenes.CurrentScene.Name == "Home" && SceneLoaderManager.instance is { IsLoadingShown: false }, 30);
            }
        }
        var m = game.Scenes.FindFirst<MemoryGameManager>()!;
        Console.WriteLine($"level {m.currentLevel}: {m.allCards.Count} cards, window {game.Screen.Width}x{game.Screen.Height}");
        var deal = new List<Sample>();
        while (!m.gameActive && deal.Count < 600) deal.Add(Frame(d));
        Report("deal (pop-in)", deal);
        var board = new List<Sample>();
        for (var i = 0; i < 600; i++) board.Add(Frame(d));
        Console.WriteLine("  (the board's frames that allocate are those where the clock label shows a new tenth of a second)");
        Report("dealt board, clock running", board);
        return 0;
    }

    private static int Fireworks()
    {
        var d = BenchApp.StartAtHome(out var game);
        using var g = game;
        if (d == null) return 1;
        SceneLoaderManager.instance!.LoadScene(FireworksScene.Name, false, SceneLoaderManager.PopUpType.None);
        if (!d.WaitUntil(() => game.Scenes.CurrentScene.Name == FireworksScene.Name && SceneLoaderManager.instance is { IsLoadingShown: false }, 30))
        {
            Console.Error.WriteLine("the fireworks did not open");
            return 1;
        }
        var c = game.Scenes.FindFirst<FireworkController>()!;
        // Warm up: one stroke burnt to the end.
        d.Drag(new Vector2(200, 200), new Vector2(600, 300), 10);
        d.StepSeconds(3);
        // Slow sparks, so ten one-finger strokes all burn at once.
        c.speed = 8 / 60f;
        var draw = new List<Sample>();
        for (var i = 0; i < 10; i++)
        {
            // Ten strokes of 300 to 500 px across the sky, each a little further right.
            var from = new Vector2(80 + 90 * i, 150 + 30 * i);
            var to = new Vector2(from.X + 300, 650 - 25 * i);
            d.Input.Press(from);
            draw.Add(Frame(d));
            for (var k = 1; k <= 6; k++)
            {
                d.Input.MoveTo(Vector2.Lerp(from, to, k / 6f));
                draw.Add(Frame(d));
            }
            d.Input.Release();
            draw.Add(Frame(d));
        }
        var lines = c.MainCamera!.WorldRoot.SceneObject.Children.Count(o => o.Name == "Firework Line");
        Report($"drawing ten strokes ({lines} trails live at the end)", draw);
        var burning = new List<Sample>();
        var bursting = new List<Sample>();
        var quiet = new List<Sample>();
        for (var i = 0; i < 60 * 8; i++)
        {
            var s = Frame(d);
            var world = c.MainCamera.WorldRoot.SceneObject.Children;
            var trails = world.Count(o => o.Name == "Firework Line");
            var bursts = world.Count(o => o.Name == "Firework");
            if (trails == 0 && bursts == 0) { quiet.Add(s); if (quiet.Count > 60) break; }
            else if (bursts == 0) burning.Add(s);
            else bursting.Add(s);
        }
        Report("trails burning, no burst yet", burning);
        Report("bursts in the sky (spawning and fading)", bursting);
        if (quiet.Count > 0) Report("empty sky", quiet);
        return 0;
    }
}
