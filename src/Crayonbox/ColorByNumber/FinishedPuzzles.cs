using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// The color-by-number pictures the child has finished, shipped and own alike: a picture counts once
/// its saved progress lists every region of its data, and its painted thumbnail stands for it. Reads
/// files only, so it runs on a worker.
/// </summary>
public static class FinishedPuzzles
{
    public const string ProgressSuffix = "_progress.json";

    /// <summary>One finished picture: its thumbnail and when it was saved.</summary>
    public sealed record Finished(string Name, string ThumbnailPath, DateTime SavedUtc);

    /// <summary>The finished pictures, in no particular order; anything unreadable is passed over with a log line.</summary>
    public static List<Finished> List(ResourceStore resources)
    {
        var found = new List<Finished>();
        var folder = Path.Combine(StaticInfo.RootPath, ColorByNumberManager.ProgressFolderName);
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return found;
            files = Directory.GetFiles(folder, "*" + ProgressSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("FinishedPuzzles: the saved progress could not be listed: " + e.Message);
            return found;
        }
        foreach (var file in files)
        {
            var name = Path.GetFileName(file)[..^ProgressSuffix.Length];
            if (name.Length == 0) continue;
            var thumbnail = ColorByNumberManager.ThumbnailPath(ColorByNumberManager.LineArtName(name));
            if (!File.Exists(thumbnail)) continue;
            if (IsFinished(resources, name, file)) found.Add(new Finished(name, thumbnail, File.GetLastWriteTimeUtc(thumbnail)));
        }
        return found;
    }

    /// <summary>Whether the progress at <paramref name="progressPath"/> fills every region of the picture's data.</summary>
    public static bool IsFinished(ResourceStore resources, string name, string progressPath)
    {
        try
        {
            if (!SavedFiles.TryRead(progressPath, SavedFiles.ProgressMaxBytes, out var bytes, out var error)) throw new IOException(error);
            var (filled, _) = ColorByNumberManager.ParseProgress(System.Text.Encoding.UTF8.GetString(bytes));
            if (!TryReadRegionData(resources, name, out var text)) return false;
            var regions = ColorByNumberManager.ParseRegionData(text).regions;
            return regions is { Count: > 0 } && regions.All(r => r != null && filled.Contains(r.id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            Log.Warning("FinishedPuzzles: the saved progress of " + name + " could not be read: " + e.Message);
            return false;
        }
    }

    private static bool TryReadRegionData(ResourceStore resources, string name, out string text)
    {
        text = "";
        if (Making.OwnPuzzles.IsOwn(name))
        {
            var path = Making.OwnPuzzles.DataFile(name);
            // A progress file can outlive its own puzzle for a moment while it is deleted.
            if (!File.Exists(path)) return false;
            text = File.ReadAllText(path);
            return true;
        }
        // A name that is not a shipped picture (or not a resource path at all) is refused by the store.
        return resources.TryReadText(ColorByNumberManager.RegionDataPath(name), out text, out _);
    }
}
