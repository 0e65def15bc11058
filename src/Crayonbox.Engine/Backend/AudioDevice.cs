using Raylib_cs;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Backend;

/// <summary>A playable sound on the device.</summary>
internal sealed class SoundHandle
{
    private Sound _sound;
    public SoundHandle(Sound s) => _sound = s;
    public bool IsPlaying => AudioDevice.Ready && _sound.FrameCount > 0 && Raylib.IsSoundPlaying(_sound);
    public void Play(float volume)
    {
        if (!AudioDevice.Ready) return;
        // Clamped to 0..1, so 1.5 plays at 1 and -0.2 at 0.
        Raylib.SetSoundVolume(_sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(_sound);
    }
    public void Stop() { if (AudioDevice.Ready) Raylib.StopSound(_sound); }
    public void Release()
    {
        if (AudioDevice.Ready && _sound.FrameCount > 0) Raylib.UnloadSound(_sound);
        // Zeroes FrameCount, so a second Release unloads nothing and IsPlaying gives false.
        _sound = default;
    }
}

/// <summary>The sound device; when there is none the app goes on silently.</summary>
internal static class AudioDevice
{
    public static bool Ready { get; private set; }

    public static void Open()
    {
        if (Ready) return;
        if (Environment.GetEnvironmentVariable("CRAYONBOX_NO_AUDIO") == "1")
        {
            Log.Info("Audio: disabled by CRAYONBOX_NO_AUDIO; sounds play silently");
            return;
        }
        if (!HasSoundServerOrCard())
        {
            Log.Info("Audio: no sound device; sounds play silently");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            // InitAudioDevice doesn't throw when it fails, so the outcome has to be asked for.
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex)
        {
            Log.Warning($"Audio: could not open the sound device: {ex.Message}");
            Ready = false;
        }
        if (!Ready) Log.Info("Audio: no sound device; sounds play silently");
    }

    /// <summary>
    /// On Linux, asking the sound library for a device where there is neither a sound card nor a sound
    /// server only fills the terminal with errors; the answer is known beforehand.
    /// </summary>
    private static bool HasSoundServerOrCard()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // Only the presence of either socket is tested; no connection is made.
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        return false;
    }

    public static void Close()
    {
        if (!Ready) return;
        Raylib.CloseAudioDevice();
        Ready = false;
    }

    /// <summary>Decodes a sound file: its length in seconds, and the loaded sound when the device is open.</summary>
    internal static (float Length, SoundHandle? Sound) LoadClip(byte[] bytes, string extension)
    {
        var wave = Raylib.LoadWaveFromMemory(extension, bytes);
        if (wave.SampleCount == 0 || wave.SampleRate == 0) throw new InvalidDataException("not a sound file");
        var length = wave.SampleCount / (float)wave.SampleRate; // frames per channel
        SoundHandle? handle = null;
        if (Ready) handle = new SoundHandle(Raylib.LoadSoundFromWave(wave));
        Raylib.UnloadWave(wave);
        return (length, handle);
    }
}
