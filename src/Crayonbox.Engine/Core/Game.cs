using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Core;

/// <summary>
/// The engine: the window, the clock, input, scenes, frame tasks, tweens and UI, and the frame loop
/// that drives them. Every engine call happens on the thread that created the game.
/// </summary>
public sealed partial class Game : IDisposable
{
    private readonly Window? _window;
    private readonly List<Component> _frameComponents = new();
    // Set from other threads too (a signal); the loop and the script steps look at it every frame.
    private volatile bool _quit;
    private StopRequest? _stop;
    private bool _audioOpened;
    private int _targetFrameRate = 60;

    public Game(GameOptions? options = null)
    {
        Options = options ?? new GameOptions();
        Clock = new Clock();
        if (Options.ManualStep is { } step) Clock.SetManual(step);
        Tasks = new TaskRunner(Clock);
        Scenes = new SceneManager(this);
        Screen = new Screen { Width = Options.Width, Height = Options.Height };
        Tweens = new Tweening.TweenRunner();
        if (!Options.Headless)
        {
            Os.NativeMemory.LimitArenas();
            Os.DesktopAppIdentity.ForThisComputer().Claim(Options.AppId);
            _window = Window.Acquire(Options.Width, Options.Height, Options.Title, Options.HiddenWindow, Options.ReuseWindow, Options.WindowStartFailed);
            if (Options.IconFiles.Count > 0) _window.SetIcons(Options.IconFiles);
            if (Options.Audio) { AudioDevice.Open(); _audioOpened = true; }
            Screen.Width = _window.Width;
            Screen.Height = _window.Height;
            ApplyFrameRate();
        }
        Textures = new Graphics.TextureStore(() => Resources);
        Clipboard = new WindowClipboard(_window != null);
        Input = new InputState(Options.Input ?? (IInputSource?)_window ?? new ScriptedInput());
        Input.HitTest = p => UiLayer?.TargetAt(p);
        ThreadId = Environment.CurrentManagedThreadId;
        // For measuring: the old always-drawing loop, and a memory line every few seconds.
        if (Environment.GetEnvironmentVariable("CRAYONBOX_ALWAYS_DRAW") == "1") SleepWhenIdle = false;
        if (float.TryParse(Environment.GetEnvironmentVariable("CRAYONBOX_MEMORY_REPORT"), System.Globalization.CultureInfo.InvariantCulture, out var every) && every > 0)
            _memoryReportEvery = every;
    }

    public GameOptions Options { get; }
    public Clock Clock { get; }
    public TaskRunner Tasks { get; }
    public SceneManager Scenes { get; }

    /// <summary>The UI over the scenes; the UI's own code makes it at its first use.</summary>
    public IUiLayer? UiLayer { get; set; }

    public Screen Screen { get; }
    public InputState Input { get; }
    public Tweening.TweenRunner Tweens { get; }

    /// <summary>The user's small settings; the app points it at its file before the first scene.</summary>
    public Storage.Preferences Prefs { get; set; } = null!;

    /// <summary>The shipped resources (assets folder).</summary>
    public Storage.ResourceStore Resources { get; set; } = new();

    /// <summary>Opens web and mail links with the desktop's opener (a recorder in tests).</summary>
    public Os.IUrlOpener Urls { get; set; } = new Os.DesktopUrlOpener();

    /// <summary>Where saved pictures go: albums in the user's Pictures folder (a temp folder in tests).</summary>
    public Os.IGallerySaver Gallery { get; set; } = new Os.DesktopGallerySaver();

    /// <summary>The desktop's file chooser for a picture, and the Pictures folder it starts in (a stand-in in tests).</summary>
    public Os.IFileChooser FileChooser { get; set; } = new Os.DesktopFileChooser();

    /// <summary>The computer's printers, through CUPS where there is one (a stand-in, or none at all, in tests).</summary>
    public Os.IPrintService Printing { get; set; } = Os.DesktopPrinting.ForThisComputer();

