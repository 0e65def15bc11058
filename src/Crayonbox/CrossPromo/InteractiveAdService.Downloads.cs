/*
 * Downloads house-ad pictures into files and hands them to callers as textures. Requested packages
 * wait in a queue, which StartDownloadsIfPossible turns into running tasks up to
 * maxConcurrentDownloads; each task calls it again at its end to refill the slot. A download does
 * not call the waiting caller: it has the picture file written, and LoadPicture polls for that
 * file, or learns from the shared _givenUp, _downloading and downloadQueue that none is coming.
 * The random choice draws on adsByPackage, so it answers null until a list is loaded.
 */
using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Net;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.CrossPromo;

public sealed partial class InteractiveAdService
{
    private void Enqueue(string packageName)
    {
        // Dropping the mark gives the package a new round of attempts, so a waiting LoadPicture
        // does not take an earlier failure for the answer.
        _givenUp.Remove(packageName);
        if (!downloadQueue.Contains(packageName)) downloadQueue.Enqueue(packageName);
    }

    private void StartDownloadsIfPossible()
    {
        // Without the network the queue stays as it is, and a later call can still start it.
        if (!Online) return;
        while (activeDownloads < maxConcurrentDownloads && downloadQueue.Count > 0)
        {
            var package = downloadQueue.Dequeue();
            // Counted here rather than inside the task, so the loop condition sees the slot taken
            // at once: with two slots and five packages queued, two start and three wait.
            activeDownloads++;
            StartTask(DownloadImageTask(package), "house ad " + package);
        }
    }

    /// <summary>
    /// Makes one attempt plus maxRetryCount retries: with 2, attempt reaches 3 before the loop
    /// ends, with a pause after the first and second failures only.
    /// </summary>
    private IEnumerator DownloadImageTask(string packageName)
    {
        _downloading.Add(packageName);
        var attempt = 0;
        var done = false;
        while (attempt <= maxRetryCount && !done)
        {
            attempt++;
            // Looked up on each attempt because the list can change during a wait. An unlisted app
            // or a refused file name ends the attempts at once and counts as given up.
            if (!adsByPackage.TryGetValue(packageName, out var ad) || !TryPicturePath(packageName, out var path)) break;
            // The version in the query gives each picture version its own address, so a copy
            // cached under an older one does not match.
            var url = CrossPromoSettings.Join(serverUrl, "/uploads/interactive-ads/" + PromoFileNames.UrlSegment(ad.interactive_ad_name)
                + "?v=" + Uri.EscapeDataString(ad.version ?? ""));
            var request = Http.GetImage(url, pictureTimeout);
            yield return request;
            if (request is { Succeeded: true, Image: not null })
            {
                // Saving runs as its own task, so this download's slot does not wait for the
                // conversion and the disk.
                StartTask(SaveToDiskTask(path, request.Image, request.Bytes), "save house ad " + packageName);
                savedVersions[packageName] = GetAdVersion(packageName);
                SaveSavedVersions();
                Debug("[InteractiveAdService] Downloaded " + packageName);
                done = true;
            }
            else
            {
                Debug(string.Format("[InteractiveAdService] Download failed ({0}): {1}", attempt, request.Error));
                if (attempt <= maxRetryCount) yield return new WaitSeconds(retryDelaySeconds);
            }
        }
        if (!done) _givenUp.Add(packageName);
        _downloading.Remove(packageName);
        // The slot stays taken through this pause, which spaces out the downloads; only then is
        // the next one started.
        yield return new WaitSeconds(perDownloadDelaySeconds);
        activeDownloads = Math.Max(0, activeDownloads - 1);
        StartDownloadsIfPossible();
    }

    private IEnumerator SaveToDiskTask(string path, DecodedImage image, byte[]? body)
    {
        var prepared = PromoPicture.FromDownload(image, body);
        yield return prepared;
        if (prepared.Result?.Png is not { } png)
        {
            Debug("Save start failed: " + prepared.Error);
            yield break;
        }
        var write = FileIo.WriteAllBytesAsync(path, png);
        yield return write;
        if (!write.Succeeded) Debug("Save failed: " + write.Error);
    }

    public void GetTextureAsync(string packageName, Action<Texture?> onLoaded) =>
        LoadTextureFromLocalAsync(packageName, onLoaded, fallbackToDownload: true);

    public void GetAdTexture(string packageName, Action<Texture?> onLoaded) => GetTextureAsync(packageName, onLoaded);

