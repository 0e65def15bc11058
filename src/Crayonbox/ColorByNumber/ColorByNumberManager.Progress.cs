using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;

namespace Crayonbox.ColorByNumber;

// Saved progress: which regions are filled (a small JSON file), the canvas as painted (a PNG) and a
// thumbnail for the picture list, kept in the data folder with the rest of the child's work. They are
// read on a worker while the picture loads and written on a worker when the child leaves; every file
// is replaced atomically. The progress file carries a hash of the canvas picture it was written with,
// so a canvas that does not belong to it (a save cut short between two files) is never shown: the
// filled regions are painted again from the picture's data instead.
public sealed partial class ColorByNumberManager
{
    public const string ProgressFolderName = "ColorByNumberProgress";

    /// <summary>Full path of the progress file; set at start.</summary>
    public string? progressSavePath;

    public static string LineArtName(string? name) => (name ?? "Unknown") + "L";
    public static string ProgressPath(string? name) => Path.Combine(StaticInfo.RootPath, ProgressFolderName, (name ?? "Unknown") + "_progress.json");
    public static string CanvasPicturePath(string lineArtName) => Path.Combine(StaticInfo.RootPath, CBNImageManager.CacheFolderName, lineArtName + "_Cach.png");
    public static string ThumbnailPath(string lineArtName) => CBNImageManager.ThumbnailPath(lineArtName);

    private string LineName => LineArtName(StaticInfo.CBNFileName);

    /// <summary>What was found on disk for this picture, read and decoded off the main thread.</summary>
    private sealed class SavedState
    {
        public bool ProgressFound;
        public string? ProgressError;
        public HashSet<int>? Ids;
        public string? CanvasHashInProgress;
        public bool CanvasFound;
        public DecodedImage? Canvas;
        public string? CanvasError;
        public string? CanvasHash;
    }

    private BackgroundWork<SavedState>? _savedRead;
    private SavedState? _saved;
    private bool _canvasRestored;
    private bool _leaving;

    /// <summary>True while the files are being written on the way out.</summary>
    public bool IsSaving { get; private set; }

