using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;

namespace Crayonbox.Engine.Tests.TestSupport;

/// <summary>
/// A game with no window on the manual clock and a scripted pointer: scenes, components, tasks, layout
/// and UI events all run, nothing is drawn. Each test gets its own, so these tests run in parallel.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(int width = 1280, int height = 800, float step = 1f / 60f)
    {
        Input = new ScriptedInput();
        Game = new Game(new GameOptions { Headless = true, ManualStep = step, Input = Input, Width = width, Height = height, Audio = false });
        Driver = new GameDriver(Game, Input);
    }

    public Game Game { get; }
    public ScriptedInput Input { get; }
    public GameDriver Driver { get; }

    public void Step(int frames = 1) => Driver.Step(frames);

    public SceneObject Create(string name, SceneObject? parent = null) => SceneObject.Create(Game, name, parent);

    public void Dispose() => Game.Dispose();
}
