/*
 * Gives the memory game its cues. Awake claims the static Instance and sees to it that there is an
 * audio source, Start takes volume and switches from the preferences, and OnDestroy gives up
 * Instance and clips. The cue methods go through Cue, which hands the clip to PlaySFX and then
 * buzzes; PlaySound looks its clip up with GetAudioClip and plays it without a buzz. PlaySFX skips
 * a null clip, so until LoadClips or a caller fills the clip fields a cue can only vibrate.
 */
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.MemoryGame;

/// <summary>
/// The memory game's own sound player: one source, a clip per cue and a vibration for each. It reads
/// the app-wide sound and vibration switches (it never writes them) and the effects volume.
/// </summary>
public sealed class MemoryGameSound : Component
{
    public enum SoundType { CardFlip = 0, CardMatch = 1, CardMismatch = 2, LevelComplete = 3, GameWin = 4, ButtonClick = 5 }

    public const string VolumeKey = "SFXVolume";

    private static readonly long[] LevelCompletePattern = { 0, 100, 100, 100, 100, 300 };
    private static readonly long[] FailedPattern = { 0, 150, 50, 150, 50, 150, 50, 300 };

    public static MemoryGameSound? Instance { get; private set; }

    public AudioSource? sfxSource;
    public AudioClip? cardFlipSound;
    public AudioClip? cardMatchSound;
    public AudioClip? cardMismatchSound;
    public AudioClip? levelCompleteSound;
    /// <summary>
    /// LoadClips fills this from the clip named "GameWin", and GetAudioClip returns it for
    /// SoundType.GameWin; PlayfaildedSound plays the same clip.
    /// </summary>
    public AudioClip? faildedSound;
    public AudioClip? buttonClickSound;
    public float sfxVolume = 0.8f;
    public bool isMuted;
    public bool enableVibration = true;

    protected override void Awake()
    {
        // A second live player stops here: it neither takes Instance nor creates a source, so
        // PlaySFX on it does nothing unless sfxSource was set from outside. A destroyed holder is
        // replaced.
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this)) return;
        Instance = this;
        if (sfxSource == null)
        {
            var holder = SceneObject.CreateChild("SFX Source");
            sfxSource = holder.AddComponent<AudioSource>();
            sfxSource.Loop = false;
        }
        sfxSource.Volume = sfxVolume;
    }

    protected override void Start()
    {
        // With nothing stored the result is volume 0.8, not muted, vibration on. Only a stored 1
        // counts as set, so a 2 would mean not muted and no vibration.
        sfxVolume = Game.Prefs.GetFloat(VolumeKey, 0.8f);
        isMuted = Game.Prefs.GetInt(SoundEffectManager.MuteKey, 0) == 1;
        enableVibration = Game.Prefs.GetInt(SoundEffectManager.VibrationKey, 1) == 1;
        SetSFXVolume(sfxVolume);
    }

    protected override void OnDestroy()
    {
        // Only the holder clears Instance, so destroying a duplicate leaves the live player
        // reachable. The clips are released in either case.
        if (ReferenceEquals(Instance, this)) Instance = null;
        ReleaseClips();
    }

    public void PlayCardFlip() => Cue(cardFlipSound, () => Vibrator.Vibrate(50, -1));
    public void PlayCardMatch() => Cue(cardMatchSound, () => Vibrator.Vibrate(100, 150));
    public void PlayCardMismatch() => Cue(cardMismatchSound, () => Vibrator.Vibrate(200, 100));
    /// <summary>
    /// Passes a copy, so nothing done to the array by its receiver can change the shared pattern
    /// for later calls.
    /// </summary>
    public void PlayLevelComplete() => Cue(levelCompleteSound, () => Vibrator.PatternVibrate((long[])LevelCompletePattern.Clone(), -1));
    public void PlayfaildedSound() => Cue(faildedSound, () => Vibrator.PatternVibrate((long[])FailedPattern.Clone(), -1));
    public void PlayButtonClick() => Cue(buttonClickSound, () => Vibrator.Vibrate(30, -1));

    // Vibration follows its own switch: a muted cue still buzzes.
    private void Cue(AudioClip? clip, Action vibrate)
    {
        PlaySFX(clip);
        if (enableVibration) vibrate();
    }

    public void PlaySound(SoundType soundType) => PlaySFX(GetAudioClip(soundType));

    public AudioClip? GetAudioClip(SoundType soundType) => soundType switch
    {
        SoundType.CardFlip => cardFlipSound,
        SoundType.CardMatch => cardMatchSound,
        SoundType.CardMismatch => cardMismatchSound,
        SoundType.LevelComplete => levelCompleteSound,
        SoundType.GameWin => faildedSound,
        SoundType.ButtonClick => buttonClickSound,
        _ => null,
    };

    public void PlaySFX(AudioClip? clip)
    {
        if (isMuted || clip == null || sfxSource == null) return;
        sfxSource.PlayOneShot(clip);
    }

    public void SetSFXVolume(float volume)
    {
        // Keeps the volume within 0 to 1 (1.7 becomes 1) and passes it to the source if there is
        // one. Nothing is written to the preferences.
        sfxVolume = Math.Clamp(volume, 0f, 1f);
        if (sfxSource != null) sfxSource.Volume = sfxVolume;
    }

    public void ToggleVibration() => enableVibration = !enableVibration;
    public void SetVibrationEnabled(bool enabled) => enableVibration = enabled;

    /// <summary>Loads the shipped clips ("Sounds/MemoryGame/…"); a missing one leaves its cue silent.</summary>
    public void LoadClips()
    {
        AudioClip? LoadClip(string name)
        {
            if (!Game.Resources.TryReadBytes("Sounds/MemoryGame/" + name, out var bytes, out var err))
            {
                Log.Warning($"Sound 'Sounds/MemoryGame/{name}' missing: {err}");
                return null;
            }
            return AudioClip.FromBytes(name, bytes);
        }
        cardFlipSound = LoadClip("CardFlip");
        cardMatchSound = LoadClip("CardMatch");
        cardMismatchSound = LoadClip("CardMismatch");
        levelCompleteSound = LoadClip("LevelComplete");
        faildedSound = LoadClip("GameWin");
        buttonClickSound = LoadClip("ButtonClick");
    }

    /// <summary>Gives the clips back (they were decoded for this scene).</summary>
    public void ReleaseClips()
    {
        foreach (var c in new[] { cardFlipSound, cardMatchSound, cardMismatchSound, levelCompleteSound, faildedSound, buttonClickSound }) c?.Release();
        // Clearing the fields makes a second call harmless and lets PlaySFX return early instead
        // of playing a released clip.
        cardFlipSound = cardMatchSound = cardMismatchSound = levelCompleteSound = faildedSound = buttonClickSound = null;
    }
}
