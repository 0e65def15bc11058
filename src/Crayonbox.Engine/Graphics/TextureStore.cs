using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Graphics;

/// <summary>
/// Textures of the resource store by path without extension. Each is loaded once and shared; views
/// never release them, but the code that asked for one may give it back with <see cref="Release"/>
/// once nothing shows it any more (the picture list does, to keep its tiles within a budget). Files from the user's folders are loaded with <see cref="LoadFile"/> and
/// belong to whoever asked.
/// </summary>
public sealed class TextureStore
{
    // The game's resource store, which the app may set after the game is made.
    private readonly Func<Storage.ResourceStore> _resources;
    private readonly Dictionary<string, TextureRequest> _loaded = new();
    private readonly HashSet<string> _sceneOnly = new();
    private readonly HashSet<string> _kept = new();

    internal TextureStore(Func<Storage.ResourceStore> resources) => _resources = resources;

    public int Count => _loaded.Count;

    /// <summary>Starts (or returns) the load of a shared resource texture.</summary>
    /// <param name="maxSide">Above 0, the picture is shrunk on the worker thread so its longer side is at most this (list tiles, icons).</param>
    /// <param name="sceneOnly">
    /// Needed by the open scene only (a picker's swatches, a list's pictures): released when the scene
    /// goes, and read again the next time a scene asks. A texture also asked for without it stays.
    /// </param>
    public TextureRequest Load(string resourcePath, bool keepPixels = false, int maxSide = 0, bool sceneOnly = false)
    {
        var key = Key(resourcePath, keepPixels, maxSide);
        if (sceneOnly) _sceneOnly.Add(key);
        else _kept.Add(key);
        if (_loaded.TryGetValue(key, out var existing)) return existing;
        var req = Read(resourcePath, keepPixels, maxSide);
        _loaded[key] = req;
        return req;
    }

    private static string Key(string resourcePath, bool keepPixels, int maxSide) =>
        resourcePath + (keepPixels ? "#cpu" : "") + (maxSide > 0 ? "@" + maxSide : "");

    /// <summary>Whether the texture is in the store (loaded or on its way).</summary>
    public bool Contains(string resourcePath, bool keepPixels = false, int maxSide = 0) =>
        _loaded.ContainsKey(Key(resourcePath, keepPixels, maxSide));

    /// <summary>
    /// Takes a texture out of the store and releases it; the next <see cref="Load"/> reads it again.
    /// Only for a caller that knows nothing shows it any more. A load still on its way is dropped:
    /// its pixels are never uploaded, or released at once if its request is asked after all.
    /// </summary>
    public void Release(string resourcePath, bool keepPixels = false, int maxSide = 0)
    {
        var key = Key(resourcePath, keepPixels, maxSide);
        _kept.Remove(key);
        _sceneOnly.Remove(key);
        if (_loaded.Remove(key, out var req)) Release(req);
    }

    private static void Release(TextureRequest req)
    {
        if (req.IsDone) req.Texture?.Release();
        else req.Finished += r => r.Texture?.Release();
    }

    /// <summary>Releases what only the scene that has just gone needed (see the sceneOnly loads).</summary>
    internal void ReleaseSceneTextures()
    {
        foreach (var key in _sceneOnly)
            if (!_kept.Contains(key) && _loaded.Remove(key, out var req)) Release(req);
        _sceneOnly.Clear();
    }

    /// <summary>
    /// Starts the load of a resource texture that is not kept: the caller owns it and releases it. For
    /// the big pictures a scene needs only while it is open (a page's line art with its pixels), which
    /// kept for the whole run would add up with every picture opened.
    /// </summary>
    public TextureRequest LoadOwned(string resourcePath, bool keepPixels = false) => Read(resourcePath, keepPixels, 0);

    private TextureRequest Read(string resourcePath, bool keepPixels, int maxSide)
    {
        var store = _resources();
        return new TextureRequest(resourcePath, () =>
        {
            if (store.TryReadBytes(resourcePath, out var bytes, out var err, Storage.ResourceStore.ImageExtensions)) return (bytes, null);
            return (null, err);
        }, keepPixels, maxSide) { ResourcePath = resourcePath };
    }

    /// <summary>Loads a resource texture now (start-up and tests).</summary>
    public Texture? LoadNow(string resourcePath, bool keepPixels = false, int maxSide = 0, bool sceneOnly = false) =>
        Load(resourcePath, keepPixels, maxSide, sceneOnly).Wait();

    /// <summary>Reads and decodes a user file; the caller owns the texture and releases it.</summary>
    /// <param name="maxSide">Above 0, the picture is shrunk on the worker thread so its longer side is at most this (thumbnails).</param>
    public static TextureRequest LoadFile(string path, bool keepPixels = false, int maxSide = 0) =>
        new(path, () =>
        {
            return Storage.FileIo.TryReadAllBytes(path, Storage.ReadLimits.Picture, out var bytes, out var error) ? (bytes, null) : (null, error);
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
        _sceneOnly.Clear();
        _kept.Clear();
    }
}
