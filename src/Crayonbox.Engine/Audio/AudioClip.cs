using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Audio;

/// <summary>A decoded sound. Without a sound device it keeps its length and plays silently.</summary>
public sealed class AudioClip
{
    internal SoundHandle? Handle;

    internal AudioClip(string name, float length, SoundHandle? handle)
    {
        Name = name;
        Length = length;
        Handle = handle;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Decodes WAV or OGG bytes; null (with a warning) when they are not a sound.</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes, string extension = ".wav")
    {
        try
        {
            var (length, sound) = AudioDevice.LoadClip(bytes, extension);
            return new AudioClip(name, length, sound);
        }
        catch (Exception ex)
        {
            Log.Warning($"Sound '{name}' could not be decoded: {ex.Message}");
            return null;
        }
    }

    public void Release()
    {
        Handle?.Release();
        Handle = null;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.00} s)";
}
