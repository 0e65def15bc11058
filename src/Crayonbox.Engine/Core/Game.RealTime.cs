using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Core;

// The real-time loop: frames while something moves, sleep while nothing does.
public sealed partial class Game
{
    /// <summary>
    /// Runs frames until the app quits (the real-time loop). While nothing moves it runs no frames at
    /// all: it waits for input (or a window event), polling the window a few dozen times a second,
    /// which costs next to nothing, or until a task's timed wait is over.
    /// </summary>
    public void Run()
    {
        while (!_quit)
        {
            if (_window != null && !Clock.Manual && !IsAwake)
            {
                _window.WaitForActivity(IdlePoll, NextLook(), () => _quit);
                Clock.Resumed();
            }
            if (_quit) break;
            Frame();
        }
        AnnounceQuit();
    }

    /// <summary>
    /// For a script: runs the real-time loop for <paramref name="seconds"/> on the real clock, with the
    /// window's own pointer and keys in place of the scripted ones, sleeping while idle as the app
    /// does; then the manual clock and the script's input take over again.
    /// </summary>
    public void RunLive(double seconds)
    {
        if (_window == null) throw new InvalidOperationException("there is no window to take input from");
        var scripted = Input.Source;
        var manual = Clock.Manual;
        var step = Clock.ManualStep;
        Input.Source = _window;
        Clock.SetReal();
        ApplyFrameRate();
        try
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
            while (!_quit && DateTime.UtcNow < until)
            {
                if (!IsAwake)
                {
                    var left = until - DateTime.UtcNow;
                    _window.WaitForActivity(IdlePoll, NextLook() is { } look && look < left ? look : left);
                }
                Frame();
            }
        }
        finally
        {
            Input.Source = scripted;
            if (manual) Clock.SetManual(step);
            ApplyFrameRate();
        }
    }

    /// <summary>
    /// How long the idle loop may sleep: until the first timed wait of a task is over, and no longer
    /// than <see cref="ConditionPoll"/> while a task waits for a condition or an operation (a frame
    /// that only looks at them is not drawn).
    /// </summary>
    private TimeSpan? NextLook()
    {
        TimeSpan? look = Tasks.SecondsToNextWake() is { } wake ? TimeSpan.FromSeconds(wake) : null;
        if (Tweens.AmbientCount > 0)
        {
            var due = TimeSpan.FromSeconds(Math.Max(0, _nextAmbientDraw - Clock.UnscaledTime));
            if (look == null || due < look) look = due;
        }
        if (!double.IsPositiveInfinity(_wakeAt))
        {
            var asked = TimeSpan.FromSeconds(Math.Max(0, _wakeAt - Clock.UnscaledTime));
            if (look == null || asked < look) look = asked;
        }
        if (Tasks.HasConditionWaits && (look == null || look > ConditionPoll)) look = ConditionPoll;
        return look;
    }

    /// <summary>How often an idle app looks at the conditions its tasks wait for.</summary>
    public static readonly TimeSpan ConditionPoll = TimeSpan.FromMilliseconds(50);

    /// <summary>How long the idle loop sleeps between looks at the window.</summary>
    public static readonly TimeSpan IdlePoll = TimeSpan.FromMilliseconds(12);
}
