using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Makes the device vibrate through the OS bridge: pulses with a strength (1-255, or -1 for the
/// device default) and waveform patterns of alternating off and on milliseconds. Every bridge call is
/// guarded so vibration can never interrupt the caller. A desktop has no vibrator service at all:
/// there pulses and cancels do nothing, silently, and the settings hide the vibration switch.
/// </summary>
public static class Vibrator
{
    /// <summary>The OS level from which pulses take a strength and patterns use waveform effects.</summary>
    public const int EffectsApiLevel = 26;

    private static IVibrationBridge _bridge = new DesktopVibrationBridge();
    private static IVibrationBridge? vibrator;
    private static bool vibrationEffectClass;
    private static int defaultAmplitude = -1;
    private static bool initialized;
    private static bool hasVibrator;
    private static bool patternNoticeLogged;

    /// <summary>The OS side; replacing it starts the set-up over (tests use a recording bridge).</summary>
    public static IVibrationBridge Bridge
    {
        get => _bridge;
        set
        {
            _bridge = value ?? new DesktopVibrationBridge();
            vibrator = null;
            vibrationEffectClass = false;
            defaultAmplitude = -1;
            initialized = false;
            hasVibrator = false;
            patternNoticeLogged = false;
        }
    }

    /// <summary>Whether vibration can be felt here at all (a phone with a vibrator); the settings show the switch only then.</summary>
    public static bool CanVibrate => OnPhone() && IsVibratorAvailable();

    private static bool OnPhone()
    {
        try
        {
            return _bridge.PhoneOs;
        }
        catch (Exception ex)
        {
            Log.Error("Failed to initialize Vibrator: " + ex.Message);
            return false;
        }
    }

    public static void Initialize()
    {
        if (initialized) return;
        try
        {
            vibrator = _bridge;
            hasVibrator = vibrator.HasVibrator;
            if (IsAndroidVersionAtLeast(EffectsApiLevel))
            {
                vibrationEffectClass = true;
                defaultAmplitude = vibrator.DefaultAmplitude;
            }
            initialized = true;
            if (!hasVibrator) Log.Warning("Device does not have a vibrator.");
        }
        catch (Exception ex)
        {
            Log.Error("Failed to initialize Vibrator: " + ex.Message);
            initialized = true;
        }
    }

    public static bool IsAndroidVersionAtLeast(int apiLevel)
    {
        try
        {
            return _bridge.ApiLevel >= apiLevel;
        }
        catch (Exception ex)
        {
            Log.Error("Error checking Android version: " + ex.Message);
            return false;
        }
    }

    public static bool IsVibratorAvailable()
    {
        Initialize();
        return hasVibrator && vibrator != null;
    }

    public static void Vibrate(long milliseconds, int amplitude = -1)
    {
        if (!OnPhone()) return;
        if (!IsVibratorAvailable())
        {
            Log.Warning("Vibrator not available or device doesn't support vibration.");
            return;
        }
        if (amplitude != -1 && (amplitude <= 0 || amplitude >= 256))
        {
            Log.Warning(string.Format("Invalid amplitude {0}. Clamping to valid range (1-255).", amplitude));
            amplitude = Math.Clamp(amplitude, 1, 255);
        }
        try
        {
            if (IsAndroidVersionAtLeast(EffectsApiLevel) && vibrationEffectClass)
            {
                vibrator!.OneShot(milliseconds, amplitude == -1 ? defaultAmplitude : amplitude);
            }
            else
            {
                vibrator!.Vibrate(milliseconds);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Error during vibration: " + ex.Message);
        }
    }

    public static void PatternVibrate(long[]? pattern, int repeat = -1)
    {
        if (pattern == null || pattern.Length == 0)
        {
            Log.Warning("Pattern cannot be null or empty.");
            return;
        }
        if (!OnPhone())
        {
            // Said once: every tap plays a pattern, and a desktop log full of this helps nobody.
            if (!patternNoticeLogged) Log.Info("Pattern vibration not supported on this platform.");
            patternNoticeLogged = true;
            return;
        }
        if (!IsVibratorAvailable())
        {
            Log.Warning("Vibrator not available or device doesn't support vibration.");
            return;
        }
        try
        {
            if (IsAndroidVersionAtLeast(EffectsApiLevel) && vibrationEffectClass) vibrator!.Waveform(pattern, repeat);
            else vibrator!.Vibrate(pattern, repeat);
        }
        catch (Exception ex)
        {
            Log.Error("Error during patterned vibration: " + ex.Message);
        }
    }

    public static void Cancel()
    {
        if (!OnPhone()) return;
        Initialize();
        if (vibrator == null) return;
        try
        {
            vibrator.Cancel();
        }
        catch (Exception ex)
        {
            Log.Error("Error cancelling vibration: " + ex.Message);
        }
    }
}
