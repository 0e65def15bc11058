using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;

namespace Crayonbox.Gallery;

/// <summary>
/// The slideshow for the family: every work in turn over the whole window, a few seconds each, the
/// next fading in over the last, until a tap (the whole show is one button) or Escape. Between fades nothing moves, so the app
/// sleeps: the next slide is a timed wake-up, not a task that runs every frame.
/// </summary>
public sealed partial class GalleryManager
{
    public SceneObject? slideshowRoot;
    /// <summary>The two pictures the slides take turns on; the front one fades in over the other.</summary>
    public RawImage?[] slides = new RawImage?[2];

    public const float SlideSeconds = 4f;
    public const float FadeSeconds = 0.8f;

    private readonly Texture?[] _slideTextures = new Texture?[2];
    private TextureRequest? _slideLoading;
    private int _slideIndex = -1;
    private int _front;
    private double _slideDueAt;

    public bool IsSlideshowOn => slideshowRoot?.ActiveSelf == true;

    /// <summary>The work on the front slide (-1 before the first).</summary>
    public int SlideIndex => _slideIndex;

    /// <summary>Slides shown since the slideshow started.</summary>
    public int SlidesShown { get; private set; }

    public void StartSlideshow()
    {
        if (Works.Count == 0) return;
        Play(SoundType.OnClick);
        CloseViewer();
        slideshowRoot?.SetActive(true);
        _slideIndex = -1;
        SlidesShown = 0;
        foreach (var s in slides) if (s != null) { s.Texture = null; s.Color = Color.Clear; }
        LoadNextSlide();
    }

    public void StopSlideshow()
    {
        if (!IsSlideshowOn) return;
        Play(SoundType.OnClose);
        slideshowRoot?.SetActive(false);
        ReleaseSlides();
        Game.RequestFrame();
    }

    private void LoadNextSlide()
    {
        if (Works.Count == 0) { StopSlideshow(); return; }
        var next = (_slideIndex + 1) % Works.Count;
        _slideLoading = TextureStore.LoadFile(Works[next].Path, maxSide: ViewSide);
        _pendingSlide = next;
    }

    private int _pendingSlide = -1;

    private void UpdateSlideshow()
    {
        var now = Game.Clock.UnscaledTime;
        if (_slideLoading != null)
        {
            if (!_slideLoading.IsDone) { Game.RequestFrame(); return; }
            var loaded = _slideLoading;
            _slideLoading = null;
            if (loaded.Texture == null)
            {
                Log.Warning($"Gallery: {loaded.What} was left out of the slideshow: {loaded.Error}");
                _slideIndex = _pendingSlide;
                if (SlidesShown == 0 && _slideIndex == Works.Count - 1) { StopSlideshow(); return; }
                LoadNextSlide();
                return;
            }
            _prepared = loaded.Texture;
            // The first slide comes at once; each later one when the last has had its time.
            if (SlidesShown == 0) _slideDueAt = now;
        }
        if (_prepared == null) return;
        if (now + 1e-6 < _slideDueAt)
        {
            Game.WakeIn(_slideDueAt - now);
            return;
        }
        FadeIn(_prepared);
        _prepared = null;
        _slideIndex = _pendingSlide;
        SlidesShown++;
        _slideDueAt = now + SlideSeconds;
        LoadNextSlide();
    }

    private Texture? _prepared;

    private void FadeIn(Texture texture)
    {
        var back = _front;
        _front = 1 - _front;
        var front = slides[_front];
        if (front == null) { texture.Release(); return; }
        _slideTextures[_front]?.Release();
        _slideTextures[_front] = texture;
        front.Texture = texture;
        front.Color = new Color(1, 1, 1, 0);
        // The front picture is drawn over the other one.
        front.SceneObject.SetAsLastSibling();
        Game.Tweens.KillTarget(front);
        front.TweenAlpha(1, SlidesShown == 0 ? 0.3f : FadeSeconds).SetEase(Ease.InOutSine);
        if (slides[back] is { } b && b.Texture != null) b.TweenAlpha(0, FadeSeconds).SetEase(Ease.InOutSine);
    }

    private void ReleaseSlides()
    {
        if (_slideLoading is { IsDone: true, Texture: { } t }) t.Release();
        _slideLoading = null;
        _prepared?.Release();
        _prepared = null;
        for (var i = 0; i < slides.Length; i++)
        {
            if (slides[i] is { } s) { Game.Tweens.KillTarget(s); s.Texture = null; }
            _slideTextures[i]?.Release();
            _slideTextures[i] = null;
        }
    }
}
