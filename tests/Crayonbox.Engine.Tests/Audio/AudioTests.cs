/*
 * Covers decoding bytes into an AudioClip and playing clips through an AudioSource. The playback
 * tests create a source in a HeadlessGame and move time on with Step, at 60 steps to the second,
 * so they never wait for real sound. They then read IsPlaying for the present state and History
 * for the names of the clips that were started.
 */
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Audio;

/// <summary>The machine running these has no sound device (or it is not opened): sources play silently.</summary>
public class AudioTests
{
    /// <summary>
    /// Seconds are frames divided by rate: 11025 / 22050 = 0.5, and 12000 / 48000 = 0.25 with two
    /// channels as with one.
    /// </summary>
    [Theory]
    [InlineData(22050, 1, 16, 11025, 0.5f)]
    [InlineData(44100, 2, 16, 44100, 1f)]      // stereo: the length counts frames, not samples
    [InlineData(8000, 1, 16, 2000, 0.25f)]
    [InlineData(48000, 2, 16, 12000, 0.25f)]
    [InlineData(11025, 1, 8, 11025, 1f)]
    public void A_clip_from_a_wav_file_knows_its_length(int rate, int channels, int bits, int frames, float seconds)
    {
        var clip = AudioClip.FromBytes("tone", WavFixture.Tone(rate, channels, frames, bits));
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip!.Length, 4);
        Assert.Equal("tone", clip.Name);
        clip.Release();
    }

    /// <summary>
    /// The noise comes from a formula, so it is the same on each run. The truncated case keeps 20
    /// bytes, less than a usual 44-byte WAV header. The last case is a good sound whose extension
    /// alone gets it refused.
    /// </summary>
    public static TheoryData<string, byte[], string> NotSounds => new()
    {
        { "noise", Enumerable.Range(0, 512).Select(i => (byte)(i * 37 % 251)).ToArray(), ".wav" },
        { "truncated", WavFixture.Tone(8000, 1, 100)[..20], ".wav" },
        { "text", "this is not a sound"u8.ToArray(), ".wav" },
        { "unknown kind", WavFixture.Tone(8000, 1, 100), ".xyz" },
    };

    [Theory]
    [MemberData(nameof(NotSounds))]
    public void Bytes_that_are_not_a_sound_give_no_clip_and_a_warning(string name, byte[] bytes, string extension)
    {
        var clip = AudioClip.FromBytes($"junk {name}", bytes, extension);
        Assert.Null(clip);
        // The case's name is part of the message, so a warning logged for another case cannot
        // satisfy this one.
        Assert.True(Log.Contains($"Sound 'junk {name}' could not be decoded", LogLevel.Warning));
    }

    /// <summary>
    /// Mono at 8000 frames a second: 0.25 s makes 2000 frames.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromBytes(name, WavFixture.Tone(8000, 1, (int)(8000 * seconds)))!;

    [Fact]
    public void Playing_a_new_clip_cuts_off_the_one_in_progress()
    {
        using var h = new HeadlessGame();
        var source = h.Create("speaker").AddComponent<AudioSource>();
        var longClip = Clip("long", 1f);
        var shortClip = Clip("short", 0.25f);

        source.Clip = longClip;
        source.Play();
        // 0.1 s in, with 0.9 s of the long clip left. After the 18 steps below it would still be
        // sounding had it gone on or resumed, so silence there proves it was cut off.
        h.Step(6);
        source.PlayOneShot(shortClip);
        Assert.True(source.IsPlaying);
        h.Step(18);   // 0.3 s later: the short one is over and the long one does not come back
        Assert.False(source.IsPlaying);

        Assert.Equal(new[] { "long", "short" }, source.History);
    }

    [Fact]
    public void A_one_shot_plays_for_its_length_then_stops()
    {
        using var h = new HeadlessGame();
        var source = h.Create("speaker").AddComponent<AudioSource>();
        source.PlayOneShot(Clip("blip", 0.25f));

        // 12 steps are 0.2 s, just inside the 0.25 s clip; 6 more make 0.3 s, just past it.
        h.Step(12);
        Assert.True(source.IsPlaying);
        h.Step(6);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_loop_keeps_playing_past_its_length_until_stopped()
    {
        using var h = new HeadlessGame();
        var source = h.Create("speaker").AddComponent<AudioSource>(s => { s.Clip = Clip("hum", 0.25f); s.Loop = true; });
        source.Play();

        // One second is four times the clip's length, yet History holds a single "hum": going
        // round again is not a new start.
        h.Step(60);
        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { "hum" }, source.History);

        source.Stop();
        h.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_whose_object_is_switched_off_goes_quiet()
    {
        using var h = new HeadlessGame();
        var source = h.Create("speaker").AddComponent<AudioSource>(s => { s.Clip = Clip("hum", 0.25f); s.Loop = true; });
        source.Play();
        h.Step();

        source.SceneObject.SetActive(false);

        // No Step comes between, so switching the object off has to silence the source at once and
        // not on the next frame.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        using var h = new HeadlessGame();
        var source = h.Create("speaker").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        // An attempt without a clip leaves no trace in History either.
        Assert.Empty(source.History);
    }
}
