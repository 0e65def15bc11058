using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>A games catalogue client with a fixed list; every registered tile gets a small picture of its game's own colour.</summary>
public sealed class StubGames : Component, IGamesCatalogue
{
    public List<GameData> games = new();
    public List<IPromoTile> registered = new();
    private readonly List<CachedTexture> _cache = new();

    public static Color ColorOf(int index) => new(0.5f, 0.1f + 0.2f * (index % 4), 0.9f);

    public List<GameData> GetAvailableGames() => games.ToList();

    public void RegisterImageItemForCallback(IPromoTile tile)
    {
        registered.Add(tile);
        tile.OnTextureLoaded(PictureOf(tile.packageName));
    }

    public void RegisterMoreGamesForCallback(IPromoTile tile) => RegisterImageItemForCallback(tile);

    public IReadOnlyList<CachedTexture> GetTextureCache()
    {
        foreach (var g in games) PictureOf(g.package_name);
        return _cache;
    }

    private Texture? PictureOf(string package)
    {
        var i = games.FindIndex(g => g.package_name == package);
        if (i < 0) return null;
        var cached = _cache.FirstOrDefault(c => c.packageName == package);
        if (cached != null) return cached.texture;
        var t = Texture.CreateSolid(8, 8, ColorOf(i));
        _cache.Add(new CachedTexture(package, t, "1"));
        return t;
    }

    protected internal override void OnDestroy()
    {
        foreach (var c in _cache) c.texture.Release();
    }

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
