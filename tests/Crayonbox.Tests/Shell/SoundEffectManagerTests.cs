/*
 * Runs the sound service inside a started app and checks what it plays, how it vibrates and what
 * it keeps. A test starts an AppHost, steps one frame, and then takes the service from
 * SoundEffectManager.Instance. It calls Play or a toggle and reads the effect back from the audio
 * source's history, the recorded vibration calls or the log. Recorders are cleared, or their count
 * noted, just before the call under test, so that start-up activity does not count.
 */
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// Instance and Log are static, so these tests must not overlap with others that start an app;
/// xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("App")]
public sealed class SoundEffectManagerTests
{
    private static AudioSource Source(SoundEffectManager m) => m.audioSource;

    /// <summary>
    /// Each row is one run of the theory below. The text is compared with the recorded call's
    /// ToString(), so spacing and brackets matter, and a sound type without a row goes unchecked
    /// there.
    /// </summary>
    public static TheoryData<SoundType, string> Vibrations => new()
    {
        { SoundType.OnClick, "OneShot(8 ms, -1)" },
        { SoundType.OnClose, "OneShot(8 ms, -1)" },
        { SoundType.OnClickImage, "OneShot(8 ms, -1)" },
        { SoundType.WrongAnswer, "Waveform([0, 8, 200, 8], -1)" },
        { SoundType.RightAnswer, "Waveform([0, 8, 100, 8], -1)" },
        { SoundType.Undo, "OneShot(8 ms, -1)" },
        { SoundType.OnValidate, "OneShot(8 ms, -1)" },
        { SoundType.OnFillColor, "Waveform([0, 8, 0, 8, 0, 8, 0, 8], -1)" },
        { SoundType.OnClear, "OneShot(8 ms, -1)" },
        { SoundType.OnStepComplete, "Waveform([0, 8, 200, 8], -1)" },
        { SoundType.OnStepsDone, "Waveform([0, 8, 200, 8], -1)" },
        { SoundType.OnClickTool, "OneShot(8 ms, -1)" },
    };

    [Theory]
    [MemberData(nameof(Vibrations))]
    public void Every_sound_has_its_clip_and_its_vibration(SoundType type, string vibration)
    {
        using var app = AppHost.Start();
        app.Vibration.DefaultAmplitude = -1;
        app.Run(d =>
        {
            d.Step();
            var m = SoundEffectManager.Instance!;
            app.Vibration.Calls.Clear();

            m.Play(type);

            Assert.Equal(vibration, Assert.Single(app.Vibration.Calls).ToString());
            // The history holds clip names, so a clip must be named exactly like its enum member:
            // OnClick plays a clip called "OnClick".
            Assert.Equal(type.ToString(), Source(m).History.Last());
            Assert.True(Source(m).IsPlaying);
            Assert.True(Source(m).Clip!.Length is > 0.02f and < 2f);
        });
    }

    [Fact]
    public void Muted_means_no_sound_and_no_vibration()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            var m = SoundEffectManager.Instance!;
            // Set directly rather than through ToggleMute, so only Play's own check of the flag is
            // tested.
            m.isMuted = true;
            app.Vibration.Calls.Clear();

            m.Play(SoundType.OnClick);

            Assert.Empty(app.Vibration.Calls);
            Assert.False(Source(m).IsPlaying);
        });
    }

    [Fact]
    public void A_second_sound_cuts_off_the_first()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            var m = SoundEffectManager.Instance!;
            m.Play(SoundType.OnStepComplete);
            d.Step();
            m.Play(SoundType.OnClick);

            Assert.Equal(new[] { "OnStepComplete", "OnClick" }, Source(m).History.TakeLast(2));
            Assert.Equal("OnClick", Source(m).Clip!.Name);
            // The extra 0.05 s carries the clock past the click's end; the source must then be
            // silent, not back on the first sound.
            d.StepSeconds(m.onClickSound!.Length + 0.05f);
            Assert.False(Source(m).IsPlaying);
        });
    }

    [Fact]
    public void Turning_sound_on_clicks_and_turning_it_off_is_silent()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            var m = SoundEffectManager.Instance!;
            var before = Source(m).History.Count;

            // The argument is the muted state, not the sound state: true mutes and adds nothing to
            // the history, false unmutes and adds one click.
            m.ToggleMute(true);
            Assert.Equal(before, Source(m).History.Count);
            m.ToggleMute(false);
            Assert.Equal("OnClick", Source(m).History.Last());
            Assert.Equal(before + 1, Source(m).History.Count);
        });
    }

    [Fact]
    public void A_type_without_a_clip_still_vibrates_and_warns()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            var m = SoundEffectManager.Instance!;
            // With the clip gone, Play must still reach the vibration instead of returning early.
            m.undoSound = null;
            app.Vibration.Calls.Clear();
            Log.Clear();

            m.Play(SoundType.Undo);

            Assert.Single(app.Vibration.Calls);
            Assert.True(Log.Contains("SoundManager: No clip assigned for Undo", LogLevel.Warning));
        });
    }

    [Fact]
    public void A_loop_plays_on_its_own_holder_until_the_next_one_shot()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            var m = SoundEffectManager.Instance!;
            m.Play(SoundType.OnFillColor, isLoop: true);
            // Kept in a local because the next one-shot sets loopSound to null, and the destroyed
            // holder could not be checked through it.
            var holder = m.loopSound!;
            Assert.Equal("Loop Sound", holder.Name);
            // A 1 s clip played once would end at 1 s; still playing at 2.5 s proves it repeats,
            // and the half keeps the check away from a seam.
            d.StepSeconds(m.fillColorSound!.Length * 2.5f);
            Assert.True(holder.GetComponent<AudioSource>()!.IsPlaying);
            Assert.True(holder.GetComponent<AudioSource>()!.History.Count >= 1);

            m.Play(SoundType.OnClick);
            Assert.True(holder.IsDestroyed);
            Assert.Null(m.loopSound);
        });
    }

    [Fact]
    public void Both_switches_survive_a_restart()
    {
        // No using here: the app has to stop midway, and its root folder is handed to the second
        // start.
        var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            SoundEffectManager.Instance!.ToggleMute(true);
            SoundEffectManager.Instance!.ToggleVibration(false);
        });
        Assert.True(Log.Contains("Toggle Vibration :False"));
        app.Stop();

        using var again = AppHost.Start(app.Root);
        again.Run(d =>
        {
            d.Step();
            // Both values are the opposite of a fresh start, where sounds play and vibrate, so
            // defaults alone cannot pass.
            Assert.True(SoundEffectManager.Instance!.isMuted);
            Assert.False(SoundEffectManager.Instance!.vibrationEnabled);
        });
        again.DeleteFiles();
    }

    [Fact]
    public void A_second_copy_of_the_service_destroys_itself()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            var first = SoundEffectManager.Instance;
            var copy = SceneObject.Create(d.Game, "Copy");
            copy.AddComponent<SoundEffectManager>();
            // No step comes between, so the copy must destroy its whole scene object while the
            // component is being added.
            Assert.True(copy.IsDestroyed);
            Assert.Same(first, SoundEffectManager.Instance);
        });
    }
}
