using System.Collections;
using System.Diagnostics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Finishing;

/// <summary>
/// The film of the coloring: the replay is drawn off screen picture by picture, shrunk and read back
/// on the main thread, one picture a frame within a small time budget (so the page stays smooth),
/// encoded as an animated picture on a worker, and put into the gallery's album like the picture itself.
/// The file's plain image, what a viewer that does not play the film shows, is the finished drawing:
/// it is shrunk and read back first, in frames of its own like the film's pictures.
/// </summary>
public sealed partial class FinalStepManager
{
    /// <summary>Longest side of the film's pictures: at most this, and at least <see cref="VideoMinSide"/> for a larger picture.</summary>
    public const int VideoSide = 720;

    public const int VideoMinSide = 480;

    /// <summary>Pictures of the replay: ten a second over ten seconds, plus the empty page at the start.</summary>
    public const int VideoFrames = 101;

    public const int VideoFrameMs = 100;

    /// <summary>The finished drawing stays on screen this long before the film starts again.</summary>
    public const int VideoLastFrameMs = 2000;

    public const string VideoGalleryName = "FinalDrawingVideo";

    /// <summary>Main-thread time per frame given to drawing and reading back the film's pictures.</summary>
    public const double VideoBudgetMs = 6;

    /// <summary>How long the full progress bar shows before the card goes.</summary>
    public const float VideoFullBarSeconds = 0.3f;

    public static string VideoStoppedText => _("The video was stopped.");

    /// <summary>Gives the replay of the picture on the page; the film button shows only when it has one.</summary>
    public IReplaySource? replaySource;

    /// <summary>Starts the film; on the work picture, next to the replay's own button.</summary>
    public Button? videoButton;

    /// <summary>The card with the progress bar and the stop button, shown while the film is made.</summary>
    public SceneObject? videoPanel;

    /// <summary>The bar's filled part: its right edge follows the progress.</summary>
    public RectTransform? videoProgressFill;

    private FrameTask? _video;
    private IReplayFrames? _videoReplay;
    private FrameShrinker? _videoShrinker;
    private VideoFileWriter? _videoWriter;
    private bool _videoStopAsked;

    /// <summary>True while a film is being made or saved.</summary>
    public bool IsMakingVideo => _video is { IsDone: false };

    /// <summary>How far the film is, 0 to 1: half for the pictures drawn, half for those encoded.</summary>
    public float VideoProgress { get; private set; }

    /// <summary>The last film's outcome (null before the first, and when it was stopped).</summary>
    public GallerySaveResult? LastVideo { get; private set; }

    /// <summary>Where the film is written before it goes to the gallery (removed once the gallery has it or refused it).</summary>
    public static string VideoPath => StaticInfo.FinalWorkVideoPath;

    /// <summary>Longest time one frame spent on the film's main-thread work, for the benchmark.</summary>
    public double LongestVideoStepMs { get; private set; }

    /// <summary>When set, each frame's film work in milliseconds is added to it (for the benchmark).</summary>
    internal List<double>? VideoStepTrace;

    /// <summary>Of that, the longest spent on one picture's replay, and on shrinking and reading one back.</summary>
    public double LongestVideoReplayMs { get; private set; }
    public double LongestVideoReadMs { get; private set; }

    /// <summary>The finished picture from the canvas, as the page holds it (null before the first).</summary>
    internal RenderTarget? FinishedPicture => _finishedPicture;

    private void RefreshVideoButton()
    {
        videoButton?.SceneObject.SetActive(replaySource?.HasReplay == true);
    }

    public void SaveVideo()
    {
        Play(SoundType.OnClick);
        if (IsMakingVideo) return;
        // One replay at a time: the film's player and the page's share the canvas's stroke curve.
        workReplay?.Stop();
        _videoStopAsked = false;
        LongestVideoStepMs = LongestVideoReplayMs = LongestVideoReadMs = 0;
        _video = StartTask(MakeVideo(), "make video");
    }

    /// <summary>Stops a film being made; nothing is written.</summary>
    public void CancelVideo()
    {
        if (!IsMakingVideo) return;
        Play(SoundType.OnClick);
        _videoStopAsked = true;
        _videoWriter?.Cancel();
    }

    private void SetVideoProgress(float progress)
    {
        VideoProgress = Math.Clamp(progress, 0, 1);
        if (videoProgressFill != null) videoProgressFill.AnchorMax = new System.Numerics.Vector2(VideoProgress, 1);
    }

