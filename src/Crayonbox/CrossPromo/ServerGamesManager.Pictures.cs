/*
 * Fills the texture cache that tiles draw from, one game after another, from the server or the
 * "Images" folder. ProcessImageDownloads decides for each game whether to share a texture,
 * download the file or load it from disk, and waits for that step before moving on. File names are
 * looked up in gamesDictionary, so it must be rebuilt before a pass starts. textureCache goes from
 * package to texture and _byFile from path to texture; several packages may hold the same texture,
 * so replacing or removing an entry releases it through ReleaseIfUnused.
 */
using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Net;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

namespace Crayonbox.CrossPromo;

public sealed partial class ServerGamesManager
{
    /// <summary>
    /// AddTextureToCache takes out a package's old entry before adding the new one, so a lookup by
    /// package has one entry to find.
    /// </summary>
    public readonly List<CachedTexture> textureCache = new();

    // The texture decoded from each picture file: games that share a file share one texture.
    private readonly Dictionary<string, Texture> _byFile = new(StringComparer.Ordinal);

    /// <summary>Pause after each download, so pictures trickle in one at a time.</summary>
    public float pauseAfterDownload = 0.1f;

    public void StartImageDownloadProcess(GameData[] newGamesData) => StartTask(ProcessImageDownloads(newGamesData), "games pictures");

    private IEnumerator ProcessImageDownloads(GameData[] games)
    {
        // A file fetched in this pass is current for every game that names it.
        var fetched = new HashSet<string>(StringComparer.Ordinal);
        foreach (var game in games)
        {
            var package = game.package_name ?? "";
            if (!TryLocalPath(package, out var path)) continue;
            // oldGamesData does not change during the pass, so NeedsDownload alone would say yes
            // again for a second game naming the same file. With two new packages that both name
            // "a.png", the first downloads it and the second takes the shared texture below.
            var needsDownload = NeedsDownload(game, path) && !fetched.Contains(path);
            if (!needsDownload && _byFile.TryGetValue(path, out var shared) && !shared.IsReleased)
            {
                if (!ReferenceEquals(GetTextureFromCache(package), shared)) AddTextureToCache(package, shared, game.version);
                continue;
            }
            if (needsDownload && NetworkAccess.IsAllowed(Game.Prefs))
            {
                // Noted before the download runs, so a file that fails is not requested again in
                // this pass for another game.
                fetched.Add(path);
                yield return StartTask(DownloadAndSaveImage(package), "download " + package);
                yield return new WaitSeconds(pauseAfterDownload);
            }
            else if (GetTextureFromCache(package) == null && File.Exists(path))
            {
                // Reached when the file is current, was already tried in this pass, or the network
                // is switched off. An outdated picture on disk is still shown in that last case.
                yield return StartTask(LoadLocalImageTask(package), "load " + package);
            }
        }
    }

    /// <summary>
    /// A missing file is always wanted. With no previous list there is nothing to compare, so a
    /// file on disk is kept; otherwise a package new to the list, or one going from version "1.0"
    /// to "1.1" under the same file name, is fetched again.
    /// </summary>
    private bool NeedsDownload(GameData game, string path)
    {
        if (!File.Exists(path)) return true;
        if (oldGamesData == null) return false;
        var old = oldGamesData.FirstOrDefault(o => o.package_name == game.package_name);
        return old == null || old.version != game.version || old.game_name != game.game_name;
    }

    /// <summary>The game's picture file in the "Images" folder; false (and a log line) when the server's name is not a plain file name.</summary>
    private bool TryLocalPath(string package, out string path)
    {
        var name = LocalFileName(package);
        if (PromoFileNames.TryResolve(imagesPath, name, out path, out var reason)) return true;
        Log.Warning(P + "Refused the picture file name \"" + PromoFileNames.Printable(name) + "\" of " + PromoFileNames.Printable(package) + ": " + reason);
        return false;
    }

    /// <summary>
    /// The package-based name serves only packages that are not in gamesDictionary. Either name
    /// comes from server data or a caller, so callers pass it through PromoFileNames before
    /// touching the disk.
    /// </summary>
    private string LocalFileName(string package) =>
        gamesDictionary.TryGetValue(package, out var g) ? g.game_name : package + ".png";

    public bool HasLocalImage(string packageName) => TryResolveQuietly(packageName, out var path) && File.Exists(path);

    private bool TryResolveQuietly(string package, out string path) =>
        PromoFileNames.TryResolve(imagesPath, LocalFileName(package), out path, out _);

