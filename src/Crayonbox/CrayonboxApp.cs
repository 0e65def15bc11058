using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox;

/// <summary>Puts the app on a game: preferences, fonts, shared shapes and icons, the scenes, then the first scene.</summary>
public sealed class CrayonboxApp
{
    private readonly Dictionary<string, Texture?> _icons = new();

    private CrayonboxApp(Game game)
    {
        Game = game;
        Sprites = new Sprites();
        Kit = new UiKit(game, Sprites, Icon);
        game.Ui.BlankSprite = Sprites.White;
        // The shared shapes belong to the app; they go with the game.
        game.Disposing += Sprites.Release;
    }

    public Game Game { get; }
    public Sprites Sprites { get; }
    public UiKit Kit { get; }

    public static CrayonboxApp Boot(Game game, bool loadFirstScene = true)
    {
        Shell.StartupFolders.Check();
        Shell.StartupFolders.RemoveLeftovers(game.Gallery);
        Shell.WorkSaves.Reset();
        game.Prefs ??= new Preferences(Path.Combine(AppPaths.ConfigFolder, Preferences.DefaultFileName));
        CrossPromo.NetworkAccess.KeepOffAfterReset(game.Prefs);
        game.Background = Theme.Cream;
        game.IsScreenCovered = () => Shell.SceneLoaderManager.instance is { IsLoadingShown: true };
        var fonts = Path.Combine(AppPaths.AssetsFolder, "Fonts");
        game.Ui.DefaultFont = Chain(fonts, RegularFaces);
        game.Ui.DefaultBoldFont = Chain(fonts, BoldFaces);
        if (game.Ui.DefaultFont == null) Log.Error("No font found in " + fonts + "; text will not show");
        Shell.LanguageSetting.Apply(game);
        Shell.AccessSettings.Apply(game);
        Shell.FinishedPictures.Register("color by number", r => ColorByNumber.FinishedPuzzles.List(r).Select(f => (f.ThumbnailPath, f.SavedUtc)));
        var app = new CrayonboxApp(game);
        Scenes.Register(game, app.Kit);
        if (loadFirstScene)
        {
            game.Scenes.LoadScene(0);
            Home.Catalogue.ImageLoader.Prefetch(game, Home.Catalogue.CatalogueData.Load(game.Resources), Shell.StaticInfo.CategoryIndex);
        }
        return app;
    }

    /// <summary>
    /// The faces of the text, in the order a character is looked for: Quicksand has Latin and Vietnamese;
    /// Comfortaa, as round, brings Cyrillic and Greek; Crayonbox Kai the Chinese characters the catalogs use.
    /// </summary>
    public static readonly string[] RegularFaces = { "Quicksand-Regular.ttf", "Comfortaa-Regular.ttf", "CrayonboxKai-Regular.ttf" };
    public static readonly string[] BoldFaces = { "Quicksand-Bold.ttf", "Comfortaa-Bold.ttf", "CrayonboxKai-Bold.ttf" };

    /// <summary>The first face with the others behind it; a fallback face that cannot be read only loses its characters.</summary>
    private static FontFace? Chain(string folder, string[] files)
    {
        var first = FontFace.Load(Path.Combine(folder, files[0]));
        var last = first;
        foreach (var file in files.Skip(1))
        {
            if (last == null) break;
            if (FontFace.Load(Path.Combine(folder, file)) is not { } face) continue;
            last.Fallback = face;
            last = face;
        }
        return first;
    }

    /// <summary>An icon of the shipped set ("Icons/&lt;name&gt;"), loaded once; null when it is not shipped.</summary>
    private Texture? Icon(string name)
    {
        if (_icons.TryGetValue(name, out var t)) return t;
        t = Game.Resources.Exists("Icons/" + name, ResourceStore.ImageExtensions) ? Game.Textures.LoadNow("Icons/" + name) : null;
        _icons[name] = t;
        return t;
    }
}
