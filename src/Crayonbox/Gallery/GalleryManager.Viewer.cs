/*
 * Shows one entry of Works over the whole window, as a still picture or as a film played frame by
 * frame. Show drops whatever the last work left behind, then starts loading the still and, for a
 * film, opening its frames on a worker. UpdateViewer has to run each frame while the viewer is
 * open: it collects finished loads, steps the film and only then reads the input, since turning to
 * another work replaces all of that state. Viewing, the pending jobs and the textures belong
 * together, so they are changed through Show and CloseViewer, with ReleaseViewer freeing the
 * textures. As the app sleeps when idle, each wait asks for a frame or a timed wake-up.
 */
using System.Numerics;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;

namespace Crayonbox.Gallery;

/// <summary>
/// Looking at one work over the whole window: big arrows (and the arrow keys, the wheel and a swipe)
/// to the next and the one before, a film that plays in place, and "watch again" once it is over.
/// </summary>
public sealed partial class GalleryManager
{
    public SceneObject? viewerRoot;
    public RawImage? viewerPicture;
    public SceneObject? viewerLoading;
    public Button? previousButton;
    public Button? nextButton;
    public Button? watchAgainButton;
    public Button? deleteButton;

    /// <summary>Longest side a work is shown at full screen.</summary>
    public const int ViewSide = 2048;

    /// <summary>How far a finger moves sideways to turn to the next work.</summary>
    public const float SwipePixels = 90;

    /// <summary>
    /// Set while the still is loading; UpdateViewer clears it when it takes the result, so each
    /// load is handled once.
    /// </summary>
    private TextureRequest? _viewRequest;
    private Texture? _viewTexture;
    private BackgroundWork<AnimatedPng?>? _filmOpening;
    private AnimatedPng? _film;
    private Texture? _filmTexture;
    /// <summary>
    /// When the next film frame is due, in seconds of the clock's UnscaledTime.
    /// </summary>
    private double _frameDueAt;
    private bool _filmPlaying;
    private Vector2? _swipeStart;

    public bool IsViewing => viewerRoot?.ActiveSelf == true;

    /// <summary>The work shown full screen (-1 when none).</summary>
    public int Viewing { get; private set; } = -1;

    /// <summary>True while the film of the work on screen plays.</summary>
    public bool IsFilmPlaying => _filmPlaying;

    /// <summary>Frames of the film put on screen since it last started.</summary>
    public int FilmFramesShown { get; private set; }

    public void OpenWork(int index)
    {
        // An index outside the list is ignored, without sound or change.
        if (index < 0 || index >= Works.Count) return;
        Play(SoundType.OnClick);
        viewerRoot?.SetActive(true);
        Show(index);
    }

    public void CloseViewer()
    {
        if (!IsViewing) return;
        Play(SoundType.OnClose);
        ShowConfirm(false);
        viewerRoot?.SetActive(false);
        // Kept aside because Viewing is reset before the wall is scrolled to the work last looked
        // at.
        var was = Viewing;
        ReleaseViewer();
        Viewing = -1;
        ScrollTo(was);
    }

    public void ShowNext() => Turn(+1);
    public void ShowPrevious() => Turn(-1);

    private void Turn(int step)
    {
        if (!IsViewing || Works.Count == 0) return;
        // The ends do not wrap: with five works, a step of +1 from index 4 is clamped back to 4,
        // and the call ends without a sound or a reload.
        var next = Math.Clamp(Viewing + step, 0, Works.Count - 1);
        if (next == Viewing) return;
        Play(SoundType.OnClick);
        Show(next);
    }