    private IEnumerator DownloadAndSaveImage(string packageName)
    {
        if (!gamesDictionary.TryGetValue(packageName, out var game))
        {
            Log.Warning(P + "Game data not found for package: " + packageName);
            yield break;
        }
        if (!TryLocalPath(packageName, out var path)) yield break;
        var request = Http.GetImage(CrossPromoSettings.Join(serverUrl, "/uploads/" + PromoFileNames.UrlSegment(game.game_name)), pictureTimeout);
        yield return request;
        if (!request.Succeeded || request.Image == null)
        {
            Log.Warning(P + "Image download failed for " + packageName + ": " + request.Error);
            yield break;
        }
        var prepared = PromoPicture.FromDownload(request.Image, request.Bytes);
        yield return prepared;
        if (prepared.Result is not { Ok: true } picture)
        {
            Log.Warning(P + "Image download failed for " + packageName + ": " + prepared.Error);
            yield break;
        }
        // The save is not waited for: the picture reaches the cache while its file is still being
        // written, and a failed save costs only the copy on disk. Png is set here because
        // FromDownload fills it for every picture.
        StartTask(SaveImageToLocalTask(packageName, path, picture.Png!), "save " + packageName);
        CacheFromFile(packageName, path, picture.Upload(game.game_name), game.version);
    }

    private IEnumerator SaveImageToLocalTask(string packageName, string path, byte[] png)
    {
        FileOperation write;
        // Only starting the write sits in the try, because C# does not allow yield return inside a
        // try that has a catch. Failures during the write show up in write.Succeeded.
        try { write = FileIo.WriteAllBytesAsync(path, png); }
        catch (Exception ex)
        {
            Log.Warning(P + "Error in async save for " + packageName + ": " + ex.Message);
            yield break;
        }
        yield return write;
        if (!write.Succeeded) Log.Warning(P + "Failed to save image for " + packageName + ": " + write.Error);
    }

    private IEnumerator LoadLocalImageTask(string packageName)
    {
        if (GetTextureFromCache(packageName) != null) yield break;
        if (!TryResolveQuietly(packageName, out var path) || !File.Exists(path)) yield break;
        var read = PromoPicture.FromFile(path);
        yield return read;
        var picture = read.Result;
        // A null picture means the background work itself gave no result, so the reason comes from
        // read.Error; a file that could not be read still gives a picture, with ReadError set.
        if (picture?.ReadError != null || picture == null)
        {
            Log.Warning(P + "Error loading local image for " + packageName + ": " + (picture?.ReadError ?? read.Error));
            yield break;
        }
        if (picture.DecodeError != null)
        {
            Log.Warning(P + "Failed to load image data for " + packageName);
            yield break;
        }
        // A download may have filled the cache meanwhile; the newer picture stays.
        if (GetTextureFromCache(packageName) != null) yield break;
        var version = gamesDictionary.TryGetValue(packageName, out var g) ? g.version : "unknown";
        CacheFromFile(packageName, path, picture.Upload(Path.GetFileName(path)), version);
        Log.Info(P + "Loaded existing image to cache for " + packageName);
    }

    public Texture? GetTextureFromCache(string packageName) =>
        textureCache.FirstOrDefault(c => c.packageName == packageName)?.texture;

    public IReadOnlyList<CachedTexture> GetTextureCache() => textureCache;

    private void CacheFromFile(string packageName, string path, Texture texture, string version)
    {
        // Set before the cache entry is replaced: if that releases the old texture,
        // ReleaseIfUnused drops only paths still pointing to the old one, and this path already
        // points to the new.
        _byFile[path] = texture;
        AddTextureToCache(packageName, texture, version);
    }

    public void AddTextureToCache(string packageName, Texture texture, string version)
    {
        var i = textureCache.FindIndex(c => c.packageName == packageName);
        if (i >= 0)
        {
            var old = textureCache[i].texture;
            textureCache.RemoveAt(i);
            // The entry is already gone here, so ReleaseIfUnused counts only the other packages.
            // Adding the same texture again, say with a new version, must not release it.
            if (!ReferenceEquals(old, texture)) ReleaseIfUnused(old);
        }
        textureCache.Add(new CachedTexture(packageName, texture, version));
    }

    public void RemoveTextureFromCache(string packageName)
    {
        var i = textureCache.FindIndex(c => c.packageName == packageName);
        if (i < 0) return;
        var texture = textureCache[i].texture;
        textureCache.RemoveAt(i);
        ReleaseIfUnused(texture);
    }

    /// <summary>A texture shared by several games goes only with the last of them.</summary>
    private void ReleaseIfUnused(Texture texture)
    {
        if (textureCache.Any(c => ReferenceEquals(c.texture, texture))) return;
        texture.Release();
        // Forgetting the paths keeps a later pass from sharing a released texture. ToList finishes
        // the query before Remove changes the dictionary.
        foreach (var path in _byFile.Where(kv => ReferenceEquals(kv.Value, texture)).Select(kv => kv.Key).ToList()) _byFile.Remove(path);
    }

    public void ClearTextureCache()
    {
        // Distinct releases a texture shared by several packages once.
        foreach (var t in textureCache.Select(c => c.texture).Distinct()) t.Release();
        textureCache.Clear();
        _byFile.Clear();
    }

    public string GetCacheInfo() => string.Format("Texture Cache: {0} textures cached", textureCache.Count);
}
