/*
 * Builds a WAV file in memory: a 44-byte header, then the sine samples, interleaved by channel.
 */
using System.Text;

namespace Crayonbox.Engine.Tests.TestSupport;

/// <summary>Writes PCM WAV files by hand: a sine tone of a given number of frames.</summary>
public static class WavFixture
{
    public static byte[] Tone(int sampleRate, int channels, int frames, int bitsPerSample = 16, double hz = 440)
    {
        var bytesPerSample = bitsPerSample / 8;
        var dataSize = frames * channels * bytesPerSample;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data chunk's header make 36. 100 stereo 16-bit frames hold 400 data bytes,
        // so 436 is written.
        w.Write(36 + dataSize);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);                                   // PCM
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * bytesPerSample);     // byte rate
        w.Write((short)(channels * bytesPerSample));         // block align
        w.Write((short)bitsPerSample);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataSize);
        for (var i = 0; i < frames; i++)
        {
            var v = Math.Sin(2 * Math.PI * hz * i / sampleRate) * 0.3;
            for (var c = 0; c < channels; c++)
            {
                // 8-bit WAV samples are unsigned around 128, 16-bit ones signed around 0.
                if (bitsPerSample == 8) w.Write((byte)(128 + v * 127));
                else w.Write((short)(v * short.MaxValue));
            }
        }
        return ms.ToArray();
    }
}