    private void Show(int index)
    {
        ReleaseViewer();
        ShowConfirm(false);
        viewerNote?.SceneObject.SetActive(false);
        Viewing = index;
        var work = Works[index];
        if (viewerPicture != null) { viewerPicture.Texture = null; viewerPicture.Color = Color.Clear; }
        viewerLoading?.SetActive(true);
        // A film is loaded as a still too, so there can be something to see until its first frame
        // is ready.
        _viewRequest = TextureStore.LoadFile(work.Path, maxSide: ViewSide);
        if (work.IsFilm)
        {
            var path = work.Path;
            _filmOpening = BackgroundWork<AnimatedPng?>.Run(() =>
            {
                // Failure is thrown rather than returned: UpdateViewer then finds no Result and
                // logs the job's Error.
                if (!FileIo.TryReadAllBytes(path, ReadLimits.Picture, out var bytes, out var error)) throw new IOException(error);
                return AnimatedPng.TryOpen(bytes, out error) ?? throw new InvalidDataException(error);
            });
        }
        previousButton?.SceneObject.SetActive(index > 0);
        nextButton?.SceneObject.SetActive(index < Works.Count - 1);
        watchAgainButton?.SceneObject.SetActive(false);
        deleteButton?.SceneObject.SetActive(work.CanRemove);
        Game.RequestFrame();
    }

    /// <summary>Plays the film of the work on screen again from its first frame.</summary>
    public void WatchAgain()
    {
        // The film stays open after its end, so it can start over without reading the file again.
        if (_film == null) return;
        Play(SoundType.OnClick);
        StartFilm();
    }

    private void StartFilm()
    {
        if (_film == null) return;
        _filmPlaying = true;
        FilmFramesShown = 0;
        watchAgainButton?.SceneObject.SetActive(false);
        // Due at once, so the first frame does not wait for a delay.
        _frameDueAt = Game.Clock.UnscaledTime;
        // The next Advance starts from the first frame.
        _film.Restart();
        Game.RequestFrame();
    }

    private void UpdateViewer()
    {
        if (_viewRequest is { IsDone: true } request)
        {
            _viewRequest = null;
            _viewTexture = request.Texture;
            // Once the film has its own texture, a still that arrives late is kept for release but
            // not put on screen, or it would cover the running film.
            if (_viewTexture == null) Log.Warning($"Gallery: {request.What} could not be shown: {request.Error}");
            else if (_filmTexture == null && viewerPicture != null) { viewerPicture.Texture = _viewTexture; viewerPicture.Color = Color.White; }
            viewerLoading?.SetActive(false);
            Game.RequestFrame();
        }
        else if (_viewRequest != null) Game.RequestFrame();
        if (_filmOpening is { IsDone: true } opening)
        {
            _filmOpening = null;
            _film = opening.Result;
            if (_film == null) Log.Warning($"Gallery: the film {Works[Viewing].Path} cannot be played: {opening.Error}");
            else
            {
                // Starts out transparent. keepPixels is needed because StepFilm fetches the pixel
                // array and rewrites it for each frame.
                _filmTexture = Texture.Create(_film.Width, _film.Height, new Color32[_film.Width * _film.Height], keepPixels: true);
                StartFilm();
            }
        }
        else if (_filmOpening != null) Game.RequestFrame();
        StepFilm();
        Steer();
    }

