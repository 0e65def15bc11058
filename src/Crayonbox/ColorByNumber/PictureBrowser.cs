using System.Numerics;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber;

/// <summary>One reusable tile of the picture browser's grid.</summary>
public sealed class PictureBrowserTile
{
    public required SceneObject Object { get; init; }
    public required RawImage Thumbnail { get; init; }
    public required SceneObject FolderIcon { get; init; }
    public required SceneObject PictureIcon { get; init; }
    public required SceneObject Highlight { get; init; }
    public required Label Caption { get; init; }
    /// <summary>The entry shown, or -1.</summary>
    public int Index { get; set; } = -1;
    public int Version { get; set; } = -1;
}

/// <summary>
/// The app's own folder browser, for a desktop without a file chooser to start: it opens in the
/// Pictures folder and shows its folders and PNG and JPEG pictures as big tiles, with small
/// thumbnails. The parent goes into folders and back up, scrolls with the wheel or by dragging, or
/// uses the arrow keys, Enter, Backspace and Escape. Folders are read on a worker thread and only the
/// rows in view have tiles, so a folder of thousands of photos never holds up a frame.
/// </summary>
public sealed class PictureBrowser : Component
{
    public SceneObject? root;
    public Label? folderTitle;
    public Button? upButton;
    public Label? message;
    public Label? note;
    public RectTransform? viewport;
    public RectTransform? content;
    public ScrollView? scroll;
    /// <summary>Makes one tile in the grid; its click goes to the action.</summary>
    public Func<SceneObject, Action, PictureBrowserTile>? makeTile;

    public static readonly Vector2 CellSize = new(200, 212);
    public const float Spacing = 20;
    public const float Padding = 16;
    public const int ThumbnailSide = 160;
    /// <summary>Thumbnails decoded at once; each one may be a big photo.</summary>
    public const int ThumbnailsAtOnce = 3;
    /// <summary>Larger files get no thumbnail: decoding them would take too long for a tile.</summary>
    public const long ThumbnailMaxBytes = 48L * 1024 * 1024;

    /// <summary>Entries listed at most for one folder.</summary>
    public int limit = PictureFolder.DefaultLimit;

    private readonly List<PictureBrowserTile> _tiles = new();
    private readonly Dictionary<string, TextureRequest> _thumbnails = new();
    private readonly List<TextureRequest> _decoding = new();
    private BackgroundWork<PictureFolderListing>? _reading;
    private int _readingFrames;
    private PictureFolderListing? _listing;
    private int _version;
    private int _selected = -1;
    private int _columns = 1;
    private Action<string>? _onPick;
    private long _closedOnFrame = -1;

    public bool IsOpen => root?.ActiveSelf == true;
    public bool IsReading => _reading != null;
    /// <summary>The folder shown (or being read).</summary>
    public string? Folder { get; private set; }
    public IReadOnlyList<PictureFolderEntry> Entries => _listing?.Entries ?? [];
    public IReadOnlyList<PictureBrowserTile> Tiles => _tiles;
    /// <summary>Thumbnails held at the moment (decoded or being decoded).</summary>
    public int ThumbnailCount => _thumbnails.Count;
    public int Selected => _selected;

    /// <summary>Escape closed the browser this frame: the list must not take it as well.</summary>
    public bool HoldsEscape => IsOpen || _closedOnFrame == Game.FrameCount;

    protected override void Start()
    {
        if (!IsOpen) return;
        root?.SetActive(false);
    }

    protected override void OnDestroy() => ReleaseThumbnails();

    /// <summary>Opens in the given folder, or in the Pictures folder; a picked file goes to the action.</summary>
    public void Open(Action<string> onPick, string? folder = null)
    {
        _onPick = onPick;
        root?.SetActive(true);
        if (folder != null) GoTo(folder);
        else Read(null);
        Game.RequestFrame();
    }

    public void Close()
    {
        if (!IsOpen) return;
        _closedOnFrame = Game.FrameCount;
        root?.SetActive(false);
        _reading = null;
        _listing = null;
        _onPick = null;
        ReleaseThumbnails();
        foreach (var t in _tiles) Unbind(t);
        Game.RequestFrame();
    }

    public void GoTo(string folder) => Read(folder);

    /// <summary>The folder above, when there is one.</summary>
    public void GoUp()
    {
        if (Folder == null || _reading != null) return;
        var parent = Directory.GetParent(Path.TrimEndingDirectorySeparator(Folder));
        if (parent != null) GoTo(parent.FullName);
    }

    /// <summary>What a tap on an entry does: go into a folder, or pick a picture.</summary>
    public void Activate(int index)
    {
        if (_listing == null || index < 0 || index >= _listing.Entries.Count) return;
        var entry = _listing.Entries[index];
        if (entry.IsFolder)
        {
            GoTo(entry.FullPath);
            return;
        }
        var pick = _onPick;
        Close();
        pick?.Invoke(entry.FullPath);
    }