    public Task<Texture?> GetTextureAsync(string packageName) => Awaitable<Texture?>(cb => GetTextureAsync(packageName, cb));

    public Task<Texture?> GetAdTexture(string packageName) => GetTextureAsync(packageName);

    public void LoadAdTextureFromLocalAsync(string packageName, Action<Texture?> onLoaded, bool fallbackToDownload) =>
        LoadTextureFromLocalAsync(packageName, onLoaded, fallbackToDownload);

    /// <summary>The picture from its file when it is current; otherwise a download first (with fallback) or nothing.</summary>
    public void LoadTextureFromLocalAsync(string packageName, Action<Texture?> onLoaded, bool fallbackToDownload)
    {
        if (string.IsNullOrEmpty(packageName))
        {
            onLoaded(null);
            return;
        }
        StartTask(LoadPicture(packageName, onLoaded, fallbackToDownload), "house ad picture " + packageName);
    }

    private IEnumerator LoadPicture(string packageName, Action<Texture?> onLoaded, bool fallbackToDownload)
    {
        if (!TryPicturePath(packageName, out var path))
        {
            onLoaded(null);
            yield break;
        }
        // An app with an empty version does not count as current, and a file that fails to decode
        // falls through to the download below.
        if (IsUpToDate(packageName) && File.Exists(path))
        {
            var read = PromoPicture.FromFile(path);
            yield return read;
            if (Decoded(read, packageName) is { } t) { onLoaded(t); yield break; }
        }
        if (!fallbackToDownload)
        {
            onLoaded(null);
            yield break;
        }
        Enqueue(packageName);
        StartDownloadsIfPossible();
        // An out-of-date file shows at once while the new one downloads; a missing one as soon as it is written.
        while (true)
        {
            if (File.Exists(path))
            {
                var read = PromoPicture.FromFile(path);
                yield return read;
                if (Decoded(read, packageName) is { } t) { onLoaded(t); yield break; }
            }
            // Checking all three collections keeps a caller waiting while another attempt is
            // queued or running, even if an earlier round gave up.
            if (!Online || (_givenUp.Contains(packageName) && !_downloading.Contains(packageName) && !downloadQueue.Contains(packageName)))
            {
                onLoaded(null);
                yield break;
            }
            yield return new WaitSeconds(filePollSeconds);
        }
    }

    private Texture? Decoded(BackgroundWork<PromoPicture> read, string packageName)
    {
        if (read.Result is not { } picture) return null;
        if (picture.ReadError != null) { Debug("Read file failed: " + picture.ReadError); return null; }
        // Each successful read makes a separate upload, so two requests for one package do not
        // share a texture.
        return picture.Ok && picture.Width > 0 ? picture.Upload("house ad " + packageName) : null;
    }

    public void GetRandomAdTexture(Action<AdTextureResult?> onLoaded) => GetRandomAdTextureExcluding(onLoaded, null);

    public void GetRandomAdTextureExcluding(Action<AdTextureResult?> onLoaded, string[]? excludePackageNames)
    {
        var excluded = excludePackageNames ?? Array.Empty<string>();
        var candidates = adsByPackage.Keys.Where(p => !excluded.Contains(p)).ToList();
        // Without the network only pictures already on disk can show.
        if (!Online) candidates = candidates.Where(p => TryPicturePath(p, out var path) && File.Exists(path)).ToList();
        if (candidates.Count == 0)
        {
            onLoaded(null);
            return;
        }
        // The upper bound of Next is exclusive: three candidates give an index from 0 to 2.
        var package = candidates[random.Next(0, candidates.Count)];
        GetTextureAsync(package, t => onLoaded(t == null ? null : new AdTextureResult(t, package)));
    }

    public Task<AdTextureResult?> GetRandomAdTexture() => Awaitable<AdTextureResult?>(GetRandomAdTexture);

    public Task<AdTextureResult?> GetRandomAdTextureExcluding(string[]? excludePackageNames) =>
        Awaitable<AdTextureResult?>(cb => GetRandomAdTextureExcluding(cb, excludePackageNames));

    /// <summary>
    /// Turns a callback method into a task that completes with the first value called back;
    /// TrySetResult ignores a further call instead of throwing.
    /// </summary>
    private static Task<T> Awaitable<T>(Action<Action<T>> start)
    {
        var source = new TaskCompletionSource<T>();
        start(v => source.TrySetResult(v));
        return source.Task;
    }
}
