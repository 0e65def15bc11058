namespace Crayonbox.Engine.Basics;

/// <summary>
/// Frame time. In real mode each frame measures the wall clock; in manual mode (tests, scripts) every
/// frame advances by a fixed step so runs are repeatable.
/// </summary>
public sealed class Clock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _lastReal;

    /// <summary>The longest frame the game logic sees; a stall (debugger, slow disk) must not teleport tweens.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 10f;

    public bool Manual { get; private set; }
    public float ManualStep { get; private set; } = 1f / 60f;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Seconds since the process started, from the wall clock, whatever the mode.</summary>
    public double RealtimeSinceStartup => _watch.Elapsed.TotalSeconds;

    public void SetManual(float step = 1f / 60f)
    {
        Manual = true;
        ManualStep = step;
    }

    private bool _resumed;

    /// <summary>
    /// Says the loop slept on purpose (nothing moved): the next frame takes the whole time since the
    /// last one, so clocks and timed waits keep to the wall clock across the sleep.
    /// </summary>
    public void Resumed() => _resumed = true;

    public void SetReal()
    {
        Manual = false;
        _lastReal = _watch.Elapsed.TotalSeconds;
    }

    /// <summary>Advances to the next frame. Called once per frame by the frame loop.</summary>
    public void Tick()
    {
        float dt;
        if (Manual)
        {
            dt = ManualStep;
        }
        else
        {
            var now = _watch.Elapsed.TotalSeconds;
            dt = FrameCount == 0 ? 0f : (float)(now - _lastReal);
            _lastReal = now;
        }
        dt = _resumed && !Manual ? Math.Max(0f, dt) : Math.Clamp(dt, 0f, MaxDeltaTime);
        _resumed = false;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        Time += DeltaTime;
        FrameCount++;
    }
}
