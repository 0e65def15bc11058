using System.Collections;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Finishing;

/// <summary>
/// "Watch again" on the final page: the play button on the work's corner paints the picture again in
/// the work's place, from its paint log, at an even pace, then shows the finished work again. A tap on
/// the picture or Escape hurries it to the end. The button shows only for a picture with a usable log.
/// </summary>
public sealed class WorkReplay : Component
{
    /// <summary>The finished work's view, which shows the replay while it plays.</summary>
    public RawImage? work;
    public Button? playButton;

    /// <summary>Catches the tap that hurries the replay along; on only while it plays.</summary>
    public SceneObject? skipArea;

    /// <summary>Holds the finished work, which shows again once the replay ends.</summary>
    public FinalStepManager? manager;

    /// <summary>How long the end of the replay stays before the finished work comes back.</summary>
    public float holdSeconds = 1f;

    /// <summary>How long the empty page shows before the first color comes (part of the replay's time).</summary>
    public float emptyPageSeconds = 0.5f;

    private PaintLog? _log;
    private ReplayPlayer? _player;
    private RenderTarget? _view;
    private FrameTask? _playing;

    public bool IsPlaying => _playing is { IsDone: false };

    /// <summary>The player while a replay plays (null otherwise).</summary>
    public ReplayPlayer? Player => _player;

    /// <summary>The picture the replay shows (line art over the replayed paint), while it plays.</summary>
    public RenderTarget? View => _view;

    protected override void Start() => playButton?.OnClick.AddListener(Play);

    /// <summary>The final page opened: the button shows when the picture has a log to play.</summary>
    public void Prepare(PaintLog? log)
    {
        Stop();
        _log = log;
        playButton?.SceneObject.SetActive(log != null);
    }

    public void Play()
    {
        if (IsPlaying || _log == null || work == null) return;
        var canvas = AdvancedColoringSystem.Instance;
        var player = canvas?.OpenReplay(_log);
        if (canvas == null || player == null)
        {
            Log.Warning("WorkReplay: the picture's canvas is gone; nothing to replay");
            return;
        }
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        // The picture begins as the page did, before its first color, as the film does.
        player.EmptyPageSeconds = emptyPageSeconds;
        _player = player;
        var (w, h) = canvas.FinishedSize;
        _view = RenderTarget.Create(w, h, "replay view");
        canvas.ComposeReplay(player.PaintLayer, _view);
        work.Texture = _view;
        playButton?.SceneObject.SetActive(false);
        skipArea?.SetActive(true);
        _playing = StartTask(Run(canvas), "replay");
    }

    /// <summary>Hurries the replay to its end (a tap on the picture, Escape).</summary>
    public void Skip() => _player?.Skip();

    private IEnumerator Run(AdvancedColoringSystem canvas)
    {
        var player = _player!;
        while (!player.IsFinished)
        {
            yield return null;
            player.Advance(Game.Clock.UnscaledDeltaTime);
            canvas.ComposeReplay(player.PaintLayer, _view!);
        }
        yield return new WaitSecondsUnscaled(holdSeconds);
        Stop();
    }

    /// <summary>Ends a replay (finished, the page closing, the scene going): the finished work shows again.</summary>
    public void Stop()
    {
        if (_playing is { IsDone: false } t) t.Stop();
        _playing = null;
        if (work != null && _view != null && ReferenceEquals(work.Texture, _view)) work.Texture = manager?.finalWorkTexture;
        _view?.Release();
        _view = null;
        _player?.Dispose();
        _player = null;
        skipArea?.SetActive(false);
        playButton?.SceneObject.SetActive(_log != null);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
