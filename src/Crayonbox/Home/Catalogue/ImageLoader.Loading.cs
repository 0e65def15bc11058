using System.Collections;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Home.Catalogue;

public sealed partial class ImageLoader
{
    public void OnCategoryTabClicked(int categoryIndex)
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        if (categoryIndex < 0 || categoryIndex >= categories.Count)
        {
            Log.Warning(string.Format("ImageLoader: Invalid category index: {0}", categoryIndex));
            return;
        }
        foreach (var c in _containers) c?.SetActive(false);
        if (categoryIndex < _containers.Count && _containers[categoryIndex] is { } container)
        {
            container.SetActive(true);
            SetScrollContent(container);
            StartTask(LoadTexturesForCategoryIfNeeded(categoryIndex), "category " + categoryIndex);
            Shown(categoryIndex);
            Log.Info("ImageLoader: Switched to category: " + categories[categoryIndex].categoryName);
        }
    }

    public IEnumerator LoadTexturesForCategoryIfNeeded(int categoryIndex)
    {
        if (!loadedCategories.Contains(categoryIndex)) yield return LoadTexturesForCategory(categoryIndex);
    }

    public IEnumerator LoadTexturesForCategory(int categoryIndex)
    {
        if (categoryIndex < 0 || categoryIndex >= categories.Count)
        {
            Log.Error(string.Format("ImageLoader: Invalid category index: {0}", categoryIndex));
            yield break;
        }
        // Mark it at once, so a second tap on the tab while it loads starts nothing new.
        loadedCategories.Add(categoryIndex);
        _filling.Add(categoryIndex);
        try
        {
            var fill = FillCategory(categoryIndex);
            while (fill.MoveNext()) yield return fill.Current;
        }
        finally
        {
            _filling.Remove(categoryIndex);
        }
        if (!_recent.Contains(categoryIndex)) _recent.Add(categoryIndex);
        KeepWithinBudget();
    }

    private IEnumerator FillCategory(int categoryIndex)
    {
        StaticInfo.CategoryIndex = categoryIndex;
        var category = categories[categoryIndex];
        var container = categoryIndex < _containers.Count ? _containers[categoryIndex] : null;
        if (container == null) yield break;
        var tiles = container.GetComponentsInChildren<ImageItem>(includeInactive: true);
        var valid = category.images.Where(i => i != null && !string.IsNullOrEmpty(i.name)).ToList();
        // Start decoding every picture now, on worker threads; the tiles still receive them one
        // after the other, in order, each a small upload once decoded.
        if (!OwnPages.IsOwnCategory(category.categoryName))
            foreach (var image in valid) Game.Textures.Load(PicturePath(category.categoryName, image.name), maxSide: TileTextureSize);
        var counter = 0;
        var frameWork = System.Diagnostics.Stopwatch.StartNew();
        foreach (var tile in tiles)
        {
            if (tile.isCrossPromo) { LoadCrossPromoTexture(tile); continue; }
            if (counter >= valid.Count) break;
            yield return LoadTextureForImage(tile, valid[counter], category.categoryName);
            counter++;
            // Pictures that are already decoded go up several a frame, but never more than a few
            // milliseconds' worth, so scrolling stays smooth while a category fills.
            if (frameWork.ElapsedMilliseconds >= 4)
            {
                yield return null;
                frameWork.Restart();
            }
        }
    }

    public IEnumerator LoadTextureForImage(ImageItem item, ImageData data, string categoryName)
    {
        var path = PicturePath(categoryName, data.name);
        var thumb = LoadSavedDrawingAsync(categoryName + "_" + data.name);
        if (thumb != null)
        {
            if (!thumb.IsDone) yield return thumb;
            if (thumb.Texture != null)
            {
                if (item.IsAlive) item.OnOwnedTextureLoaded(thumb.Texture);
                else thumb.Texture.Release();
                yield break;
            }
            Log.Error("ImageLoader: Failed to load image data from: " + thumb.What);
            Log.Warning("ImageLoader: the saved thumbnail cannot be used (" + thumb.Error + "); the tile shows the line art");
        }
        if (OwnPages.IsOwnCategory(categoryName))
        {
            // a page made from the child's own picture: read from the data folder, the tile's own texture
            var file = TextureStore.LoadFile(OwnPages.LineArtFile(data.name), maxSide: TileTextureSize);
            if (!file.IsDone) yield return file;
            if (file.Texture == null)
            {
                Log.Error("ImageLoader: Failed to load texture at path: " + file.What + " (" + file.Error + ")");
                if (item.IsAlive) item.OnTextureLoaded(null);
            }
            else if (item.IsAlive) item.OnOwnedTextureLoaded(file.Texture);
            else file.Texture.Release();
            yield break;
        }
        var request = Game.Textures.Load(path, maxSide: TileTextureSize);
        // Already decoded (started with the category): hand it over in this frame.
        if (!request.IsDone) yield return request;
        if (!item.IsAlive) yield break;
        if (request.Texture == null)
        {
            Log.Error("ImageLoader: Failed to load texture at path: " + path + " (" + request.Error + ")");
            item.OnTextureLoaded(null);
        }
        else item.OnTextureLoaded(request.Texture);
    }

    /// <summary>
    /// Saved thumbnails are written 300 pixels square; a file much larger is not one of ours and is
    /// refused from its header, so the tile shows the line art instead.
    /// </summary>
    public const int MaxSavedThumbnailSide = 1024;

    /// <summary>Tiles show pictures at most this big, so a category of line art stays light on the GPU.</summary>
    public const int TileTextureSize = 384;

    public string GetThumbnailFolderPath() => StaticInfo.ThumbnailFolder;

    private string PicturePath(string categoryName, string picture) => categoriesFolderName + "/" + categoryName + "/" + picture;

    /// <summary>
    /// Starts decoding the tile pictures of one category before Home exists (while the splash shows),
    /// so the first page is ready sooner; the requests are the ones the catalogue asks for later.
    /// </summary>
    public static void Prefetch(Game game, CatalogueData data, int categoryIndex)
    {
        if (categoryIndex < 0 || categoryIndex >= data.categories.Count) return;
        var category = data.categories[categoryIndex];
        foreach (var image in category.images)
            if (!string.IsNullOrEmpty(image?.name))
                game.Textures.Load(data.categoriesFolderName + "/" + category.categoryName + "/" + image.name, maxSide: TileTextureSize);
    }

    /// <summary>
    /// Starts decoding a saved thumbnail off the main thread; null when there is none to use (with the
    /// reason logged for an empty or unreadable file).
    /// </summary>
    public TextureRequest? LoadSavedDrawingAsync(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Warning("ImageLoader: Cannot load saved drawing - filename is null or empty");
            return null;
        }
        var path = Path.Combine(GetThumbnailFolderPath(), fileName + "_thumbnail.png");
        if (!FileIo.TryReadAllBytes(path, ReadLimits.Picture, out var bytes, out var failure, out var error))
        {
            if (failure != FileReadFailure.Missing) Log.Error("ImageLoader: Error reading saved drawing file '" + path + "': " + error);
            return null;
        }
        if (bytes.Length == 0)
        {
            Log.Warning("ImageLoader: Saved drawing file is empty: " + path);
            return null;
        }
        return TextureStore.Decode(path, bytes, maxSide: TileTextureSize, refuseAbove: MaxSavedThumbnailSide);
    }

    /// <summary>Reads and decodes a saved thumbnail now; the caller owns the texture.</summary>
    public bool LoadSavedDrawing(string fileName, out Texture? texture)
    {
        var request = LoadSavedDrawingAsync(fileName);
        texture = request?.Wait();
        if (request != null && texture == null) Log.Error("ImageLoader: Failed to load image data from: " + request.What);
        return texture != null;
    }

    public void LoadCrossPromoTexture(ImageItem? item)
    {
        if (item == null)
        {
            Log.Error("ImageLoader: ImageItem is null in LoadCrossPromoTexture");
            return;
        }
        if (string.IsNullOrEmpty(item.packageName))
        {
            Log.Error("ImageLoader: Could not extract package name from " + item.Name);
            item.OnTextureLoaded(null);
            return;
        }
        var client = Game.Scenes.FindFirst<IGamesCatalogue>();
        if (client == null)
        {
            Log.Error("ImageLoader: ServerGamesManager instance is null");
            item.OnTextureLoaded(null);
            return;
        }
        client.RegisterImageItemForCallback(item);
    }
}