    /// <summary>The tile showing an entry of that name, when it is in view.</summary>
    public PictureBrowserTile? TileFor(string name)
    {
        var i = Entries.ToList().FindIndex(e => e.Name == name);
        return i < 0 ? null : _tiles.FirstOrDefault(t => t.Index == i && t.Object.ActiveSelf);
    }

    private void Read(string? folder)
    {
        _version++;
        var version = _version;
        Folder = folder;
        _listing = null;
        _selected = -1;
        ReleaseThumbnails();
        SetTitle(folder);
        var max = limit;
        // Finding the Pictures folder may ask a helper program, and a folder may be slow to list.
        var chooser = Game.FileChooser;
        _reading = BackgroundWork<PictureFolderListing>.RunOnOwnThread(() => PictureFolder.Read(folder ?? chooser.PicturesFolder, max));
        _readingFrames = 0;
        ShowMessage(null);
        if (content != null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        if (scroll != null) scroll.Velocity = Vector2.Zero;
        Game.RequestFrame();
    }

    private void SetTitle(string? folder)
    {
        if (folderTitle == null) return;
        var name = folder == null ? _("Pictures") : Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        folderTitle.Text = string.IsNullOrEmpty(name) ? folder ?? "" : Shorten(name, 40);
        upButton?.SceneObject.SetActive(folder != null && Directory.GetParent(Path.TrimEndingDirectorySeparator(folder)) != null);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = Game.Input;
        if (input.GetKeyDown(Key.Escape) && SceneLoaderManager.instance is not { HoldsEscape: true })
        {
            Close();
            return;
        }
        if (_reading is { } reading)
        {
            if (reading.IsDone)
            {
                _reading = null;
                Shown(reading.Result ?? new PictureFolderListing { Folder = Folder ?? "", Entries = [], Problem = _("This folder could not be opened.") }, reading.Error);
            }
            else
            {
                // Only a slow folder says it is being read; a quick one would just flicker.
                if (++_readingFrames == 20) ShowMessage(_("Looking in this folder…"));
                Game.RequestFrame();
            }
        }
        if (input.GetKeyDown(Key.Backspace)) GoUp();
        Steer(input);
        Layout();
        PollThumbnails();
    }

    private void Shown(PictureFolderListing listing, string? error)
    {
        if (error != null) Log.Warning("PictureBrowser: the folder could not be read: " + error);
        _listing = listing;
        Folder = listing.Folder;
        SetTitle(Folder);
        if (listing.Problem != null) ShowMessage(_("{problem} Go back up, or pick another folder.", ("problem", listing.Problem)));
        else if (listing.Entries.Count == 0) ShowMessage(_("No pictures here. Go back up, or drop a picture on this window."));
        else ShowMessage(null);
        if (note != null)
        {
            note.Text = listing.Truncated
                ? _n("This folder holds a great many files; the first {n} is shown.", "This folder holds a great many files; the first {n} are shown.", listing.Entries.Count)
                : _("Pick a picture, or drop one on this window.");
        }
        Game.RequestFrame();
    }

    private void ShowMessage(string? text)
    {
        if (message == null) return;
        message.SceneObject.SetActive(text != null);
        if (text != null) message.Text = text;
    }

    /// <summary>Arrow keys move a highlight over the tiles, Enter opens it.</summary>
    private void Steer(InputState input)
    {
        var count = Entries.Count;
        if (count == 0) return;
        var step = 0;
        if (input.GetKeyDown(Key.Right)) step = 1;
        else if (input.GetKeyDown(Key.Left)) step = -1;
        else if (input.GetKeyDown(Key.Down)) step = _columns;
        else if (input.GetKeyDown(Key.Up)) step = -_columns;
        if (step != 0)
        {
            _selected = _selected < 0 ? 0 : Math.Clamp(_selected + step, 0, count - 1);
            ScrollIntoView(_selected);
            Game.RequestFrame();
        }
        else if (input.GetKeyDown(Key.Enter) && _selected >= 0) Activate(_selected);
    }

    private void ScrollIntoView(int index)
    {
        if (content == null || viewport == null) return;
        var view = viewport.Rect.Height;
        var top = Padding + index / _columns * (CellSize.Y + Spacing);
        var offset = content.AnchoredPosition.Y;
        if (top - Padding < offset) offset = top - Padding;
        else if (top + CellSize.Y + Padding > offset + view) offset = top + CellSize.Y + Padding - view;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Max(0, offset));
        if (scroll != null) scroll.Velocity = Vector2.Zero;
    }

