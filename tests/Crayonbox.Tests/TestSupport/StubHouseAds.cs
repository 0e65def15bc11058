/*
 * Hands out ads from `packages` in list order instead of at random, so a test knows which one
 * comes next. Each request logs its exclusions in `excludedAsked` and calls back before returning.
 * Textures handed out stay owned by the stub, which releases them when it is destroyed.
 */
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.TestSupport;

/// <summary>A house-ad client with a fixed list of ads, each a small solid picture.</summary>
public sealed class StubHouseAds : Component, IHouseAdSource
{
    public List<string> packages = new();
    public List<string[]> excludedAsked = new();
    private readonly List<Texture> _textures = new();

    public void GetRandomAdTexture(Action<AdTextureResult?> onLoaded) => GetRandomAdTextureExcluding(onLoaded, Array.Empty<string>());

    public void GetRandomAdTextureExcluding(Action<AdTextureResult?> onLoaded, string[] excludePackageNames)
    {
        excludedAsked.Add(excludePackageNames);
        // The first package not excluded wins: with A and B listed and A excluded, B is served. If
        // none is left, the callback gets null and no texture is made.
        var choice = packages.FirstOrDefault(p => !excludePackageNames.Contains(p));
        if (choice == null) { onLoaded(null); return; }
        var t = Texture.CreateSolid(8, 8, new Color(0.1f, 0.2f, 0.9f));
        _textures.Add(t);
        onLoaded(new AdTextureResult(t, choice));
    }

    protected internal override void OnDestroy()
    {
        foreach (var t in _textures) t.Release();
    }

    public static StubHouseAds Install(Game game, params string[] packages)
    {
        // Stands in for the real client: one that is already running goes.
        foreach (var real in game.Scenes.FindAll<IHouseAdSource>(includeInactive: true).OfType<Component>().ToList()) real.SceneObject.Destroy();
        // Kept across scene loads, so the ads and the log of exclusions last when the scene
        // changes.
        var o = SceneObject.Create(game, "Stub House Ads");
        o.DontDestroyOnLoad();
        var s = o.AddComponent<StubHouseAds>();
        s.packages.AddRange(packages);
        return s;
    }
}
