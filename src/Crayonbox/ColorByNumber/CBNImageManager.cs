using System.Collections;
using System.Text.Json;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// Controller of "CBN Image": the grid of color-by-number pictures, each showing its list image or the
/// thumbnail of the child's painting, with tiles for the maker's other apps placed among them. Tiles
/// are made at once and receive their pictures one after the other.
/// </summary>
public sealed class CBNImageManager : Component
{
    public const string ListFileName = "Color By Number Data/pictures";
    public const string CacheFolderName = "ColorByNumberCache";

    public string imageFolderPath = "Images";
    public Func<SceneObject, CBNImageItem>? imageTemplate;
    public SceneObject? imageContainer;
    public List<CBNImageData> loadedImageData = new();
    public bool enableCrossPromo = true;
    /// <summary>
    /// Counts pictures, not tiles: with 6, the first promotion stands before index 6, so six
    /// pictures come ahead of it.
    /// </summary>
    public int crossPromoSkipFirst = 6;
    /// <summary>
    /// Later promotions repeat every crossPromoInterval + 1 pictures. With 6 and 4 they stand
    /// before indices 6, 11, 16, 21 and 26, since (11 - 6 - 1) % 5 is 4.
    /// </summary>
    public int crossPromoInterval = 4;
    public int maxCrossPromoPerCategory = 5;
    public List<CBNImageItem> spawnedImages = new();
    /// <summary>
    /// Guards LoadImagesAsync against a second run over the same tiles; ReloadList clears it so
    /// that the new run can begin.
    /// </summary>
    public bool isLoadingImages;
    public List<GameData> crossPromoGames = new();
    /// <summary>
    /// The next game to promote. It wraps at the end of crossPromoGames, so it must be set back
    /// whenever that list is replaced.
    /// </summary>
    public int crossPromoGameIndex;
    public List<RectTransform?> safeAreaElements = new();
    public RectTransform? mainCanvas;
    public OwnPuzzlePanel? ownPuzzles;

    /// <summary>True once every tile has had its picture asked for.</summary>
    public bool IsListLoaded { get; private set; }

    protected override void Start()
    {
        SafeArea.ApplySafeArea(Game.Screen, mainCanvas, safeAreaElements);
        // The games must be known before the tiles are made: with an empty list
        // CreateCrossPromoImageItem returns null and the grid gets no promotions.
        InitializeCrossPromoGames();
        SpawnImages();
    }

    protected override void Update()
    {
        if (SceneLoaderManager.instance is { IsLoadingShown: true }) return;
        if (SceneLoaderManager.instance is { HoldsEscape: true }) return;
        if (ownPuzzles is { HoldsEscape: true }) return;
        if (!Game.Input.GetKeyDown(Engine.Input.Key.Escape)) return;
        if (SheetPrintPicker.Instance?.Back() == true) return;
        ReturnToHome();
    }

