/*
 * Turns a cue name into a clip and a vibration for the color-by-number list and game. Callers use
 * the static Play, which asks the registered Instance for the clip through GetAudioClip and hands
 * it to PlaySFX. Awake registers the player and makes its audio source, then Start reads the
 * preferences and loads the clips. A later player finds Instance taken and stays idle, without
 * source or clips.
 */
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// The sounds of the two color-by-number scenes, each with its vibration. The first one made lives
/// across the list and the game until the list's back button destroys it; it follows the app's mute
/// and vibration switches as they were when it started.
/// </summary>
public sealed class CBNGameSound : Component
{
    public enum SoundType { Complete, ButtonClose, ButtonClick, CLickImage, FillColor, OnFinishRegion }

    public const string VolumeKey = "SFXVolume";

    /// <summary>
    /// Set in Awake and cleared by the same player's OnDestroy, after which the next player made
    /// can register.
    /// </summary>
    public static CBNGameSound? Instance { get; set; }

    public AudioSource? sfxSource;
    public AudioClip? Complete;
    public AudioClip? ButtonClose;
    public AudioClip? ButtonClick;
    public AudioClip? ClickImage;
    public AudioClip? FillColor;
    public AudioClip? OnFinishRegion;
    public float sfxVolume = 0.8f;
    public bool isMuted;
    public bool enableVibration = true;

    public static readonly long[] CompletePattern = [0, 150, 50, 150, 50, 150, 50];
    public static readonly long[] FinishRegionPattern = [0, 100, 10];

    /// <summary>
    /// Holds the clips decoded in LoadClips, so that OnDestroy releases those and leaves clips
    /// handed in from outside alone.
    /// </summary>
    private readonly List<AudioClip> _ownedClips = new();

    /// <summary>A player on an object of its own (the first one made is kept across scene loads with its object).</summary>
    public static CBNGameSound Create(Game game) => SceneObject.Create(game, "CBN Game Sound").AddComponent<CBNGameSound>();

    protected override void Awake()
    {
        // The list makes a new player each time it is built, so a living one keeps its place here.
        // A destroyed one is replaced.
        if (Instance != null && !Instance.IsDestroyed) return;
        Instance = this;
        if (sfxSource == null)
        {
            var child = SceneObject.CreateChild("SFX Source");
            sfxSource = child.AddComponent<AudioSource>();
            sfxSource.Loop = false;
        }
        sfxSource.Volume = sfxVolume;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void Start()
    {
        // An unregistered player stops here, before it decodes a second set of clips that Play
        // would not reach.
        if (!ReferenceEquals(Instance, this)) return;
        sfxVolume = Game.Prefs.GetFloat(VolumeKey, 0.8f);
        isMuted = Game.Prefs.GetInt(SoundEffectManager.MuteKey, 0) == 1;
        enableVibration = Game.Prefs.GetInt(SoundEffectManager.VibrationKey, 1) == 1;
        if (sfxSource != null) sfxSource.Volume = sfxVolume;
        LoadClips();
    }

    protected override void OnDestroy()
    {
        foreach (var c in _ownedClips) c.Release();
        _ownedClips.Clear();
        // A surplus player may be destroyed while the registered one lives on, so only the
        // registered one clears the field.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Plays a cue on the registered player, if there is one.</summary>
    public static void Play(SoundType type)
    {
        if (Instance is { IsDestroyed: false } player) player.PlaySFX(player.GetAudioClip(type));
    }

    public void PlaySFX(AudioClip? clip)
    {
        if (!isMuted && clip != null && sfxSource != null) sfxSource.PlayOneShot(clip);
    }

    /// <summary>
    /// Looking up a clip also vibrates, so call it once per cue. The vibration depends on
    /// enableVibration alone: a muted player, or a cue whose clip is missing, still vibrates.
    /// </summary>
    public AudioClip? GetAudioClip(SoundType soundType)
    {
        if (enableVibration)
        {
            switch (soundType)
            {
                case SoundType.Complete: Vibrator.PatternVibrate(CompletePattern, -1); break;
                case SoundType.OnFinishRegion: Vibrator.PatternVibrate(FinishRegionPattern, -1); break;
                default: Vibrator.Vibrate(20); break;
            }
        }
        return soundType switch
        {
            SoundType.Complete => Complete,
            SoundType.ButtonClose => ButtonClose,
            SoundType.ButtonClick => ButtonClick,
            SoundType.CLickImage => ClickImage,
            SoundType.FillColor => FillColor,
            SoundType.OnFinishRegion => OnFinishRegion,
            _ => null,
        };
    }

    /// <summary>
    /// Out-of-range values are clamped, so 1.4 becomes 1. The preference is not written, so a new
    /// player starts from the stored volume again.
    /// </summary>
    public void SetSFXVolume(float volume)
    {
        sfxVolume = Math.Clamp(volume, 0f, 1f);
        if (sfxSource != null) sfxSource.Volume = sfxVolume;
    }

    public void ToggleVibration() => enableVibration = !enableVibration;

    public void SetVibrationEnabled(bool enabled) => enableVibration = enabled;

    /// <summary>Loads the shipped clips ("Sounds/ColorByNumber/&lt;kind&gt;") that the scene did not hand in.</summary>
    private void LoadClips()
    {
        // A missing file gives a warning and a null clip, which PlaySFX skips, so the other cues
        // still work.
        AudioClip? Load(AudioClip? given, string name)
        {
            if (given != null) return given;
            if (!Game.Resources.TryReadBytes("Sounds/ColorByNumber/" + name, out var bytes, out var err))
            {
                Log.Warning($"Sound 'Sounds/ColorByNumber/{name}' missing: {err}");
                return null;
            }
            var clip = AudioClip.FromBytes(name, bytes);
            if (clip != null) _ownedClips.Add(clip);
            return clip;
        }
        Complete = Load(Complete, "Complete");
        ButtonClose = Load(ButtonClose, "ButtonClose");
        ButtonClick = Load(ButtonClick, "ButtonClick");
        // The resource name has a capital L, as in the enum but unlike the field. It must match
        // the shipped sound's name.
        ClickImage = Load(ClickImage, "CLickImage");
        FillColor = Load(FillColor, "FillColor");
        OnFinishRegion = Load(OnFinishRegion, "OnFinishRegion");
    }
}
