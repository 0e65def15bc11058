using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.MemoryGame;

// The "My pictures" deck: once the child has finished as many pictures as the level needs faces,
// a button swaps the cards' faces for those pictures (and back). The pictures are decoded small
// on worker threads and belong to the game; they are released with it.
public sealed partial class MemoryGameManager
{
    public Button? myPicturesButton;
    public Image? myPicturesDisc;
    public bool usingMyPictures;

    private Sprite[]? _shippedFaces;
    private Sprite[]? _myFaces;
    private BackgroundWork<IReadOnlyList<string>>? _finishedListing;
    private IReadOnlyList<string>? _finished;
    private bool _loadingMyFaces;
    // Faces uploaded so far while the deck loads, released with the game if it goes first.
    private List<Sprite>? _facesLoading;

    /// <summary>The finished coloring pages and color-by-number pictures, newest first. Runs on a worker.</summary>
    public static IReadOnlyList<string> FinishedPictureFiles(ResourceStore resources)
    {
        var pictures = new List<(string path, DateTime saved)>();
        var folder = StaticInfo.FinalWorkFolder;
        try
        {
            if (Directory.Exists(folder))
                pictures.AddRange(Directory.GetFiles(folder, "*_myFinalWork.png").Select(p => (p, File.GetLastWriteTimeUtc(p))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("MemoryGameManager: the finished pictures could not be listed: " + e.Message);
        }
        pictures.AddRange(FinishedPictures.List(resources));
        return pictures.OrderByDescending(p => p.saved).Select(p => p.path).ToList();
    }

    /// <summary>Starts listing the finished pictures on a worker; the deck button waits for the answer.</summary>
    private void StartListingFinishedPictures()
    {
        var resources = Game.Resources;
        var game = Game;
        _finishedListing = BackgroundWork<IReadOnlyList<string>>.Run(() =>
        {
            try { return FinishedPictureFiles(resources); }
            finally { game.RequestFrame(); }
        });
    }

    /// <summary>Takes the listing once it is in (each frame until then).</summary>
    private void TakeFinishedListing()
    {
        if (_finished != null || _finishedListing is not { IsDone: true } work) return;
        if (work.Error != null) Log.Warning("MemoryGameManager: the finished pictures could not be listed: " + work.Error);
        _finished = work.Result ?? Array.Empty<string>();
        _finishedListing = null;
        UpdateDeckChoice();
    }

    /// <summary>True once the finished pictures have been listed.</summary>
    public bool FinishedPicturesKnown => _finished != null;

    /// <summary>Faces the current level needs: one per pair.</summary>
    public int FacesNeeded => GetLevelConfig(currentLevel) is { } c ? c.cardCount / 2 : int.MaxValue;

    /// <summary>Shows the deck button only when there are enough finished pictures for this level.</summary>
    public void UpdateDeckChoice()
    {
        var enough = _finished != null && _finished.Count >= FacesNeeded;
        myPicturesButton?.SceneObject.SetActive(enough);
        if (!enough && usingMyPictures)
        {
            // A bigger level than the pictures can fill goes back to the shipped faces.
            usingMyPictures = false;
            cardFrontSprites = _shippedFaces ?? cardFrontSprites;
        }
        if (myPicturesDisc != null) myPicturesDisc.Color = usingMyPictures ? UiColors.Chosen : UiColors.Idle;
    }

    /// <summary>The deck button: the child's pictures, or the shipped faces again; the level is dealt anew.</summary>
    public void ToggleMyPictures()
    {
        if (_loadingMyFaces) return;
        Click();
        if (usingMyPictures)
        {
            usingMyPictures = false;
            cardFrontSprites = _shippedFaces ?? cardFrontSprites;
            UpdateDeckChoice();
            Redeal("levelConfigs is empty; no cards are dealt");
            return;
        }
        StartTask(UseMyPictures(), "my pictures deck");
    }

    private IEnumerator UseMyPictures()
    {
        if (_myFaces == null)
        {
            _loadingMyFaces = true;
            // Decoded and framed on workers; uploaded one a frame.
            var paths = (_finished ?? Array.Empty<string>()).ToList();
            var work = paths.Select(p => BackgroundWork<DecodedImage>.Run(() =>
                !FileIo.TryReadAllBytes(p, ReadLimits.Picture, out var bytes, out var readError) ? throw new IOException(readError)
                : ImageCodec.TryDecode(bytes, out var picture, out var error) ? CardFace.Framed(picture) : throw new InvalidDataException(error))).ToList();
            var faces = _facesLoading = new List<Sprite>();
            var loaded = new List<string>();
            for (var i = 0; i < paths.Count; i++)
            {
                while (!work[i].IsDone) yield return null;
                if (IsDestroyed) { ReleaseMyFaces(); yield break; }
                if (work[i].Result is not { } face) { Log.Warning("MemoryGameManager: " + paths[i] + " did not load: " + work[i].Error); continue; }
                faces.Add(new Sprite(Texture.FromImage(face)) { Name = Path.GetFileName(paths[i]) });
                loaded.Add(paths[i]);
                yield return null;
            }
            _loadingMyFaces = false;
            _facesLoading = null;
            _myFaces = faces.ToArray();
            // A picture that did not load is not a face.
            _finished = loaded;
        }
        _shippedFaces ??= cardFrontSprites;
        if (_myFaces.Length < FacesNeeded)
        {
            UpdateDeckChoice();
            yield break;
        }
        usingMyPictures = true;
        cardFrontSprites = _myFaces;
        UpdateDeckChoice();
        Redeal("levelConfigs is empty; no cards are dealt");
    }

    private void ReleaseMyFaces()
    {
        foreach (var s in (_myFaces ?? []).Concat(_facesLoading ?? [])) s.Texture.Release();
        _myFaces = null;
        _facesLoading = null;
    }

    private static class UiColors
    {
        public static readonly Color Chosen = Crayonbox.Ui.Theme.Sunny;
        public static readonly Color Idle = Crayonbox.Ui.Theme.Teal;
    }
}