    /// <summary>The shipped list of pictures, in display order; empty (with a log line) when it cannot be read.</summary>
    public static List<CBNImageData> LoadPictureList(ResourceStore resources)
    {
        if (!resources.TryReadText(ListFileName, out var text, out var error))
        {
            Log.Error("CBNImageManager: the picture list could not be read: " + error);
            return new List<CBNImageData>();
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var list = new List<CBNImageData>();
            // Entries are checked one by one, so a bad one is dropped and the rest stay. From
            // {"pictures":[{"imageName":"fishL"},{"imageName":3},"x"]} only "fishL" is kept. A
            // missing or non-array "pictures" gives an empty list.
            if (doc.RootElement.TryGetProperty("pictures", out var pictures) && pictures.ValueKind == JsonValueKind.Array)
                foreach (var p in pictures.EnumerateArray())
                    if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("imageName", out var n) && n.ValueKind == JsonValueKind.String)
                        list.Add(new CBNImageData { imageName = n.GetString() ?? "" });
            return list;
        }
        // A list whose top is not an object, or a name with a lone surrogate escape, fails as it is read.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Log.Error("CBNImageManager: the picture list is not valid JSON: " + ex.Message);
            return new List<CBNImageData>();
        }
    }

    /// <summary>The child's own puzzles, newest first, then the shipped list.</summary>
    public static List<CBNImageData> LoadAllPictures(ResourceStore resources)
    {
        // Leftovers go before the listing, so that List looks at the folder after the cleanup.
        Making.OwnPuzzles.RemoveLeftovers();
        // The added "L" gives own puzzles the same form of name as shipped ones: "abc" becomes
        // "abcL", and the places that need the puzzle's own name cut the last character off again.
        var list = Making.OwnPuzzles.List().Select(n => new CBNImageData { imageName = n + "L" }).ToList();
        list.AddRange(LoadPictureList(resources));
        return list;
    }

    /// <summary>Whether a list entry (a line-art name) is one of the child's own puzzles.</summary>
    public static bool IsOwnPicture(string imageName) =>
        imageName.Length > 1 && Making.OwnPuzzles.IsOwn(imageName[..^1]);

    /// <summary>Reads the list again (a puzzle was made or removed) and rebuilds the tiles.</summary>
    public void ReloadList()
    {
        // The state is put back before SpawnImages: a set isLoadingImages would make the new
        // LoadImagesAsync leave at once, and the game index returns to 0 so that the promotions
        // start from the first game again. The games themselves are kept as they are.
        loadedImageData = LoadAllPictures(Game.Resources);
        isLoadingImages = false;
        IsListLoaded = false;
        crossPromoGameIndex = 0;
        SpawnImages();
    }

    public void InitializeCrossPromoGames()
    {
        // Promotions are optional: with no catalogue in the scene, or an empty one,
        // crossPromoGames stays as it was.
        var client = Game.Scenes.FindFirst<IGamesCatalogue>();
        if (!enableCrossPromo || client == null) return;
        var games = client.GetAvailableGames();
        if (games.Count == 0)
        {
            Log.Info("CBNImageManager: No cross-promo games available from ServerGamesManager");
            return;
        }
        // A list of its own keeps the round-robin index valid even if the catalogue's list changes
        // later.
        crossPromoGames = new List<GameData>(games);
        crossPromoGameIndex = 0;
    }

    /// <summary>
    /// Changes the games only. Tiles already in the grid stay, and the new games appear when
    /// SpawnImages next runs.
    /// </summary>
    public void RefreshCrossPromoGames() => InitializeCrossPromoGames();

    /// <summary>Whether a promotion tile goes before picture <paramref name="i"/>, with <paramref name="placed"/> placed so far.</summary>
    public bool PromotionBefore(int i, int placed) =>
        enableCrossPromo && placed < maxCrossPromoPerCategory
        && (i == crossPromoSkipFirst || (i > crossPromoSkipFirst && (i - crossPromoSkipFirst - 1) % (crossPromoInterval + 1) == crossPromoInterval));

    /// <summary>
    /// Replaces the whole grid. It relies on loadedImageData being filled, and makes one tile for
    /// each entry with the promotions in between: 12 pictures give 14 tiles, with promotions before
    /// indices 6 and 11.
    /// </summary>
    public void SpawnImages()
    {
        foreach (var tile in spawnedImages)
            if (tile != null && !tile.SceneObject.IsDestroyed) tile.SceneObject.Destroy();
        spawnedImages.Clear();
        var placed = 0;
        for (var i = 0; i < loadedImageData.Count; i++)
        {
            // Only a promotion that was really made counts towards the limit. The picture at index
            // i still gets its own tile below, so no picture is lost to a promotion.
            if (PromotionBefore(i, placed) && CreateCrossPromoImageItem() != null) placed++;
            if (imageTemplate == null || imageContainer == null) continue;
            var tile = imageTemplate(imageContainer);
            // The empty name keeps the tile in its loading state, and OnClick refuses it, until
            // LoadImagesAsync sets the real name.
            tile.SetImageData("");
            spawnedImages.Add(tile);
        }
        // The loading screen goes away here, before any picture has been loaded; the tiles' own
        // indicators cover the rest of the wait.
        SceneLoaderManager.instance?.StopLoading();
        StartTask(LoadImagesAsync(), "picture list");
    }

    public CBNImageItem? CreateCrossPromoImageItem()
    {
        if (imageTemplate == null || imageContainer == null || crossPromoGames.Count == 0) return null;
        var game = crossPromoGames[crossPromoGameIndex];
        // Round robin: two games over five places come out as 0, 1, 0, 1, 0.
        crossPromoGameIndex = (crossPromoGameIndex + 1) % crossPromoGames.Count;
        var tile = imageTemplate(imageContainer);
        tile.SceneObject.Name = "CrossPromo_" + game.package_name;
        tile.SetGameData(game.package_name);
        spawnedImages.Add(tile);
        return tile;
    }

    /// <summary>
    /// Loads one picture at a time and gives up the frame after each tile, so that a long list
    /// doesn't hold up the screen.
    /// </summary>
    public IEnumerator LoadImagesAsync()
    {
        if (isLoadingImages) yield break;
        isLoadingImages = true;
        var regular = 0;
        // Walks a copy, because spawnedImages may be cleared and refilled by a reload while this
        // routine is waiting.
        foreach (var tile in spawnedImages.ToList())
        {
            // A tile destroyed during one of the waits is passed over.
            if (tile == null || !tile.IsAlive) continue;
            if (tile.isCrossPromo)
            {
                // Promotions don't move the picture counter and aren't waited for: the tile is
                // registered with the catalogue and the loop goes on after a frame.
                LoadCrossPromoTexture(tile);
                yield return WaitEndOfFrame.Instance;
            }
            else if (regular < loadedImageData.Count)
            {
                tile.SetImageData(loadedImageData[regular].imageName);
                tile.SceneObject.Name = "Picture " + loadedImageData[regular].imageName;
                yield return LoadSavedProgressTextureAsync(tile);
                regular++;
                yield return WaitEndOfFrame.Instance;
            }
            else yield return WaitEndOfFrame.Instance;
        }
        isLoadingImages = false;
        IsListLoaded = true;
    }

    /// <summary>
    /// For "fishL" this is "fishL_thumbnail.png" in the cache folder, so the key is the list name
    /// with its last letter, not the name of the opened picture.
    /// </summary>
    public static string ThumbnailPath(string imageName) => Path.Combine(StaticInfo.RootPath, CacheFolderName, imageName + "_thumbnail.png");

    /// <summary>A thumbnail with a longer side than this is not one the game wrote; it is refused from its header.</summary>
    public const int ThumbnailLargestSide = 1024;

    public IEnumerator LoadSavedProgressTextureAsync(CBNImageItem item)
    {
        var path = ThumbnailPath(item.imageName);
        if (SavedFiles.IsThere(path))
        {
            var read = BackgroundWork<byte[]>.Run(() => SavedFiles.TryRead(path, SavedFiles.ThumbnailMaxBytes, out var b, out var e) ? b : throw new IOException(e));
            while (!read.IsDone) yield return null;
            string? error = read.Error;
            if (read.Result is { } bytes)
            {
                var request = TextureStore.Decode(path, bytes, maxSide: CbnArtwork.ThumbnailSize, refuseAbove: ThumbnailLargestSide);
                if (!request.IsDone) yield return request;
                if (request.Texture != null)
                {
                    if (item.IsAlive) item.OnOwnedTextureLoaded(request.Texture);
                    else request.Texture.Release();
                    yield break;
                }
                error = request.Error;
            }
            // The tile shows the picture itself instead and opens as always; the game makes a new
            // thumbnail when the child leaves the picture.
            Log.Error("Failed to load texture from " + path + ": " + error);
            SavedFiles.KeepAside(path, "CBNImageManager: ");
            if (!item.IsAlive) yield break;
        }
        if (IsOwnPicture(item.imageName))
        {
            // A child's own puzzle shows its line art until it has a painted thumbnail.
            var own = TextureStore.LoadFile(Making.OwnPuzzles.LineArtFile(item.imageName[..^1]));
            if (!own.IsDone) yield return own;
            if (own.Texture == null) Log.Warning("Failed to load image: " + item.imageName + ": " + own.Error);
            else if (item.IsAlive) item.OnOwnedTextureLoaded(own.Texture);
            else own.Texture.Release();
            yield break;
        }
        var picture = Game.Textures.Load(imageFolderPath + "/" + item.imageName, sceneOnly: true);
        if (!picture.IsDone) yield return picture;
        if (!item.IsAlive) yield break;
        if (picture.Texture != null)
        {
            item.OnTextureLoaded(picture.Texture);
            yield break;
        }
        Log.Warning("Failed to load image: " + item.imageName);
        // Without a list image the tile shows the picture's line art, so it can still be opened.
        if (item.imageName.Length < 2) yield break;
        var line = Game.Textures.Load(ColorByNumberManager.LineArtPath(item.imageName[..^1]), sceneOnly: true);
        if (!line.IsDone) yield return line;
        if (item.IsAlive && line.Texture != null) item.OnTextureLoaded(line.Texture);
    }

    public void LoadCrossPromoTexture(CBNImageItem? imageItem)
    {
        if (imageItem == null)
        {
            Log.Error("CBNImageManager: ImageItem is null in LoadCrossPromoTexture");
            return;
        }
        if (string.IsNullOrEmpty(imageItem.packageName))
        {
            Log.Error("CBNImageManager: Could not extract package name from " + imageItem.Name);
            imageItem.OnTextureLoaded(null);
            return;
        }
        var client = Game.Scenes.FindFirst<IGamesCatalogue>();
        if (client == null)
        {
            Log.Error("CBNImageManager: ServerGamesManager instance is null");
            imageItem.OnTextureLoaded(null);
            return;
        }
        client.RegisterImageItemForCallback(imageItem);
    }

    public void ReturnToHome()
    {
        Log.Info("Returning to home screen");
        if (CBNGameSound.Instance is { IsDestroyed: false } sound) sound.SceneObject.Destroy();
        SceneLoaderManager.instance?.LoadScene(SceneNames.Home, true, SceneLoaderManager.PopUpType.Ad);
    }

    public List<string> GetLoadedImageNames() => loadedImageData.Select(d => d.imageName).ToList();

    /// <summary>
    /// Removes one entry, the last with that name, and does nothing when there is none. Tiles
    /// already made are not touched.
    /// </summary>
    public void RemoveImageFromList(string imageName)
    {
        var i = loadedImageData.FindLastIndex(d => d.imageName == imageName);
        if (i >= 0) loadedImageData.RemoveAt(i);
    }

    public void ClearImageList() => loadedImageData.Clear();
}
