using System.Collections;
using System.Diagnostics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Finishing;

/// <summary>
/// The film of the coloring: the replay is drawn off screen picture by picture at the drawing's size
/// (strokes at a steady pace, each fill spreading from the touch), read back on the main thread one
/// picture a frame within a small time budget (so the page stays smooth), encoded as an animated
/// picture on a worker, and put into the gallery's album like the picture itself. It starts on the
/// empty page and ends on the decorated work, which is also the file's plain image, what a viewer
/// that does not play the film shows.
/// </summary>
public sealed partial class FinalStepManager
{
    /// <summary>Longest side of the film's pictures: at most this, and at least <see cref="VideoMinSide"/> for a larger picture.</summary>
    public const int VideoSide = 1024;

    public const int VideoMinSide = 1024;

    public const int VideoFrameMs = 100;

    /// <summary>The decorated work stays on screen this long at the end, before the film starts again.</summary>
    public const int VideoLastFrameMs = 1000;

    /// <summary>What the grown-ups read once the film is in the album.</summary>
    public static string VideoSavedText => _("Your film is in My Artwork");

    /// <summary>What films saved before they were named after the picture were called; those files stay as they are.</summary>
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

    /// <summary>Pictures in the last film made (the replay's and the decorated work).</summary>
    public int LastVideoPictures { get; private set; }

    /// <summary>Opens the album's folder once a film is in it; shown with the line that says so.</summary>
    public Button? showFolderButton;

    /// <summary>A grown-up opens the folder the last film went to, with the desktop's file manager.</summary>
    public void ShowVideoFolder()
    {
        Play(SoundType.OnClick);
        if (LastVideo is not { Success: true } saved) return;
        void Open()
        {
            var shown = Game.Share.Share(ShareTarget.Folder, saved.SavedPath, "", "");
            if (!shown.Success) Log.Warning("FinalStepManager: the film's folder could not be opened: " + shown.Message);
        }
        var gate = SceneLoaderManager.instance?.parentGate;
        if (gate != null) gate.Show(Open, null);
        else Open();
    }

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
        var replay = _videoReplay = replaySource?.OpenFrames();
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
        showFolderButton?.SceneObject.SetActive(false);
        SetVideoProgress(0);
        videoPanel?.SetActive(true);

        var clock = new Stopwatch();
        // The decorated work ends the film and is its plain image: read back first, as the writer
        // needs the plain image before the film's first picture.
        Color32[]? decorated = null;
        var finished = _finishedPicture;
        if (finished != null)
        {
            _videoShrinker = new FrameShrinker(finished.Width, finished.Height, VideoSide, VideoMinSide);
            if (finalWorkTexture is { IsReleased: false } work)
            {
                using var fit = new FrameShrinker(work.Width, work.Height, VideoSide, VideoMinSide);
                if ((fit.Width, fit.Height) == (_videoShrinker.Width, _videoShrinker.Height))
                {
                    clock.Restart();
                    decorated = (fit.Width, fit.Height) == (work.Width, work.Height) ? (Color32[])work.GetPixels32().Clone() : fit.Shrink(work).ReadPixels();
                    LongestVideoReadMs = Math.Max(LongestVideoReadMs, clock.Elapsed.TotalMilliseconds);
                    yield return null;
                }
                else Log.Warning($"FinalStepManager: the decorated work ({work.Width}x{work.Height}) does not fit the film's {_videoShrinker.Width}x{_videoShrinker.Height}; the film ends on the drawing");
            }
        }

        var replayed = replay.FrameCount;
        var total = replayed + (decorated != null ? 1 : 0);
        LastVideoPictures = total;
        var rendered = 0;
        // A picture is shrunk in one frame and read back in the next: by then the GPU has drawn it
        // with that frame, so reading it back does not wait for the drawing.
        var shrunk = false;
        Color32[]? waiting = null;
        string? error = null;
        if (_videoShrinker != null) _videoWriter = StartVideoWriter(total, decorated);
        while (!_videoStopAsked)
        {
            clock.Restart();
            if (shrunk && waiting == null)
            {
                waiting = _videoShrinker!.Output.ReadPixels();
                shrunk = false;
                LongestVideoReadMs = Math.Max(LongestVideoReadMs, clock.Elapsed.TotalMilliseconds);
            }
            if (waiting != null && _videoWriter!.TryAdd(waiting)) waiting = null;
            if (!shrunk && waiting == null && rendered == replayed && decorated != null)
            {
                // The replay is done: the decorated work is the last picture.
                waiting = decorated;
                decorated = null;
                rendered++;
                if (_videoWriter!.TryAdd(waiting)) waiting = null;
            }
            else if (!shrunk && rendered < replayed)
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
                else if (replay.Drawn >= replayed) error = $"the replay ended after {rendered} of {replayed} pictures";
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
        var name = ArtworkNames.Film(PictureName, DateTime.Now);
        // The album holds the copy; the file made for it is not kept beside the picture's work.
        var save = BackgroundWork<GallerySaveResult>.RunOnOwnThread(() =>
        {
            var saved = gallery.Save(path, Album, name);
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
        EndVideo(() => VideoSavedText);
        // The grown-ups find the film with the folder's own window, past the gate.
        showFolderButton?.SceneObject.SetActive(true);
    }

    // A film whose every picture is opaque is stored without alpha: the replay's pictures always are,
    // the decorated work is when its frame has square corners.
    private VideoFileWriter StartVideoWriter(int frames, Color32[]? still) =>
        new(VideoPath, _videoShrinker!.Width, _videoShrinker.Height, frames, i => i == frames - 1 ? VideoLastFrameMs : VideoFrameMs, still,
            opaque: still == null || Array.TrueForAll(still, p => p.A == 255));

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
