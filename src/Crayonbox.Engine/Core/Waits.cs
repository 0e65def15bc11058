namespace Crayonbox.Engine.Core;

/// <summary>Things a frame task may yield. Yielding null also waits for the next frame.</summary>
public abstract class Wait
{
    internal Wait() { }
}

/// <summary>Resume on the next frame.</summary>
public sealed class WaitNextFrame : Wait
{
    public static readonly WaitNextFrame Instance = new();
}

/// <summary>Resume after the frame has been drawn (screen capture sees the finished frame).</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume once this many seconds of scaled game time have passed.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many seconds have passed, whatever the time scale.</summary>
public sealed class WaitSecondsUnscaled(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume on the first frame the condition holds (tested once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