    private IEnumerator MakeVideo()
    {
        LastVideo = null;
        var replay = _videoReplay = replaySource?.OpenFrames(VideoFrames);
        if (replay == null || replay.FrameCount < 1)
        {
            replay?.Dispose();
            _videoReplay = null;
            Log.Warning("FinalStepManager: this picture has no replay to make a video of.");
            if (saveStatus != null) saveStatus.Words = () => _("There is no video of this picture.");
            RefreshVideoButton();
            yield break;
        }
        if (saveStatus != null) saveStatus.Text = "";
        SetVideoProgress(0);
        videoPanel?.SetActive(true);

        var total = replay.FrameCount;
        var rendered = 0;
        // A picture is shrunk in one frame and read back in the next: by then the GPU has drawn it
        // with that frame, so reading it back does not wait for the drawing.
        var shrunk = false;
        Color32[]? waiting = null;
        string? error = null;
        // The finished drawing comes first: the writer needs the plain image before the film's first
        // picture. Without one the film's first picture is the plain image.
        var finished = _finishedPicture;
        var stillComing = finished != null;
        if (finished != null) _videoShrinker = new FrameShrinker(finished.Width, finished.Height, VideoSide, VideoMinSide);
        var clock = new Stopwatch();
        while (!_videoStopAsked)
        {
            clock.Restart();
            if (shrunk && waiting == null)
            {
                waiting = _videoShrinker!.Output.ReadPixels();
                shrunk = false;
                LongestVideoReadMs = Math.Max(LongestVideoReadMs, clock.Elapsed.TotalMilliseconds);
            }
            if (waiting != null && stillComing)
            {
                _videoWriter = StartVideoWriter(total, waiting);
                (waiting, stillComing) = (null, false);
            }
            if (waiting != null && _videoWriter!.TryAdd(waiting)) waiting = null;
            if (stillComing && !shrunk)
            {
                _videoShrinker!.Shrink(finished!);
                shrunk = true;
            }
            else if (!shrunk && rendered < total)
            {
                var before = clock.Elapsed.TotalMilliseconds;
                var picture = replay.RenderNext(Math.Max(1, VideoBudgetMs - before));
                LongestVideoReplayMs = Math.Max(LongestVideoReplayMs, clock.Elapsed.TotalMilliseconds - before);
                if (picture != null)
                {
                    _videoShrinker ??= new FrameShrinker(picture.Width, picture.Height, VideoSide, VideoMinSide);
                    _videoWriter ??= StartVideoWriter(total, null);
                    if (picture.Width != _videoShrinker.SourceWidth || picture.Height != _videoShrinker.SourceHeight)
                        error = $"the replay is {picture.Width}x{picture.Height} pixels but the drawing {_videoShrinker.SourceWidth}x{_videoShrinker.SourceHeight}";
                    else
                    {
                        _videoShrinker.Shrink(picture);
                        shrunk = true;
                        rendered++;
                    }
                }
                // Not drawn within this frame's share: more next frame, unless the replay has run out.
                else if (replay.Drawn >= total) error = $"the replay ended after {rendered} of {total} pictures";
            }
            LongestVideoStepMs = Math.Max(LongestVideoStepMs, clock.Elapsed.TotalMilliseconds);
            VideoStepTrace?.Add(clock.Elapsed.TotalMilliseconds);

            if (error != null) break;
            if (rendered == total && !shrunk && waiting == null) _videoWriter?.CompleteAdding();
            var writer = _videoWriter;
            SetVideoProgress(0.5f * rendered / total + 0.5f * (writer?.Encoded ?? 0) / total);
            if (writer is { IsDone: true }) break;
            yield return null;
        }
        // The pictures are all drawn (or the film was stopped): the replay and its targets go back now.
        ReleaseVideoDrawing();

        var done = _videoWriter;
        if (_videoStopAsked || error != null) done?.Cancel();
        while (done is { IsDone: false }) yield return null;
        _videoWriter = null;

        if (_videoStopAsked)
        {
            Log.Info("FinalStepManager: the video was stopped.");
            EndVideo(() => VideoStoppedText);
            yield break;
        }
        error ??= done?.Error;
        if (error != null || done == null)
        {
            FailVideo(error ?? "no picture was made");
            yield break;
        }
        SetVideoProgress(1);
        var fullSince = Game.Clock.UnscaledTime;

        var gallery = Game.Gallery;
        var path = done.Path;
        // The album holds the copy; the file made for it is not kept beside the picture's work.
        var save = BackgroundWork<GallerySaveResult>.RunOnOwnThread(() =>
        {
            var saved = gallery.Save(path, Album, VideoGalleryName);
            FileIo.Delete(path);
            return saved;
        });
        while (!save.IsDone) yield return null;
        var result = save.Result ?? GallerySaveResult.Failed(save.Error ?? "the save did not finish");
        // The full bar stays a moment, however quickly the gallery took the file, so the end is seen.
        while (Game.Clock.UnscaledTime - fullSince < VideoFullBarSeconds) yield return null;
        LastVideo = result;
        if (!result.Success)
        {
            FailVideo(result.Error);
            yield break;
        }
        Log.Info("Video successfully saved to: " + result.SavedPath);
        EndVideo(() => _("Video saved to {path}", ("path", result.SavedPath)));
    }

    private VideoFileWriter StartVideoWriter(int frames, Color32[]? still) =>
        new(VideoPath, _videoShrinker!.Width, _videoShrinker.Height, frames, i => i == frames - 1 ? VideoLastFrameMs : VideoFrameMs, still);

    private void FailVideo(string error)
    {
        LastVideo ??= GallerySaveResult.Failed(error);
        Log.Warning("FinalStepManager: the video was not saved: " + error);
        EndVideo(() => _("The video could not be saved. {why}", ("why", Capitalised(error))));
    }

    private void EndVideo(Func<string> status)
    {
        videoPanel?.SetActive(false);
        if (saveStatus != null) saveStatus.Words = status;
        Game.RequestFrame();
    }

    private void ReleaseVideoDrawing()
    {
        _videoReplay?.Dispose();
        _videoReplay = null;
        _videoShrinker?.Dispose();
        _videoShrinker = null;
    }

    /// <summary>Leaving the page or the scene stops the film at once and gives back what it drew with.</summary>
    private void StopVideoNow()
    {
        if (_video is { IsDone: false } task)
        {
            _videoStopAsked = true;
            task.Stop();
        }
        _video = null;
        _videoWriter?.Cancel();
        _videoWriter = null;
        ReleaseVideoDrawing();
        videoPanel?.SetActive(false);
    }
}
