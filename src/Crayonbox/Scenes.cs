/*
 * Gives the game's scene registry a name and a builder for each scene, with one UiKit shared by
 * all the builders. Registering passes only the builder functions, and each receives the game as
 * its argument when it is called.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Shell;
using Crayonbox.Ui;

namespace Crayonbox;

/// <summary>The app's scenes in build order; the first is the splash that holds the services.</summary>
public static class Scenes
{
    public static void Register(Game game, UiKit kit)
    {
        game.Scenes.Register(SplashScene.Name, g => SplashScene.Build(g, kit));
        game.Scenes.Register(Home.HomeScene.Name, g => Home.HomeScene.Build(g, kit));
        // Two builders under one name: the finishing part has no registration of its own here and
        // is built right after the coloring part.
        game.Scenes.Register(Coloring.GamePlayScene.Name, g =>
        {
            Coloring.GamePlayScene.Build(g, kit);
            Finishing.FinishingScene.Build(g, kit);
        });
        game.Scenes.Register(ColorByNumber.CBNImageScene.Name, g => ColorByNumber.CBNImageScene.Build(g, kit));
        game.Scenes.Register(ColorByNumber.CBNGamePlayScene.Name, g => ColorByNumber.CBNGamePlayScene.Build(g, kit));
        game.Scenes.Register(MemoryGame.MemoryGameScene.Name, g => MemoryGame.MemoryGameScene.Build(g, kit));
        game.Scenes.Register(Fireworks.FireworksScene.Name, g => Fireworks.FireworksScene.Build(g, kit));
        game.Scenes.Register(Gallery.GalleryScene.Name, g => Gallery.GalleryScene.Build(g, kit));
    }
}
