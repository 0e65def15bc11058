using System.Numerics;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Ui;

namespace Crayonbox.Gallery;

/// <summary>
/// The child's gallery: a wall of every finished work, newest first, that a tap opens full screen, a
/// slideshow, and the grown-ups' print, share, folder and wastebasket behind the gate. The works are
/// listed on a worker at every visit, so one removed outside the app is gone the next time; only the
/// rows in view have tiles, and a tile's thumbnail is made (once, then kept in the cache) as it comes
/// into view, so a wall of hundreds opens at once and scrolls without a hitch.
/// </summary>
public sealed partial class GalleryManager : Component
{
    public static GalleryManager? Instance { get; private set; }

    public RectTransform? mainCanvas;
    public List<RectTransform?> safeAreaElements = new();
    public RectTransform? wallViewport;
    public RectTransform? wallContent;
    public ScrollView? wallScroll;
    public Label? emptyMessage;
    public Button? slideshowButton;
    /// <summary>Makes one tile on the wall; its click goes to the action.</summary>
    public Func<SceneObject, Action, GalleryTile>? makeTile;

    public static readonly Vector2 CellSize = new(250, 250);
    public const float Spacing = 28;
    public const float Padding = 20;
    /// <summary>Thumbnails made or read at once.</summary>
    public const int ThumbnailsAtOnce = 3;
    /// <summary>Thumbnails kept in memory beyond those in view (80 of at most 320 × 320: about 30 MB).</summary>
    public const int ThumbnailsKept = 80;

    private readonly List<GalleryTile> _tiles = new();
    private readonly Dictionary<string, Texture> _thumbnails = new();
    private readonly Dictionary<string, BackgroundWork<DecodedImage?>> _making = new();
    private BackgroundWork<List<Work>>? _listing;
    private List<Work>? _works;
    private int _columns = 1;

    /// <summary>The works on the wall, newest first; empty while they are being found.</summary>
    public IReadOnlyList<Work> Works => _works ?? (IReadOnlyList<Work>)Array.Empty<Work>();

    /// <summary>True once the works are listed.</summary>
    public bool IsListed => _works != null;

    public IReadOnlyList<GalleryTile> Tiles => _tiles;

    /// <summary>Thumbnails being made or read now.</summary>
    public int ThumbnailsPending => _making.Count;

    /// <summary>Thumbnails made from the work this visit (not found in the cache).</summary>
    public int ThumbnailsMade { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        ApplySafeArea();
        var album = Game.Gallery.AlbumFolder(StaticInfo.ArtworkAlbum);
        var resources = Game.Resources;
        _listing = BackgroundWork<List<Work>>.Run(() => GalleryWorks.Find(album, resources));
        Game.RequestFrame();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        foreach (var t in _thumbnails.Values) t.Release();
        _thumbnails.Clear();
        _making.Clear();
        ReleaseViewer();
        ReleaseSlides();
    }

    public void ApplySafeArea() => SafeArea.ApplySafeArea(Game.Screen, mainCanvas, safeAreaElements);

    protected override void Update()
    {
        if (_listing is { IsDone: true } listing)
        {
            _listing = null;
            _works = listing.Result ?? new List<Work>();
            if (listing.Error != null) Log.Warning("Gallery: the works could not be listed: " + listing.Error);
            Log.Info($"Gallery: {_works.Count} works");
            // The wall is up: its tiles fill in as their thumbnails come.
            SceneLoaderManager.instance?.StopLoading();
            emptyMessage?.SceneObject.SetActive(_works.Count == 0);
            slideshowButton?.SceneObject.SetActive(_works.Count > 0);
            Game.RequestFrame();
        }
        else if (_listing != null) Game.RequestFrame();
        HandleKeys();
        if (IsViewing) UpdateViewer();
        if (IsSlideshowOn) UpdateSlideshow();
        LayoutWall();
        PollThumbnails();
    }

    private void HandleKeys()
    {
        var input = Game.Input;
        if (!input.GetKeyDown(Key.Escape) || SceneLoaderManager.instance is { IsLoadingShown: true }) return;
        // The gate and the print card answer Escape themselves.
        if (SceneLoaderManager.instance is { HoldsEscape: true }) return;
        if (sharePanel is { IsShown: true }) sharePanel.Close();
        else if (confirmPanel is { ActiveSelf: true }) ShowConfirm(false);
        else if (IsSlideshowOn) StopSlideshow();
        else if (IsViewing) CloseViewer();
        else GoHome();
    }

    public void GoHome()
    {
        Play(SoundType.OnClose);
        SceneLoaderManager.instance?.LoadScene(SceneNames.Home, true, SceneLoaderManager.PopUpType.None);
    }

    private static void Play(SoundType t) => SoundEffectManager.Instance?.Play(t);

    /// <summary>The tile showing a work, when it is in view.</summary>
    public GalleryTile? TileFor(int index) => _tiles.FirstOrDefault(t => t.Index == index && t.Object.ActiveSelf);

