using Crayonbox.Engine.Core;

namespace Crayonbox.Engine.Graphics;

/// <summary>
/// Textures of the resource store by path without extension. Each is loaded once and shared; views
/// never release them. Files from the user's folders are loaded with <see cref="LoadFile"/> and
/// belong to whoever asked.
/// </summary>
public sealed class TextureStore
{
    private readonly Game _game;
    private readonly Dictionary<string, TextureRequest> _loaded = new();

    internal TextureStore(Game game) => _game = game;

    public int Count => _loaded.Count;

    /// <summary>Starts (or returns) the load of a shared resource texture.</summary>
    /// <param name="maxSide">Above 0, the picture is shrunk on the worker thread so its longer side is at most this (list tiles, icons).</param>
    public TextureRequest Load(string resourcePath, bool keepPixels = false, int maxSide = 0)
    {
        var key = resourcePath + (keepPixels ? "#cpu" : "") + (maxSide > 0 ? "@" + maxSide : "");
        if (_loaded.TryGetValue(key, out var existing)) return existing;
        var req = Read(resourcePath, keepPixels, maxSide);
        _loaded[key] = req;
        return req;
    }

    /// <summary>
    /// Starts the load of a resource texture that is not kept: the caller owns it and releases it. For
    /// the big pictures a scene needs only while it is open (a page's line art with its pixels), which
    /// kept for the whole run would add up with every picture opened.
    /// </summary>
    public TextureRequest LoadOwned(string resourcePath, bool keepPixels = false) => Read(resourcePath, keepPixels, 0);

    private TextureRequest Read(string resourcePath, bool keepPixels, int maxSide)
    {
        var store = _game.Resources;
        return new TextureRequest(resourcePath, () =>
        {
            if (store.TryReadBytes(resourcePath, out var bytes, out var err, Storage.ResourceStore.ImageExtensions)) return (bytes, null);
            return (null, err);
        }, keepPixels, maxSide) { ResourcePath = resourcePath };
    }

    /// <summary>Loads a resource texture now (start-up and tests).</summary>
    public Texture? LoadNow(string resourcePath, bool keepPixels = false, int maxSide = 0) => Load(resourcePath, keepPixels, maxSide).Wait();

    /// <summary>Reads and decodes a user file; the caller owns the texture and releases it.</summary>
    /// <param name="maxSide">Above 0, the picture is shrunk on the worker thread so its longer side is at most this (thumbnails).</param>
    public static TextureRequest LoadFile(string path, bool keepPixels = false, int maxSide = 0) =>
        new(path, () =>
        {
            try { return (File.ReadAllBytes(path), null); }
            catch (Exception ex) { return (null, ex.Message); }
        }, keepPixels, maxSide);

    /// <summary>Decodes bytes already in memory on a worker thread; the caller owns the texture.</summary>
    /// <param name="refuseAbove">A picture with a side longer than this is refused before it is decoded.</param>
    public static TextureRequest Decode(string what, byte[] bytes, bool keepPixels = false, int maxSide = 0, int refuseAbove = ImageCodec.MaxDimension) =>
        new(what, () => (bytes, null), keepPixels, maxSide, refuseAbove);

    internal void ReleaseAll()
    {
        foreach (var r in _loaded.Values)
        {
            if (r.IsDone) r.Texture?.Release();
        }
        _loaded.Clear();
    }
}
