/*
 * Checks the listed sound files against shared limits on format, length, loudness and edges. Clips
 * turns the four name lists into folder and name pairs, and each theory runs once per pair. Each
 * run reads its file afresh through Load, so the tests share no decoded data and a missing file
 * fails by path.
 */
namespace Crayonbox.Content.Tests;

/// <summary>Every sound the players ask for ships, in one format, at one loudness, with clean edges.</summary>
public class SoundFileTests
{
    /// <summary>
    /// Entries are file names without ".wav", so spelling and letter case must match the files
    /// exactly on a case-sensitive file system.
    /// </summary>
    private static readonly string[] Ui = { "OnClick", "OnClose", "OnClickImage", "WrongAnswer", "RightAnswer", "Undo",
        "OnValidate", "OnFillColor", "OnClear", "OnStepComplete", "OnStepsDone", "OnClickTool" };
    private static readonly string[] ColorByNumber = { "Complete", "ButtonClose", "ButtonClick", "CLickImage", "FillColor", "OnFinishRegion" };
    private static readonly string[] MemoryGame = { "CardFlip", "CardMatch", "CardMismatch", "LevelComplete", "GameWin", "ButtonClick" };
    private static readonly string[] Fireworks = { "Spark", "Explosion1", "Explosion2", "Explosion3", "Explosion4" };

    public static TheoryData<string, string> Clips()
    {
        var d = new TheoryData<string, string>();
        foreach (var n in Ui) d.Add("UI", n);
        foreach (var n in ColorByNumber) d.Add("ColorByNumber", n);
        foreach (var n in MemoryGame) d.Add("MemoryGame", n);
        foreach (var n in Fireworks) d.Add("Fireworks", n);
        return d;
    }

    /// <summary>Interface cues stay short; celebrations and bursts may ring a little longer.</summary>
    private static (int min, int max) LengthMs(string folder, string name) => (folder, name) switch
    {
        ("Fireworks", _) => (200, 2000),
        ("ColorByNumber", "Complete") or ("MemoryGame", "LevelComplete" or "GameWin") => (50, 1500),
        _ => (50, 600),
    };

    private static WavClip Load(string folder, string name)
    {
        var path = Path.Combine(RepoPaths.Assets, "Sounds", folder, name + ".wav");
        Assert.True(File.Exists(path), "missing " + path);
        return WavClip.Read(path);
    }

    /// <summary>
    /// The floor keeps digital silence finite: 0 becomes -240 dB instead of negative infinity.
    /// </summary>
    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));

    [Theory, MemberData(nameof(Clips))]
    public void Is_mono_16bit_pcm_at_44k1_and_of_a_sensible_length(string folder, string name)
    {
        var c = Load(folder, name);
        // Format code 1 is uncompressed PCM in a WAV header.
        Assert.Equal((1, 1, 44100, 16), (c.Format, c.Channels, c.SampleRate, c.BitsPerSample));
        var (min, max) = LengthMs(folder, name);
        Assert.InRange(c.Seconds * 1000, min, max);
    }

    [Theory, MemberData(nameof(Clips))]
    public void Is_loudness_matched_and_never_clips(string folder, string name)
    {
        var c = Load(folder, name);
        double peak = c.Samples.Max(Math.Abs);
        // In sample terms the peak must lie between about 0.25 and 0.72 of full scale.
        Assert.InRange(Db(peak), -12.0, -2.9);
        Assert.DoesNotContain(c.Raw, v => v is short.MaxValue or short.MinValue);

        // loudness of the loudest 50 ms: all clips within a couple of dB of each other
        int w = Math.Min(c.Samples.Length, 44100 / 20);
        // Running sum of squares over a window of w samples: 2205 at 44.1 kHz, or the whole clip
        // when it is shorter.
        double sum = 0, best = 0;
        for (int i = 0; i < c.Samples.Length; i++)
        {
            sum += c.Samples[i] * c.Samples[i];
            // Drops the sample that has just left the window, so the sum covers w samples without
            // being recomputed.
            if (i >= w) sum -= c.Samples[i - w] * c.Samples[i - w];
            // Counts only full windows; the first is complete at index w - 1.
            if (i >= w - 1) best = Math.Max(best, sum / w);
        }
        // The root of the mean square is the RMS level, here about 0.16 to 0.25 of full scale.
        Assert.InRange(Db(Math.Sqrt(best)), -16.0, -12.0);
    }

    [Theory, MemberData(nameof(Clips))]
    public void Starts_and_ends_silently_without_dc(string folder, string name)
    {
        var c = Load(folder, name);
        // a non-zero first or last sample is an audible click when the clip starts or is cut
        Assert.InRange(Math.Abs(c.Samples[0]), 0, 0.002);
        // 0.002 of full scale lets a raw 16-bit value of up to 65 pass.
        Assert.InRange(Math.Abs(c.Samples[^1]), 0, 0.002);
        Assert.InRange(Math.Abs(c.Samples.Average()), 0, 0.005);
    }
}