    /// <summary>The desktop's wastebasket, where a removed picture goes rather than being deleted (a folder of the test's own in tests).</summary>
    public Os.ITrash Trash { get; set; } = Os.DesktopTrash.ForThisComputer();

    private Os.DesktopShare? _share;

    /// <summary>The desktop's share targets for a picture, over this game's URL opener.</summary>
    public Os.DesktopShare Share
    {
        get => _share ??= new Os.DesktopShare(Urls);
        set => _share = value;
    }

    /// <summary>The clipboard (text).</summary>
    public Os.IClipboard Clipboard { get; set; } = null!;
    private Os.INotificationScheduler? _notifications;

    /// <summary>Scheduled notifications through the desktop's own service (a recorder in tests).</summary>
    public Os.INotificationScheduler Notifications
    {
        get => _notifications ??= Os.DesktopNotifications.ForThisComputer(Options.Title);
        set => _notifications = value;
    }

    /// <summary>Shared textures of the resource store, loaded once and kept for the run.</summary>
    public Graphics.TextureStore Textures { get; private set; } = null!;
    public bool HasWindow => _window != null;
    public int ThreadId { get; }

    /// <summary>The color behind everything.</summary>
    public Color Background { get; set; } = new(1f, 0.97f, 0.92f);

    /// <summary>Frames per second the loop aims at in real time (0 = as fast as possible).</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; ApplyFrameRate(); }
    }

    /// <summary>Vertical sync is off whatever this says; kept as the setting callers made.</summary>
    public int VSyncCount { get; set; }

    private void ApplyFrameRate()
    {
        // Manual-clock runs (tests, scripts) never sleep between frames.
        _window?.SetTargetFps(Clock.Manual ? 0 : Math.Max(0, _targetFrameRate));
    }

    public bool QuitRequested => _quit;
    public void Quit() => _quit = true;

    /// <summary>The stop asked for from outside, once there is one; null while the app runs on.</summary>
    public StopRequest? Stop => Volatile.Read(ref _stop);

    /// <summary>
    /// Asks the app to stop as if its window had been closed, from any thread: the frame loop (or
    /// the script) ends, every open piece of work is saved and the process exits with the request's
    /// code. True for the first request; a later one is logged and changes nothing.
    /// </summary>
    public bool RequestStop(StopRequest request)
    {
        if (Interlocked.CompareExchange(ref _stop, request, null) is { } first)
        {
            Log.Warning($"Stopping already ({first.Cause}); {request.Cause} again, still saving the open work");
            return false;
        }
        _quit = true;
        Log.Info($"Stopping on {request.Cause}: saving the open work");
        return true;
    }

    /// <summary>How long closing waits for files still being written, after the window closed.</summary>
    public static readonly TimeSpan CloseWritesWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The same when the system asked the app to stop: a logout waits for us, but not forever, and a
    /// drawing takes well under a second to write.
    /// </summary>
    public static readonly TimeSpan StopWritesWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// When false, frames run their logic but draw nothing (the test host steps many frames and only
    /// needs pixels for the ones it reads back). Screen capture draws its frame regardless.
    /// </summary>
    public bool DrawFrames { get; set; } = true;

    /// <summary>
    /// Set by the app: true while something the user waits through (a loading panel) covers the
    /// current scene, so scripts and tests know when the scene can be touched.
    /// </summary>
    public Func<bool>? IsScreenCovered { get; set; }

    /// <summary>Set for one frame by a screen capture so that frame is drawn.</summary>
    internal bool DrawNextFrame { get; set; }

    /// <summary>
    /// When true (the default), a frame in which nothing moves is not drawn, and the real-time loop
    /// waits for input instead of running frames. Moving things keep frames coming on their own:
    /// input (and a moment after it), live tweens, running frame tasks, scene loads, a window resize,
    /// and anything that calls <see cref="RequestFrame"/> each frame it animates.
    /// </summary>
    public bool SleepWhenIdle { get; set; } = true;

    /// <summary>Frames drawn after the last busy one, so that end states and the layout they cause show.</summary>
    public const int SettleFrames = 3;

    private int _awakeFrames = SettleFrames;
    private bool SizeSteady;
    private bool _frameRequested;
    private int _lastWidth, _lastHeight;
    private long _taskSteps = -1;

    /// <summary>
    /// Asks for this frame (when called during its update) or the next one to be drawn, and a few
    /// after it. Something that animates without a tween or a frame task (a spinner, a spring, a
    /// particle) calls this every frame it moves.
    /// </summary>
    public void RequestFrame() => _frameRequested = true;

    private double _wakeAt = double.PositiveInfinity;
    private double _nextAmbientDraw;
    private bool _hadAmbient;

    /// <summary>
    /// Frames a second drawn while only ambient tweens move (a teaser turning in a corner): every
    /// such frame is a whole-window redraw, and a decoration reads well at this rate.
    /// </summary>
    public int AmbientFrameRate { get; set; } = 10;

    /// <summary>
    /// Asks the idle loop for a frame once this many seconds (unscaled) have passed, for something
    /// that changes at a time it knows without a tween or a frame task (a clock's next second). The
    /// frame runs its logic; it is drawn only if something in it asks, so nothing settles after it.
    /// The earliest time asked for wins; it is forgotten once due.
    /// </summary>
    public void WakeIn(double seconds)
    {
        var at = Clock.UnscaledTime + Math.Max(0, seconds);
        if (at < _wakeAt) _wakeAt = at;
    }

    /// <summary>Seconds until the frame <see cref="WakeIn"/> asked for; null when none is asked for.</summary>
    public double? SecondsToWakeUp => double.IsPositiveInfinity(_wakeAt) ? null : _wakeAt - Clock.UnscaledTime;

    /// <summary>
    /// Tells the frame that what its input changed on screen lies inside this rectangle (window
    /// pixels, y up; empty when it changed nothing). When nothing else moves that frame, only that
    /// rectangle is redrawn and the rest of the last frame is kept, where the driver keeps it: a
    /// brush stroke then costs the software rasteriser its dabs, not the whole window. Calls in one
    /// frame add up.
    /// </summary>
    public void RedrawOnly(RectInt screenRect)
    {
        if (_damage is not { } d || d.Width <= 0 || d.Height <= 0) _damage = screenRect;
        else if (screenRect.Width > 0 && screenRect.Height > 0)
        {
            int x0 = Math.Min(d.X, screenRect.X), y0 = Math.Min(d.Y, screenRect.Y);
            int x1 = Math.Max(d.X + d.Width, screenRect.X + screenRect.Width), y1 = Math.Max(d.Y + d.Height, screenRect.Y + screenRect.Height);
            _damage = new RectInt(x0, y0, x1 - x0, y1 - y0);
        }
    }

    private RectInt? _damage;

    // Whole frames drawn in a row with nothing moving but what their input changed: once every
    // buffer the driver swaps through holds the same picture, a frame may redraw only its damage.
    private int _steadyFrames;

    /// <summary>Frames that redrew only their damage, since the start (benchmarks).</summary>
    public long PartialFrames { get; private set; }

    /// <summary>Whether the frame loop has something to draw; false while the app idles.</summary>
    public bool IsAwake => !SleepWhenIdle || _awakeFrames > 0 || _frameRequested;

    /// <summary>Frames drawn and frames whose drawing was skipped because nothing moved.</summary>
    public long DrawnFrames { get; private set; }
    public long SkippedFrames { get; private set; }

    /// <summary>
    /// Makes sure the current frame is drawn even when frames are being skipped, for work that reads
    /// the screen back at the end of it (a capture of what the child made).
    /// </summary>
    public void RequestDrawnFrame() => DrawNextFrame = true;

    /// <summary>Draw hooks that render into targets before the UI (cameras of the scenes).</summary>
    public event Action? BeforeUiDraw;

    /// <summary>Drawn on top of the UI (debug overlays).</summary>
    public event Action? AfterUiDraw;

    /// <summary>At the end of every frame, with its whole time in milliseconds (frame-time statistics).</summary>
    public event Action<double>? FrameEnded;

    public long FrameCount => Clock.FrameCount;

    /// <summary>Where the last frame's time went, in milliseconds (benchmarks and the frame-time overlay).</summary>
    public FrameTimings LastFrame { get; } = new();

    /// <summary>Runs one whole frame: input, scene loads, updates, tasks, tweens, late updates, drawing.</summary>
    public void Frame()
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var cpu0 = ThreadCpu.Milliseconds();
        var gc0 = GC.GetTotalPauseDuration();
        Clock.Tick();
        if (Clock.UnscaledTime >= _wakeAt) _wakeAt = double.PositiveInfinity;
        Input.Update(Clock.UnscaledDeltaTime);
        if (Input.CloseRequested) _quit = true;
        if (_window != null)
        {
            if (Input.GetKeyDown(Key.F11)) _window.ToggleFullScreen();
            Screen.Width = _window.Width;
            Screen.Height = _window.Height;
            Screen.FullScreen = _window.IsFullScreen;
        }
        // A window uncovered while nothing moved has lost part of its picture: it is drawn whole again.
        if (_window?.TakeExposed() == true) _frameRequested = true;
        SizeSteady = Screen.Width == _lastWidth && Screen.Height == _lastHeight;
        var busy = _frameRequested || Input.HadActivity || !SizeSteady;
        _lastWidth = Screen.Width;
        _lastHeight = Screen.Height;
        busy |= Tweens.ActiveCount > Tweens.AmbientCount;
        Scenes.Update();
        UiLayer?.Layout();
        UiLayer?.ProcessPointer(Input);

        CollectComponents();
        foreach (var c in _frameComponents)
        {
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            SceneObject.Safe(c, c.Start);
        }
        foreach (var c in _frameComponents)
            if (c.Started && c.IsActiveAndEnabled) SceneObject.SafeUpdate(c);
        Tasks.Update();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        foreach (var c in _frameComponents)
            if (c.Started && c.IsActiveAndEnabled) SceneObject.SafeLateUpdate(c);
        _frameComponents.Clear();
        // Whatever ran or was asked for this frame is drawn now, and settles over the next few.
        var ambient = Tweens.AmbientCount;
        var moving = _frameRequested || Tweens.ActiveCount > ambient || Tasks.Steps != _taskSteps || Scenes.IsLoading
                     || !SizeSteady;
        busy |= moving;
        // Decorations alone are drawn at their own rate, and once more where they end.
        var ambientDraw = false;
        if (ambient > 0 || _hadAmbient)
        {
            ambientDraw = ambient == 0 || Clock.UnscaledTime >= _nextAmbientDraw;
            if (ambientDraw) _nextAmbientDraw = Clock.UnscaledTime + 1.0 / Math.Max(1, AmbientFrameRate);
        }
        _hadAmbient = ambient > 0;
        if (_damage != null && UiLayer?.OverlayRect is { } overlay) RedrawOnly(overlay);
        var damage = _damage;
        _damage = null;
        // Anything but the declared damage changing (a decoration moving too, or input that declared
        // none) may have changed any part of the window.
        var steady = !moving && ambient == 0 && !ambientDraw && (damage != null || !Input.HadActivity);
        _taskSteps = Tasks.Steps;
        _frameRequested = false;
        if (busy) _awakeFrames = SettleFrames;
        var draw = !SleepWhenIdle || _awakeFrames > 0 || DrawNextFrame || ambientDraw;
        if (_awakeFrames > 0) _awakeFrames--;
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        var cpu1 = ThreadCpu.Milliseconds();
        var gc1 = GC.GetTotalPauseDuration();
        var t2 = t1;

        if (_window != null && !draw)
        {
            _steadyFrames = 0;
            SkippedFrames++;
            Tasks.EndOfFrame();
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            _window.PollOnly();
        }
        else if (_window != null && !DrawFrames && !DrawNextFrame)
        {
            _steadyFrames = 0;
            Tasks.EndOfFrame();
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            _window.PollOnly();
        }
        else if (_window != null)
        {
            DrawNextFrame = false;
            DrawnFrames++;
            var partial = steady && damage is { } clip && _steadyFrames >= SettleFrames && Backend.Gl.KeepsBackBuffer;
            _steadyFrames = steady ? _steadyFrames + 1 : 0;
            if (partial)
            {
                PartialFrames++;
                Backend.Gl.FrameClip = damage!.Value.Intersect(new RectInt(0, 0, Screen.Width, Screen.Height));
            }
            _window.BeginFrame(Background);
            try
            {
                BeforeUiDraw?.Invoke();
                UiLayer?.Draw();
                AfterUiDraw?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Error($"Drawing failed: {ex.GetType().Name}: {ex.Message}");
            }
            Tasks.EndOfFrame();
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            _window.EndFrame();
            if (partial) Backend.Gl.FrameClip = null;
        }
        else
        {
            Tasks.EndOfFrame();
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastFrame.UpdateMs = Ms(t0, t1);
        LastFrame.UpdateCpuMs = cpu1 - cpu0;
        LastFrame.UpdateGcMs = (gc1 - gc0).TotalMilliseconds;
        LastFrame.DrawMs = Ms(t1, t2);
        LastFrame.PresentMs = Ms(t2, t3);
        LastFrame.Quads = UiLayer?.LastQuadCount ?? 0;
        ReportMemory();
        FrameEnded?.Invoke(Ms(t0, System.Diagnostics.Stopwatch.GetTimestamp()));
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private void CollectComponents()
    {
        _frameComponents.Clear();
        // The two loaded scenes by name, not through the enumerator, which would be garbage every frame.
        CollectScene(Scenes.Persistent);
        if (!ReferenceEquals(Scenes.CurrentScene, Scenes.Persistent)) CollectScene(Scenes.CurrentScene);
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Enabled) _frameComponents.Add(comps[i]);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    internal void OnComponentDestroying(Component c)
    {
        Tweens.KillTarget(c);
        if (c.OwnsObjectTweens) Tweens.KillTarget(c.SceneObject);
    }

    public void SetWindowSize(int width, int height)
    {
        if (_window == null) { Screen.Width = width; Screen.Height = height; return; }
        _window.SetSize(width, height);
        Screen.Width = _window.Width;
        Screen.Height = _window.Height;
    }

    /// <summary>Raised as the game shuts down, before its window closes: owners give back what they made.</summary>
    public event Action? Disposing;

    private bool _quitAnnounced;

    /// <summary>
    /// Tells every live component the app is going away, once, while everything still works, so
    /// whatever the user made can be kept. Dispose calls it; the real-time loop does when it ends.
    /// </summary>
    public void AnnounceQuit()
    {
        if (_quitAnnounced) return;
        _quitAnnounced = true;
        CollectComponents();
        var live = _frameComponents.ToArray();
        _frameComponents.Clear();
        foreach (var c in live)
            if (c.Awoken && c.IsActiveAndEnabled) SceneObject.Safe(c, c.OnApplicationQuit);
    }

    public void Dispose()
    {
        AnnounceQuit();
        try { Disposing?.Invoke(); }
        catch (Exception ex) { Log.Error($"Shutting down failed: {ex.GetType().Name}: {ex.Message}"); }
        Disposing = null;
        foreach (var s in Scenes.LoadedScenes.ToArray())
            foreach (var r in s.Roots.ToArray())
                r.Destroy();
        Tasks.StopAll();
        (_notifications as IDisposable)?.Dispose();
        Textures.ReleaseAll();
        UiLayer?.Release();
        // The sound device belongs to the process; only the game that opened it closes it, so a
        // headless game ending beside a windowed one leaves that one's sound alone.
        if (_audioOpened) AudioDevice.Close();
        _window?.Release();
        // Files being written on worker threads (a drawing saved on the way out) are finished
        // before the process may end.
        if (!Storage.FileIo.WaitForPendingWrites(Stop != null ? StopWritesWait : CloseWritesWait))
            Log.Warning("Some files were still being written when the app closed");
    }
}
