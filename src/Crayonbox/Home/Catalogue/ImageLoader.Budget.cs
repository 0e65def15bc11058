using Crayonbox.Engine.Graphics;

namespace Crayonbox.Home.Catalogue;

/// <summary>
/// The tiles of every category a child has looked at would otherwise stay in memory for the whole run
/// (a category of line art and thumbnails is about 10 MB of textures). The category on screen keeps
/// its pictures; the others are kept, most recently shown first, while they fit in
/// <see cref="TileBudgetBytes"/>, and the rest give their pictures back. A category whose pictures were
/// given back loads them again when its tab is tapped, its tiles showing the spinner meanwhile, as
/// on its first showing.
/// </summary>
public sealed partial class ImageLoader
{
    /// <summary>What the tiles of categories not on screen may hold: about two categories.</summary>
    public const long TileBudgetBytes = 20L << 20;

    /// <summary>Categories with pictures, most recently shown first.</summary>
    private readonly List<int> _recent = new();
    /// <summary>Categories whose fill is running: their tiles are still being handed pictures.</summary>
    private readonly HashSet<int> _filling = new();
    private int _shown = -1;

    /// <summary>The category whose grid is on the page.</summary>
    public int ShownCategory => _shown;

    private void Shown(int categoryIndex)
    {
        _shown = categoryIndex;
        _recent.Remove(categoryIndex);
        _recent.Insert(0, categoryIndex);
        KeepWithinBudget();
    }

    /// <summary>The bytes of the textures a category's tiles hold: the pictures shown and the line art kept for them.</summary>
    public long CategoryTextureBytes(int categoryIndex)
    {
        if (categoryIndex < 0 || categoryIndex >= _containers.Count || _containers[categoryIndex] is not { } container) return 0;
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var tile in container.GetComponentsInChildren<ImageItem>(includeInactive: true))
        {
            if (tile.isCrossPromo) continue;
            if (tile.ShownTexture is { IsReleased: false } shown) textures.Add(shown);
            var request = StoredPicture(categoryIndex, tile.imageName);
            if (request is { IsDone: true, Texture: { IsReleased: false } art }) textures.Add(art);
        }
        return textures.Sum(t => 4L * t.Width * t.Height);
    }

    private TextureRequest? StoredPicture(int categoryIndex, string picture)
    {
        var path = PicturePath(categories[categoryIndex].categoryName, picture);
        return Game.Textures.Contains(path, maxSide: TileTextureSize) ? Game.Textures.Load(path, maxSide: TileTextureSize) : null;
    }

    private void KeepWithinBudget()
    {
        long kept = 0;
        foreach (var c in _recent.ToArray())
        {
            if (c == _shown || _filling.Contains(c)) continue;
            kept += CategoryTextureBytes(c);
            if (kept > TileBudgetBytes) Unload(c);
        }
    }

    /// <summary>Gives a category's pictures back; its tiles show the spinner until it is shown again.</summary>
    private void Unload(int categoryIndex)
    {
        _recent.Remove(categoryIndex);
        loadedCategories.Remove(categoryIndex);
        if (_containers[categoryIndex] is { } container)
            foreach (var tile in container.GetComponentsInChildren<ImageItem>(includeInactive: true))
                if (!tile.isCrossPromo) tile.ClearPicture();
        ReleaseStoredPictures(categoryIndex);
    }

    private void ReleaseStoredPictures(int categoryIndex)
    {
        if (categories[categoryIndex] is not { } category) return;
        foreach (var image in category.images)
            if (!string.IsNullOrEmpty(image?.name))
                Game.Textures.Release(PicturePath(category.categoryName, image.name), maxSide: TileTextureSize);
    }

    /// <summary>
    /// The page goes: the tiles take their thumbnails with them, and the shared line art of every
    /// category but the one on screen (which the way back from a picture opens again) goes too.
    /// </summary>
    private void ReleaseTilesOnLeaving()
    {
        foreach (var c in _recent)
            if (c != _shown && c < categories.Count) ReleaseStoredPictures(c);
        _recent.Clear();
    }
}