    public void SetupSavePath()
    {
        progressSavePath = ProgressPath(StaticInfo.CBNFileName);
        try { Directory.CreateDirectory(Path.GetDirectoryName(progressSavePath)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The progress folder cannot be made: " + e.Message);
        }
    }

    /// <summary>Starts reading the saved files; the start-up takes the result once the picture's resources are in.</summary>
    private void StartReadingSavedState()
    {
        SetupSavePath();
        string progress = progressSavePath!, canvas = CanvasPicturePath(LineName);
        _savedRead = BackgroundWork<SavedState>.Run(() => ReadSavedState(progress, canvas));
    }

    private IEnumerator TakeSavedState()
    {
        if (_savedRead == null) yield break;
        while (!_savedRead.IsDone) yield return null;
        _saved = _savedRead.Result ?? new SavedState { ProgressFound = true, ProgressError = _savedRead.Error ?? "the read did not finish" };
        _savedRead = null;
    }

    private static SavedState ReadSavedState(string progressPath, string canvasPath)
    {
        var s = new SavedState();
        if (File.Exists(progressPath))
        {
            s.ProgressFound = true;
            try
            {
                (s.Ids, s.CanvasHashInProgress) = ParseProgress(File.ReadAllText(progressPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
            {
                s.ProgressError = e.Message;
            }
        }
        if (File.Exists(canvasPath))
        {
            s.CanvasFound = true;
            try
            {
                var bytes = File.ReadAllBytes(canvasPath);
                s.CanvasHash = Hash(bytes);
                if (ImageCodec.TryDecode(bytes, out var image, out var error)) s.Canvas = image;
                else s.CanvasError = error;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s.CanvasError = e.Message;
            }
        }
        return s;
    }

    /// <summary>The ids of a progress file and the hash of its canvas; throws on anything that is not one.</summary>
    public static (HashSet<int> ids, string? canvasHash) ParseProgress(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the progress is not a JSON object");
        var ids = new HashSet<int>();
        if (root.TryGetProperty("completedRegionIds", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new JsonException("\"completedRegionIds\" is not an array");
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var id)) throw new JsonException("\"completedRegionIds\" holds " + e.GetRawText() + ", which is not a region id");
                ids.Add(id);
            }
        }
        var hash = root.TryGetProperty("canvasHash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null;
        return (ids, hash);
    }

    /// <summary>The progress file's text: the filled ids in region order, pretty-printed.</summary>
    public static string ProgressJson(IEnumerable<int> ids, string? canvasHash)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("completedRegionIds");
            foreach (var id in ids) w.WriteNumberValue(id);
            w.WriteEndArray();
            if (canvasHash != null) w.WriteString("canvasHash", canvasHash);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The ids of the regions filled in an earlier visit (empty when there is no usable progress).</summary>
    public HashSet<int> LoadProgress()
    {
        var s = _saved;
        if (string.IsNullOrEmpty(progressSavePath) || s == null || !s.ProgressFound) return new HashSet<int>();
        if (s.ProgressError != null)
        {
            Log.Error("Failed to load progress: " + s.ProgressError);
            return new HashSet<int>();
        }
        return s.Ids ?? new HashSet<int>();
    }

    /// <summary>Says which saved ids the picture does not have; they are left out.</summary>
    private void ReportUnknownSavedIds(HashSet<int> ids)
    {
        foreach (var id in ids.Order())
            if (!regionIdToIndex.ContainsKey(id)) Log.Warning($"Saved progress lists region {id}, which this picture does not have; it is ignored");
    }

    /// <summary>Takes the saved canvas when it can be trusted, into <see cref="progressTexture"/>.</summary>
    private void LoadSavedProgressTexture()
    {
        var s = _saved;
        var name = LineName;
        var path = CanvasPicturePath(name);
        _canvasRestored = false;
        if (s == null || lineArtTexture == null) return;
        if (!s.CanvasFound)
        {
            Log.Info("Cache file not found, no progress to load for: " + name);
            return;
        }
        if (!s.ProgressFound || s.ProgressError != null)
        {
            Log.Warning("The saved canvas " + path + " has no readable progress beside it; the picture opens blank");
            return;
        }
        if (s.Canvas == null)
        {
            Log.Error("Failed to load texture from " + path + ": " + s.CanvasError);
            return;
        }
        if (s.Canvas.Width != lineArtTexture.Width || s.Canvas.Height != lineArtTexture.Height)
        {
            Log.Error($"Failed to load texture from {path}: it is {s.Canvas.Width}x{s.Canvas.Height} pixels, the picture {lineArtTexture.Width}x{lineArtTexture.Height}");
            return;
        }
        if (s.CanvasHashInProgress != null && !string.Equals(s.CanvasHashInProgress, s.CanvasHash, StringComparison.Ordinal))
        {
            Log.Warning("The saved canvas " + path + " is not the one the saved progress was written with; the filled regions are painted again");
            return;
        }
        var loaded = Texture.FromImage(s.Canvas);
        try
        {
            progressTexture = RenderTarget.Create(lineArtTexture.Width, lineArtTexture.Height, "cbn saved canvas");
            Gfx.Copy(loaded, progressTexture);
        }
        finally { loaded.Release(); }
        _canvasRestored = true;
        Log.Info("Successfully loaded progress texture for: " + name);
    }

    /// <summary>
    /// Without a trusted canvas the filled regions are painted again from their masks, a frame's
    /// budget at a time, one blit per color at the end.
    /// </summary>
    private IEnumerator RepaintSavedRegions()
    {
        if (_canvasRestored || completedRegionsCount == 0 || lineArtTexture == null || mainRenderTexture == null) yield break;
        regionMap ??= new RegionMap(lineArtTexture.Width, lineArtTexture.Height, colorRegions.Count);
        var clock = Stopwatch.StartNew();
        var byColor = new Dictionary<int, (Color color, List<int> codes)>();
        var painted = 0;
        foreach (var region in colorRegions)
        {
            if (!region.isColored || region.colorIndex < 0) continue;
            if (!regionMaskCache.TryGetValue(region.id, out var entry))
            {
                entry = new RegionMaskCache(region.id, region, GenerateSingleRegionMask(region));
                regionMaskCache[region.id] = entry;
                _maskOrder.Add(entry);
            }
            if (entry.HasMask)
            {
                if (!byColor.TryGetValue(region.colorIndex, out var group)) byColor[region.colorIndex] = group = (region.averageColor, new List<int>());
                group.codes.Add(entry.areaCode);
                painted++;
            }
            if (clock.Elapsed.TotalMilliseconds >= maskBudgetMilliseconds)
            {
                yield return null;
                clock.Restart();
            }
        }
        if (mainRenderTexture == null) yield break;
        foreach (var (color, codes) in byColor.Values) PaintAreas(mainRenderTexture, codes, color);
        Log.Info($"Painted {painted} saved regions again from the saved progress");
    }

    /// <summary>What the save on leaving needs, taken on the main thread when the back button is pressed.</summary>
    internal sealed record SaveJob(string? ProgressPath, string CanvasPath, string ThumbnailPath, int[] Ids,
        Color32[] Paint, Color32[] Line, Color32[]? Special, int Width, int Height);

    internal sealed record SaveOutcome(string? ProgressError, string? CanvasError, string? ThumbnailError);

    /// <summary>
    /// Encodes and writes the three files, on a worker. The canvas goes first and the progress that
    /// names it second, so the progress never points at a canvas that is not there; the thumbnail the
    /// list shows comes last.
    /// </summary>
    internal static SaveOutcome WriteSavedFiles(SaveJob job)
    {
        int w = job.Width, h = job.Height;
        var canvasPng = ImageCodec.EncodePng(w, h, job.Paint);
        FileIo.TryWriteAtomic(job.CanvasPath, canvasPng, out var canvasError);
        string? progressError = "no save path";
        if (job.ProgressPath != null)
            FileIo.TryWriteAtomic(job.ProgressPath, Encoding.UTF8.GetBytes(ProgressJson(job.Ids, Hash(canvasPng))), out progressError);
        var picture = CbnArtwork.Compose(job.Paint, job.Line, job.Special, w, h);
        var thumb = CbnArtwork.Thumbnail(picture, w, h);
        var size = CbnArtwork.ThumbnailSize;
        FileIo.TryWriteAtomic(job.ThumbnailPath, ImageCodec.EncodePng(size, size, thumb), out var thumbError);
        return new SaveOutcome(progressError, canvasError, thumbError);
    }

    /// <summary>The back button and Escape: saves what was painted in this visit, then back to the picture list.</summary>
    public void BackToList()
    {
        if (_leaving) return;
        CBNGameSound.Play(CBNGameSound.SoundType.ButtonClose);
        if (hasUserMadeProgress && IsReady)
        {
            _leaving = true;
            StartTask(SaveMyProgressWorkCoroutine(), "save progress");
            Log.Info("saving & returning to home ");
            return;
        }
        Log.Info("No progress made - returning to home without saving");
        GoToList();
    }

    public void ReturnToHome() => BackToList();

    private void GoToList()
    {
        if (SceneLoaderManager.instance is { } loader) loader.LoadScene("CBN Image", false, SceneLoaderManager.PopUpType.CrossPromo);
        else Game.Scenes.LoadSceneAsync("CBN Image");
    }

    /// <summary>Takes the canvas as it is now, writes the files on a worker while the frames go on, then leaves.</summary>
    public IEnumerator SaveMyProgressWorkCoroutine()
    {
        IsSaving = true;
        SceneLoaderManager.instance?.ShowLoading();
        // The canvas is read back in a frame of its own: the button's frame stays light. Nothing can
        // be painted in between, the loading panel covers the picture.
        yield return null;
        var job = TakeSaveJob();
        if (job != null)
        {
            hasUserMadeProgress = false;
            var work = _pendingSave = BackgroundWork<SaveOutcome>.Run(() => WriteSavedFiles(job));
            while (!work.IsDone) yield return null;
            Report(job, work.Result ?? new SaveOutcome(work.Error, work.Error, work.Error));
        }
        IsSaving = false;
        GoToList();
    }

    private BackgroundWork<SaveOutcome>? _pendingSave;

    private static void Report(SaveJob job, SaveOutcome outcome)
    {
        if (job.ProgressPath == null) Log.Warning("Cannot save progress: savePath is null");
        else if (outcome.ProgressError != null) Log.Error("Failed to save progress: " + outcome.ProgressError);
        else Log.Info(string.Format("Progress saved successfully: {0} regions completed", job.Ids.Length));
        if (outcome.CanvasError != null) Log.Error("Failed to save the painted picture: " + outcome.CanvasError);
        if (outcome.ThumbnailError != null) Log.Error("Failed to save the picture's thumbnail: " + outcome.ThumbnailError);
    }

    /// <summary>
    /// The window closed or the scene went away by another road than the back button: what was
    /// painted is written before the canvas goes, on this thread since nothing comes after; a save
    /// already on its way is waited for.
    /// </summary>
    private void SaveBeforeGoing()
    {
        if (_pendingSave is { IsDone: false } pending && !pending.Wait(TimeSpan.FromSeconds(10)))
            Log.Error("Failed to save progress: the save did not finish in time");
        if (!hasUserMadeProgress || !IsReady) return;
        hasUserMadeProgress = false;
        var job = TakeSaveJob();
        if (job == null) return;
        Log.Info("saving before the picture closes");
        Report(job, WriteSavedFiles(job));
    }

    protected override void OnApplicationQuit() => SaveBeforeGoing();

    private SaveJob? TakeSaveJob()
    {
        if (mainRenderTexture == null || lineArtTexture == null)
        {
            Log.Error("Failed to save progress: the picture has no canvas");
            return null;
        }
        var ids = colorRegions.Where(r => r.isColored).Select(r => r.id).ToArray();
        var name = LineName;
        var path = string.IsNullOrEmpty(progressSavePath) ? null : progressSavePath;
        return new SaveJob(path, CanvasPicturePath(name), ThumbnailPath(name), ids, mainRenderTexture.ReadPixels(),
            lineArtTexture.GetPixels32(), SpecialPixels(), lineArtTexture.Width, lineArtTexture.Height);
    }

    /// <summary>
    /// The special art to compose into saved and exported pictures. A shipped picture's is shading and
    /// belongs to the picture at every stage; a child's own puzzle's is its source picture, opaque, shown
    /// as the reward once every region is painted, so until then the picture is the paint alone.
    /// </summary>
    private Color32[]? SpecialPixels()
    {
        if (Making.OwnPuzzles.IsOwn(StaticInfo.CBNFileName ?? "") && !IsComplete) return null;
        return specialArtTexture is { } s && lineArtTexture is { } l && s.Width == l.Width && s.Height == l.Height && s.HasCpuPixels ? s.GetPixels32() : null;
    }
}