    /// <summary>Only the rows in view have tiles; as the grid scrolls the same tiles show other entries.</summary>
    private void Layout()
    {
        if (viewport == null || content == null || makeTile == null) return;
        var entries = Entries;
        var width = viewport.Rect.Width;
        var height = viewport.Rect.Height;
        _columns = Math.Max(1, (int)MathF.Floor((width - 2 * Padding + Spacing) / (CellSize.X + Spacing)));
        var rows = (entries.Count + _columns - 1) / _columns;
        var contentHeight = rows == 0 ? 0 : 2 * Padding + rows * CellSize.Y + (rows - 1) * Spacing;
        if (MathF.Abs(content.SizeDelta.Y - contentHeight) > 0.01f) content.SizeDelta = new Vector2(0, contentHeight);
        var left = (width - (_columns * CellSize.X + (_columns - 1) * Spacing)) / 2;
        var pitch = CellSize.Y + Spacing;
        var firstRow = Math.Max(0, (int)MathF.Floor((content.AnchoredPosition.Y - Padding) / pitch));
        var rowsInView = (int)MathF.Ceiling(height / pitch) + 1;
        var first = firstRow * _columns;
        var shown = Math.Clamp(entries.Count - first, 0, rowsInView * _columns);
        // Each entry keeps its tile while it stays in view (slot = index mod the pool), so a scroll by
        // one row only fills in the row that came into view.
        var pool = rowsInView * _columns;
        var wanted = Math.Min(pool, entries.Count);
        while (_tiles.Count < wanted)
        {
            PictureBrowserTile? made = null;
            made = makeTile(content.SceneObject, () => { if (made != null) Activate(made.Index); });
            _tiles.Add(made);
        }
        for (var k = 0; k < _tiles.Count; k++)
        {
            var tile = _tiles[k];
            var index = -1;
            if (k < pool && shown > 0)
            {
                // the entry in view that falls in this slot
                index = first + ((k - first % pool) % pool + pool) % pool;
                if (index >= first + shown) index = -1;
            }
            if (index < 0)
            {
                if (tile.Object.ActiveSelf) Unbind(tile);
                continue;
            }
            var rt = UiKit.Rect(tile.Object);
            var at = new Vector2(left + index % _columns * (CellSize.X + Spacing), -(Padding + index / _columns * pitch));
            if (rt.AnchoredPosition != at) rt.AnchoredPosition = at;
            if (tile.Index != index || tile.Version != _version) Bind(tile, index);
            tile.Highlight.SetActive(index == _selected);
            ShowThumbnail(tile);
        }
    }

    private void Bind(PictureBrowserTile tile, int index)
    {
        var entry = Entries[index];
        tile.Index = index;
        tile.Version = _version;
        tile.Object.SetActive(true);
        tile.Caption.Text = Shorten(entry.Name, 32);
        tile.FolderIcon.SetActive(entry.IsFolder);
        tile.Thumbnail.Texture = null;
        tile.Thumbnail.SceneObject.SetActive(false);
        tile.PictureIcon.SetActive(!entry.IsFolder);
    }

    private static void Unbind(PictureBrowserTile tile)
    {
        tile.Index = -1;
        tile.Thumbnail.Texture = null;
        tile.Object.SetActive(false);
    }

    private void ShowThumbnail(PictureBrowserTile tile)
    {
        var entry = Entries[tile.Index];
        if (entry.IsFolder || tile.Thumbnail.Texture != null) return;
        if (!_thumbnails.TryGetValue(entry.FullPath, out var request))
        {
            if (_decoding.Count >= ThumbnailsAtOnce || entry.Length > ThumbnailMaxBytes) return;
            request = TextureStore.LoadFile(entry.FullPath, maxSide: ThumbnailSide);
            _thumbnails[entry.FullPath] = request;
            _decoding.Add(request);
            return;
        }
        if (_decoding.Contains(request) || request.Texture == null) return;
        tile.Thumbnail.Texture = request.Texture;
        tile.Thumbnail.SceneObject.SetActive(true);
        tile.PictureIcon.SetActive(false);
    }

    private void PollThumbnails()
    {
        for (var i = _decoding.Count - 1; i >= 0; i--)
        {
            var r = _decoding[i];
            if (!r.IsDone) continue;
            _decoding.RemoveAt(i);
            if (r.Error != null) Log.Info($"PictureBrowser: no thumbnail for {r.What}: {r.Error}");
            Game.RequestFrame();
        }
        if (_decoding.Count > 0) Game.RequestFrame();
        // Far from view the thumbnails go again; a long scroll through a big folder keeps only a few.
        if (_thumbnails.Count > 240)
        {
            var inView = _tiles.Where(t => t.Index >= 0 && t.Index < Entries.Count).Select(t => Entries[t.Index].FullPath).ToHashSet();
            foreach (var (path, r) in _thumbnails.ToList())
            {
                if (inView.Contains(path) || _decoding.Contains(r)) continue;
                r.Texture?.Release();
                _thumbnails.Remove(path);
            }
        }
    }

    /// <summary>
    /// Releases every thumbnail. One still being decoded was never uploaded (that happens when it
    /// is first polled), so dropping it leaves nothing on the GPU.
    /// </summary>
    private void ReleaseThumbnails()
    {
        foreach (var r in _thumbnails.Values)
        {
            if (!_decoding.Contains(r)) r.Texture?.Release();
        }
        _thumbnails.Clear();
        _decoding.Clear();
        foreach (var t in _tiles)
        {
            t.Thumbnail.Texture = null;
            t.Version = -1;
        }
    }

    private static string Shorten(string name, int max) => name.Length > max ? name[..(max - 1)] + "…" : name;
}
