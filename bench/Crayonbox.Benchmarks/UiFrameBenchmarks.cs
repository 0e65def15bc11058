using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;

namespace Crayonbox.Benchmarks;

/// <summary>
/// An idle frame of a screen with 500 UI elements (rounded panels, labels, buttons): input, layout,
/// updates, tweens and the draw submission of one frame. Needs a display (Xvfb is fine); runs in
/// process so the GL context stays on one thread.
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new Game(new GameOptions { HiddenWindow = true, ManualStep = 1f / 60f, Input = new ScriptedInput(), Audio = false });
        CrayonboxApp.Boot(_game, loadFirstScene: false);
        var sprites = new Sprites();
        _game.Ui.BlankSprite = sprites.White;
        var kit = new UiKit(_game, sprites);
        _game.Scenes.Register("Bench", g => Build(g, kit));
        _game.Scenes.LoadScene("Bench");
        for (var i = 0; i < 10; i++) _game.Frame();
    }

    private static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("Bench Canvas");
        var grid = kit.Group(canvas, "Grid");
        // 100 tiles of five elements each: shadow, card, badge, label, button.
        for (var i = 0; i < 100; i++)
        {
            var x = i % 10;
            var y = i / 10;
            var tile = kit.Panel(grid, "Tile" + i, new Vector2(110, 64));
            tile.RectTransform.Place(new Vector2(0, 0), new Vector2(110, 64), new Vector2(20 + x * 124, 20 + y * 76), Vector2.Zero);
            var badge = kit.Box(tile.SceneObject, "Badge", Theme.Sunny, kit.Sprites.Circle);
            badge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40), new Vector2(8, 0), new Vector2(0, 0.5f));
            var label = kit.Text(tile.SceneObject, "Label", "Tile " + i, Theme.TextSmall);
            label.RectTransform.Fill(50, 0, 4, 0);
            tile.SceneObject.AddComponent<Button>();
        }
    }

    private double _cpuMs, _presentMs;
    private int _frames;

    [Benchmark(Description = "idle frame, 500 UI elements")]
    public void IdleFrame()
    {
        _game.Frame();
        _cpuMs += _game.LastFrame.CpuMs;
        _presentMs += _game.LastFrame.PresentMs;
        _frames++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The whole frame includes the present, where a software GL rasterises; the engine's own
        // CPU cost is the logic plus the draw submission.
        Console.WriteLine($"// idle frame split over {_frames} frames: engine CPU (logic + draw submission) {_cpuMs / Math.Max(1, _frames):0.000} ms, present {_presentMs / Math.Max(1, _frames):0.000} ms, {_game.LastFrame.Quads} quads");
        _game.Dispose();
    }
}
