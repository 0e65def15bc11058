using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Home;

/// <summary>
/// Printing blank pictures from the picture list, for the grown-ups. The print button in the list's
/// top band asks for the parent gate, then the list turns into a picker: every picture wears a
/// printer badge and a tap prints its line art instead of opening it, as many as wanted, until Done,
/// Escape or leaving the list. The child's own taps on the pictures are never taken by a small
/// button of their own.
/// </summary>
public sealed class PrintPicker : PrintPickingMode<PrintPicker>
{
    /// <summary>Where the tiles are (the catalogue's containers).</summary>
    public SceneObject? tilesRoot;

    protected override void PickingChanged(bool on)
    {
        if (tilesRoot != null)
            foreach (var tile in tilesRoot.GetComponentsInChildren<ImageItem>(includeInactive: true)) tile.ShowPrintBadge(on);
    }

    /// <summary>A picture tapped while picking: its line art goes to the printer, titled with its name.</summary>
    public void Pick(ImageItem tile)
    {
        if (tile.isCrossPromo || string.IsNullOrEmpty(tile.imageName) || string.IsNullOrEmpty(tile.categoryName)) return;
        var panel = SceneLoaderManager.instance?.printPanel;
        if (panel == null)
        {
            Log.Warning("PrintPicker: no print card; nothing printed");
            return;
        }
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        var resources = Game.Resources;
        var path = "Images/" + tile.categoryName + "/" + tile.imageName;
        // a page made from the child's own picture lives in the data folder
        if (OwnPages.IsOwnCategory(tile.categoryName)) panel.Print(tile.imageName, () => ReadOwnPage(OwnPages.LineArtFile(tile.imageName)));
        else panel.Print(tile.imageName, () => ReadPicture(resources, path));
    }

    private static DecodedImage ReadOwnPage(string file)
    {
        if (!FileIo.TryReadAllBytes(file, ReadLimits.Picture, out var bytes, out _, out var error))
            throw new IOException(error ?? "there is no picture " + file);
        if (!ImageCodec.TryDecode(bytes, out var image, out var bad)) throw new InvalidDataException(bad);
        return image;
    }

    private static DecodedImage ReadPicture(ResourceStore resources, string path)
    {
        if (!resources.TryReadBytes(path, out var bytes, out var error, ResourceStore.ImageExtensions))
            throw new IOException(error ?? "there is no picture " + path);
        if (!ImageCodec.TryDecode(bytes, out var image, out var bad)) throw new InvalidDataException(bad);
        return image;
    }

    /// <summary>Escape while picking ends picking; true when it did.</summary>
    public bool Back()
    {
        if (!IsOn) return false;
        Done();
        return true;
    }
}