    /// <summary>Scrolls the wall so the work's row is in view.</summary>
    public void ScrollTo(int index)
    {
        if (wallContent == null || wallViewport == null || index < 0) return;
        var view = wallViewport.Rect.Height;
        var top = Padding + index / _columns * (CellSize.Y + Spacing);
        var offset = wallContent.AnchoredPosition.Y;
        if (top - Padding < offset) offset = top - Padding;
        else if (top + CellSize.Y + Padding > offset + view) offset = top + CellSize.Y + Padding - view;
        wallContent.AnchoredPosition = new Vector2(wallContent.AnchoredPosition.X, Math.Max(0, offset));
        if (wallScroll != null) wallScroll.Velocity = Vector2.Zero;
        Game.RequestFrame();
    }

    /// <summary>Only the rows in view have tiles; as the wall scrolls the same tiles show other works.</summary>
    private void LayoutWall()
    {
        if (wallViewport == null || wallContent == null || makeTile == null) return;
        var grid = new TileGrid(Works.Count, CellSize, Padding, Spacing, wallViewport.Rect.Size, wallContent.AnchoredPosition.Y);
        _columns = grid.Columns;
        if (MathF.Abs(wallContent.SizeDelta.Y - grid.ContentHeight) > 0.01f) wallContent.SizeDelta = new Vector2(0, grid.ContentHeight);
        while (_tiles.Count < grid.Wanted)
        {
            GalleryTile? made = null;
            made = makeTile(wallContent.SceneObject, () => { if (made != null) OpenWork(made.Index); });
            made.Object.SetActive(false);
            _tiles.Add(made);
        }
        for (var k = 0; k < _tiles.Count; k++)
        {
            var tile = _tiles[k];
            var index = grid.EntryOf(k);
            if (index < 0)
            {
                if (tile.Object.ActiveSelf) Unbind(tile);
                continue;
            }
            var rt = UiKit.Rect(tile.Object);
            var at = grid.PlaceOf(index);
            if (rt.AnchoredPosition != at) rt.AnchoredPosition = at;
            if (tile.Index != index || !tile.Object.ActiveSelf) Bind(tile, index);
            ShowThumbnail(tile);
        }
    }

    private void Bind(GalleryTile tile, int index)
    {
        tile.Index = index;
        tile.Object.SetActive(true);
        tile.Picture.Texture = null;
        tile.Picture.Color = Color.Clear;
        tile.Loading.SetActive(true);
        tile.FilmBadge.SetActive(Works[index].IsFilm);
    }

    private static void Unbind(GalleryTile tile)
    {
        tile.Index = -1;
        tile.Picture.Texture = null;
        tile.Object.SetActive(false);
    }

    private void ShowThumbnail(GalleryTile tile)
    {
        if (tile.Picture.Texture != null) return;
        var work = Works[tile.Index];
        if (_thumbnails.TryGetValue(work.Path, out var texture))
        {
            tile.Picture.Texture = texture;
            tile.Picture.Color = Color.White;
            tile.Loading.SetActive(false);
            return;
        }
        if (_making.ContainsKey(work.Path) || _making.Count >= ThumbnailsAtOnce) return;
        _making[work.Path] = BackgroundWork<DecodedImage?>.Run(() =>
        {
            var image = WorkThumbnails.Get(work, out var error, out var made);
            if (image == null) throw new InvalidDataException(error ?? "it could not be read");
            if (made) Interlocked.Increment(ref _madeCount);
            return image;
        });
        Game.RequestFrame();
    }

    private int _madeCount;

    private void PollThumbnails()
    {
        ThumbnailsMade = _madeCount;
        if (_making.Count == 0) return;
        foreach (var (path, work) in _making.ToList())
        {
            if (!work.IsDone) continue;
            _making.Remove(path);
            if (work.Result is { } image) _thumbnails[path] = Texture.FromImage(image);
            else Skip(path, work.Error ?? "it could not be read");
        }
        Game.RequestFrame();
        if (_thumbnails.Count > ThumbnailsKept)
        {
            var inView = _tiles.Where(t => t.Index >= 0).Select(t => Works[t.Index].Path).ToHashSet();
            foreach (var (path, t) in _thumbnails.ToList())
            {
                if (inView.Contains(path)) continue;
                t.Release();
                _thumbnails.Remove(path);
            }
        }
    }

    /// <summary>A work whose file cannot be read leaves the wall with a line in the log; the file itself is left alone.</summary>
    private void Skip(string path, string reason)
    {
        Log.Warning($"Gallery: skipped {path}: {reason}");
        if (_works == null) return;
        var index = _works.FindIndex(w => w.Path == path);
        if (index < 0) return;
        Forget(index);
    }

    /// <summary>Takes a work off the wall (its file was removed or cannot be read).</summary>
    private void Forget(int index)
    {
        if (_works == null) return;
        var path = _works[index].Path;
        _works.RemoveAt(index);
        if (_thumbnails.Remove(path, out var t))
        {
            foreach (var tile in _tiles.Where(x => ReferenceEquals(x.Picture.Texture, t))) tile.Picture.Texture = null;
            t.Release();
        }
        // Every tile shows its work again: the ones after the removed work have moved up.
        foreach (var tile in _tiles) if (tile.Object.ActiveSelf) Unbind(tile);
        emptyMessage?.SceneObject.SetActive(_works.Count == 0);
        slideshowButton?.SceneObject.SetActive(_works.Count > 0);
        if (IsViewing) WorkRemovedWhileViewing(index);
        Game.RequestFrame();
    }
}
