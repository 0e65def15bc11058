namespace Crayonbox.Engine.Os;

/// <summary>
/// The device's vibrator as the OS offers it. Phones give one-shot pulses with a strength and
/// waveforms from OS level 26 on, and the plain timed calls below that; a desktop has none.
/// Amplitudes are 1-255, or <see cref="DefaultAmplitude"/> for the device's own strength.
/// Patterns alternate off and on times in milliseconds, starting with an off time; a repeat index
/// of -1 plays the pattern once.
/// </summary>
public interface IVibrationBridge
{
    /// <summary>
    /// Whether this is a phone's vibrator service. False on a desktop: there every vibration is
    /// quietly nothing, and none of the phone's checks or warnings apply.
    /// </summary>
    bool PhoneOs { get; }

    bool HasVibrator { get; }

    /// <summary>The OS level (Android's SDK_INT); 0 where there is none.</summary>
    int ApiLevel { get; }

    /// <summary>The value that asks for the device's default strength (-1 on Android).</summary>
    int DefaultAmplitude { get; }

    void OneShot(long milliseconds, int amplitude);
    void Waveform(long[] pattern, int repeat);

    /// <summary>The pre-26 pulse: the device's fixed strength.</summary>
    void Vibrate(long milliseconds);

    /// <summary>The pre-26 pattern call.</summary>
    void Vibrate(long[] pattern, int repeat);

    void Cancel();
}