    private void StepFilm()
    {
        if (!_filmPlaying || _film == null || _filmTexture == null) return;
        var now = Game.Clock.UnscaledTime;
        // The small margin lets a wake-up that lands a hair early count as on time.
        if (now + 1e-6 < _frameDueAt)
        {
            // Nothing moves until the next frame is due: the idle loop wakes for it.
            Game.WakeIn(_frameDueAt - now);
            return;
        }
        try
        {
            // A damaged frame ends the film here; the picture shown before it stays up.
            _film.Advance();
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"Gallery: the film {Works[Viewing].Path} stopped: {e.Message}");
            EndFilm();
            return;
        }
        FilmFramesShown++;
        // One pixel array for the whole film: ten new ones a second would keep the collector busy.
        var pixels = _filmTexture.GetPixels32();
        TopDownInto(_film.Canvas, pixels, _film.Width, _film.Height);
        _filmTexture.Apply();
        if (viewerPicture != null) { viewerPicture.Texture = _filmTexture; viewerPicture.Color = Color.White; }
        viewerLoading?.SetActive(false);
        Game.RequestDrawnFrame();
        // Checked after the frame is on screen, so the last one is shown and stays, and its delay
        // is not waited for.
        if (_film.AtEnd)
        {
            EndFilm();
            return;
        }
        // Counting from the due time keeps small lateness from adding up: due at 10.00 with a
        // delay of 100 ms, a frame shown at 10.03 is followed by one at 10.10. After a long stall,
        // say until 10.50, the next is due at 10.50 instead of in the past, so the film goes on
        // from there without a rush to catch up.
        _frameDueAt = Math.Max(_frameDueAt + _film.CurrentDelayMs / 1000.0, now);
        Game.WakeIn(_frameDueAt - now);
    }

    private static void TopDownInto(byte[] rgba, Color32[] px, int width, int height)
    {
        for (var y = 0; y < height; y++)
        {
            // The film's rows start at the top and the texture's at the bottom. For a 3 by 2
            // picture, y = 0 reads from byte 12 (the lower row) and writes from pixel 0; y = 1
            // reads from byte 0 and writes from pixel 3.
            var src = (height - 1 - y) * width * 4;
            var dst = y * width;
            for (var x = 0; x < width; x++, src += 4) px[dst + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
    }

    private void EndFilm()
    {
        _filmPlaying = false;
        watchAgainButton?.SceneObject.SetActive(_film != null);
        Game.RequestFrame();
    }

    /// <summary>The arrow keys, the wheel and a sideways swipe turn to the next or the one before.</summary>
    private void Steer()
    {
        // While a question, the share card or something else that holds Escape is open, input
        // belongs to that and must not turn the work behind it.
        if (confirmPanel is { ActiveSelf: true } || sharePanel is { IsShown: true } || SceneLoaderManager.instance is { HoldsEscape: true }) return;
        var input = Game.Input;
        // One chain, so a key and the wheel in the same frame turn only one work.
        if (input.GetKeyDown(Key.Right)) ShowNext();
        else if (input.GetKeyDown(Key.Left)) ShowPrevious();
        else if (input.ScrollDelta < 0) ShowNext();
        else if (input.ScrollDelta > 0) ShowPrevious();
        if (input.Primary is { } f)
        {
            if (f.Down) _swipeStart = f.ScreenPosition;
            if (f.Up && _swipeStart is { } start)
            {
                _swipeStart = null;
                var d = f.ScreenPosition - start;
                // The distance grows with the window: 90 pixels at a width of 1280, 180 at 2560,
                // and never under 45. It must also be more than twice the vertical move, so (100,
                // 40) turns and (100, 60) does not.
                if (MathF.Abs(d.X) > SwipePixels * Math.Max(0.5f, Game.Screen.Width / 1280f) && MathF.Abs(d.X) > 2 * MathF.Abs(d.Y))
                {
                    if (d.X < 0) ShowNext();
                    else ShowPrevious();
                }
            }
        }
    }

    private void ReleaseViewer()
    {
        // A load that has finished but was not collected yet holds a texture that no field here
        // points to, so it is released through the request.
        if (_viewRequest is { IsDone: true, Texture: { } loaded }) loaded.Release();
        _viewRequest = null;
        // Forgetting the job keeps a film that opens late from appearing over the next work.
        _filmOpening = null;
        _film = null;
        _filmPlaying = false;
        // The picture lets go of its texture before the textures are released, so it is not left
        // pointing at a freed one.
        if (viewerPicture != null) viewerPicture.Texture = null;
        _viewTexture?.Release();
        _viewTexture = null;
        _filmTexture?.Release();
        _filmTexture = null;
    }

    private void WorkRemovedWhileViewing(int index)
    {
        if (Works.Count == 0) { CloseViewer(); return; }
        // Expects the work to be gone from Works already. Removing the one on screen shows its
        // follower, which now has the same index, or the new last one: index 4 of five becomes
        // min(4, 3) = 3. Removing an earlier one only moves the number down, as the work on screen
        // is still the same.
        if (index == Viewing) Show(Math.Min(index, Works.Count - 1));
        else if (index < Viewing) Viewing--;
    }
}
