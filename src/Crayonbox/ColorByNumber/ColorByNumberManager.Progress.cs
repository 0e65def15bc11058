using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.ColorByNumber;

// Saved progress: which regions are filled (a small JSON file), the canvas as painted (a PNG) and a
// thumbnail for the picture list, kept in the data folder with the rest of the child's work. They are
// read on a worker while the picture loads and written on a worker while the child paints and when
// the child leaves (see the saving part); every file is replaced atomically. The progress file carries
// a hash of the canvas picture it was written with, so a canvas that does not belong to it (a save cut
// short between two files) is never shown: the filled regions are painted again from the picture's
// data instead. A file that cannot be read is moved aside; a canvas without readable progress beside
// it still shows the child's work, and the filled regions are read off its pixels.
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
        // A picture the disk refused last time is still in memory, newer than anything on the disk.
        if (FindUnwritten(SaveKey) is { } unwritten)
        {
            _fromMemory = true;
            Log.Warning("The last save of " + LineName + " did not reach the disk; the picture opens as it was painted");
            _savedRead = BackgroundWork<SavedState>.Run(() => FromMemory(unwritten));
            return;
        }
        _savedRead = BackgroundWork<SavedState>.Run(() => ReadSavedState(progress, canvas));
    }

    // The picture opened from memory, not from the disk.
    private bool _fromMemory;

    private static SavedState FromMemory(UnwrittenWork work)
    {
        var hash = Hash(work.CanvasPng);
        var s = new SavedState { ProgressFound = true, Ids = work.Ids.ToHashSet(), CanvasHashInProgress = hash, CanvasFound = true, CanvasHash = hash };
        if (ImageCodec.TryDecode(work.CanvasPng, out var image, out var error)) s.Canvas = image;
        else s.CanvasError = error;
        return s;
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
        if (SavedFiles.IsThere(progressPath))
        {
            s.ProgressFound = true;
            try
            {
                if (!SavedFiles.TryRead(progressPath, SavedFiles.ProgressMaxBytes, out var bytes, out var error)) throw new IOException(error);
                (s.Ids, s.CanvasHashInProgress) = ParseProgress(Encoding.UTF8.GetString(bytes));
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or FormatException or ArgumentException)
            {
                s.ProgressError = e.Message;
                // Kept for a look later; the next save writes a good one in its place.
                SavedFiles.KeepAside(progressPath);
            }
        }
        if (SavedFiles.IsThere(canvasPath))
        {
            s.CanvasFound = true;
            if (!SavedFiles.TryRead(canvasPath, SavedFiles.CanvasMaxBytes, out var bytes, out var readError)) s.CanvasError = readError;
            else
            {
                s.CanvasHash = Hash(bytes);
                if (ImageCodec.TryDecode(bytes, out var image, out var error)) s.Canvas = image;
                else s.CanvasError = error;
            }
            if (s.CanvasError != null) SavedFiles.KeepAside(canvasPath);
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
        if (s.Canvas == null)
        {
            Log.Error("Failed to load texture from " + path + ": " + s.CanvasError);
            return;
        }
        if (s.Canvas.Width != lineArtTexture.Width || s.Canvas.Height != lineArtTexture.Height)
        {
            Log.Error($"Failed to load texture from {path}: it is {s.Canvas.Width}x{s.Canvas.Height} pixels, the picture {lineArtTexture.Width}x{lineArtTexture.Height}");
            s.Canvas = null;
            SavedFiles.KeepAside(path);
            return;
        }
        if (!s.ProgressFound || s.ProgressError != null)
        {
            // The canvas is the child's work as it was saved: the filled regions are read off it.
            Log.Warning("The saved canvas " + path + " has no readable progress beside it; the filled regions are read off the canvas");
            _regionsFromCanvas = true;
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

    // The progress is read off the saved canvas at start, not from a progress file.
    private bool _regionsFromCanvas;

    /// <summary>
    /// The regions the saved canvas shows filled: the pixel at a region's label point is opaque and
    /// within <see cref="CanvasColorTolerance"/> of the region's color in each channel (the canvas holds
    /// only paint, on transparent).
    /// </summary>
    private HashSet<int> RegionsShownOnCanvas(List<RegionRecord> regions)
    {
        var ids = new HashSet<int>();
        if (_saved?.Canvas is not { } canvas) return ids;
        foreach (var r in regions)
        {
            if (r == null || !colorIndexToColor.TryGetValue(r.colorIndex, out var color)) continue;
            int x = Math.Clamp(r.centerX, 0, canvas.Width - 1), y = Math.Clamp(r.centerY, 0, canvas.Height - 1);
            // Decoded rows run top to bottom; picture pixels count rows from the bottom.
            var i = ((canvas.Height - 1 - y) * canvas.Width + x) * 4;
            var want = color.ToColor32();
            var px = canvas.Rgba;
            if (px[i + 3] >= 128 && Math.Abs(px[i] - want.R) <= CanvasColorTolerance && Math.Abs(px[i + 1] - want.G) <= CanvasColorTolerance
                && Math.Abs(px[i + 2] - want.B) <= CanvasColorTolerance)
                ids.Add(r.id);
        }
        Log.Info($"Read {ids.Count} filled regions off the saved canvas");
        return ids;
    }

    /// <summary>How far a canvas pixel may be from its region's color and still count as painted.</summary>
    public const int CanvasColorTolerance = 64;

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
