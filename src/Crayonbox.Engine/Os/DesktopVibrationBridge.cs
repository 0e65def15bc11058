namespace Crayonbox.Engine.Os;

/// <summary>A desktop has no vibrator: the bridge says so, and every call does nothing.</summary>
public sealed class DesktopVibrationBridge : IVibrationBridge
{
    public bool PhoneOs => false;
    public bool HasVibrator => false;
    public int ApiLevel => 0;
    public int DefaultAmplitude => -1;

    public void OneShot(long milliseconds, int amplitude) { }
    public void Waveform(long[] pattern, int repeat) { }
    public void Vibrate(long milliseconds) { }
    public void Vibrate(long[] pattern, int repeat) { }
    public void Cancel() { }
}
