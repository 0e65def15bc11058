using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.TestSupport;

/// <summary>
/// Every test that needs the GPU belongs here: one hidden 1280 x 800 window for the whole run, its
/// game on one thread, and the tests of this collection one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "GL";
}

public sealed class GlFixture : IDisposable
{
    public const int Width = 1280, Height = 800;

    public GlFixture()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the GPU tests need a display: run ./test.sh, or start Xvfb and set DISPLAY");
        AssetsFolder = AppPaths.FindAssetsFolder(AppContext.BaseDirectory)
                       ?? throw new InvalidOperationException("no assets folder above " + AppContext.BaseDirectory);
        Host = new GlThreadHost(
            input => new Game(new GameOptions
            {
                HiddenWindow = true, ManualStep = 1f / 60f, Input = input, Audio = false, Width = Width, Height = Height,
                Title = "Crayonbox engine tests",
            }),
            d =>
            {
                d.Game.Ui.DefaultFont = FontFace.Load(Path.Combine(AssetsFolder, "Fonts", "Quicksand-Regular.ttf"));
                d.Game.Ui.DefaultBoldFont = FontFace.Load(Path.Combine(AssetsFolder, "Fonts", "Quicksand-Bold.ttf"));
            });
    }

    public GlThreadHost Host { get; }
    public string AssetsFolder { get; }

    /// <summary>Runs a test body on the game's thread after clearing what the previous test left.</summary>
    public void Run(Action<GameDriver> body) => Host.Run(d =>
    {
        Reset(d);
        body(d);
    });

    public T Run<T>(Func<GameDriver, T> body) => Host.Run(d =>
    {
        Reset(d);
        return body(d);
    });

    private static void Reset(GameDriver d)
    {
        foreach (var scene in d.Game.Scenes.LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                root.Destroy();
        d.Game.Tasks.StopAll();
        d.Game.Clock.TimeScale = 1f;
        d.Game.Background = Color.Black;
        d.Input.Release();
        d.Input.ReleaseRight();
        d.Input.ReleaseMiddle();
        d.Step();
    }

    public void Dispose() => Host.Dispose();
}
