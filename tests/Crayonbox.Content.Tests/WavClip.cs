/*
 * Decodes a WAV file by walking its chunks, keeping the header fields as found so that callers can
 * judge them. Read throws InvalidDataException on a wrong signature, an overlong data chunk or a
 * missing fmt or data chunk.
 */
namespace Crayonbox.Content.Tests;

/// <summary>A decoded WAV file: the format fields as written, and the samples scaled to -1..1.</summary>
public sealed class WavClip
{
    public int Format, Channels, SampleRate, BitsPerSample;
    public short[] Raw = [];
    public double[] Samples = [];

    /// <summary>
    /// Divides samples, not frames, by the rate, so the result is the playing time of a mono clip.
    /// </summary>
    public double Seconds => SampleRate == 0 ? 0 : Raw.Length / (double)SampleRate;

    /// <summary>Reads RIFF chunks in any order and skips the ones we do not need (LIST, fact...).</summary>
    public static WavClip Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var clip = new WavClip();
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not RIFF");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not WAVE");
        bool haveFmt = false, haveData = false;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            // RIFF pads chunks to an even length: a size of 5 moves on by 6 bytes.
            long next = r.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                clip.Format = r.ReadInt16(); clip.Channels = r.ReadInt16(); clip.SampleRate = r.ReadInt32();
                // The skipped fields are the byte rate and block align.
                r.ReadInt32(); r.ReadInt16(); clip.BitsPerSample = r.ReadInt16();
                haveFmt = true;
            }
            else if (id == "data")
            {
                if (size < 0 || r.BaseStream.Position + size > r.BaseStream.Length) throw new InvalidDataException("data chunk runs past the file");
                clip.Raw = new short[size / 2];
                for (int i = 0; i < clip.Raw.Length; i++) clip.Raw[i] = r.ReadInt16();
                haveData = true;
            }
            // Jumping to the computed position also passes over fmt extension bytes left unread.
            r.BaseStream.Position = next;
        }
        if (!haveFmt || !haveData) throw new InvalidDataException("missing fmt or data chunk");
        // Dividing by 32768 maps the lowest value to exactly -1; the highest stays just below 1.
        clip.Samples = clip.Raw.Select(v => v / 32768.0).ToArray();
        return clip;
    }
}
