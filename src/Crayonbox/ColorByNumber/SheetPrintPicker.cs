using Crayonbox.Engine.Core;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// Printing puzzles from the color-by-number list to paint with real crayons, for the grown-ups: the
/// band's print button asks for the parent gate, then a tap on a puzzle prints its sheet (line art,
/// numbers and numbered swatches) instead of opening it, until Done, Escape or leaving the list.
/// </summary>
public sealed class SheetPrintPicker : PrintPickingMode<SheetPrintPicker>
{
    /// <summary>A puzzle tapped while picking ("fishL" is the puzzle "fish"): its sheet goes to the printer.</summary>
    public void Pick(string listImageName)
    {
        if (string.IsNullOrEmpty(listImageName) || listImageName.Length < 2) return;
        var panel = SceneLoaderManager.instance?.printPanel;
        if (panel == null)
        {
            Log.Warning("SheetPrintPicker: no print card; nothing printed");
            return;
        }
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        var name = listImageName[..^1];
        var resources = Game.Resources;
        panel.Print(name, () => ReadSheet(resources, name));
    }

    /// <summary>The puzzle's sheet; throws when its line art or region data cannot be read.</summary>
    public static DecodedImage ReadSheet(ResourceStore resources, string name)
    {
        byte[] art, data;
        if (Making.OwnPuzzles.IsOwn(name))
        {
            art = ReadFile(Making.OwnPuzzles.LineArtFile(name), ReadLimits.Picture);
            data = ReadFile(Making.OwnPuzzles.DataFile(name), ReadLimits.Picture);
        }
        else
        {
            art = ReadResource(resources, ColorByNumberManager.LineArtPath(name), ResourceStore.ImageExtensions);
            data = ReadResource(resources, ColorByNumberManager.RegionDataPath(name), [".json"]);
        }
        if (!ImageCodec.TryDecode(art, out var lineArt, out var bad)) throw new InvalidDataException(bad);
        ColorByNumberManager.OptimizedRegionData regions;
        try { regions = ColorByNumberManager.ParseRegionData(System.Text.Encoding.UTF8.GetString(data)); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
            throw new InvalidDataException("the puzzle's numbers cannot be read: " + e.Message);
        }
        if (regions.colorGroups == null || regions.colorGroups.Count == 0 || regions.regions == null)
            throw new InvalidDataException("the puzzle has no colors");
        return NumberSheet.Render(lineArt, regions);
    }

    private static byte[] ReadFile(string file, long limit)
    {
        if (!FileIo.TryReadAllBytes(file, limit, out var bytes, out _, out var error))
            throw new IOException(error ?? "there is no file " + file);
        return bytes;
    }

    private static byte[] ReadResource(ResourceStore resources, string path, IReadOnlyList<string> extensions)
    {
        if (!resources.TryReadBytes(path, out var bytes, out var error, extensions))
            throw new IOException(error ?? "there is no resource " + path);
        return bytes;
    }

    /// <summary>Escape while picking ends picking; true when it did.</summary>
    public bool Back()
    {
        if (!IsOn) return false;
        Done();
        return true;
    }
}
