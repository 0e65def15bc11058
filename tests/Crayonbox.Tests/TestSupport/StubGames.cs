using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>A games catalogue client with a fixed list; every registered tile gets a small picture.</summary>
public sealed class StubGames : Component, IGamesCatalogue
{
    public List<GameData> games = new();
    public List<IPromoTile> registered = new();
    private Texture? _picture;

    public List<GameData> GetAvailableGames() => games.ToList();

    public void RegisterImageItemForCallback(IPromoTile tile)
    {
        registered.Add(tile);
        _picture ??= Texture.CreateSolid(8, 8, new Color(0.5f, 0.1f, 0.9f));
        tile.OnTextureLoaded(_picture);
    }

    protected internal override void OnDestroy() => _picture?.Release();

    /// <summary>Puts the client in place for the whole run (call before the first scene loads).</summary>
    public static StubGames Install(Game game, params string[] packages)
    {
        // Stands in for the real client: one that is already running goes.
        foreach (var real in game.Scenes.FindAll<IGamesCatalogue>(includeInactive: true).OfType<Component>().ToList()) real.SceneObject.Destroy();
        var o = SceneObject.Create(game, "Stub Games");
        o.DontDestroyOnLoad();
        var s = o.AddComponent<StubGames>();
        s.games.AddRange(packages.Select(p => new GameData { package_name = p, game_name = p + ".png", version = "1" }));
        return s;
    }
}
