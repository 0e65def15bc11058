/*
 * Turns a SoundType into a clip and a vibration, and keeps the mute and vibration switches in the
 * preferences. LoadClips fills the clip fields and Awake claims Instance, creates the audio source
 * and reads the switches; both have to run before Play can be heard. Play then asks GetSoundClip
 * for the clip, which vibrates as a side effect, and sends it either to the shared audio source or
 * to a separate loop holder. The holder can vanish with its scene, so it is checked for
 * destruction before each use.
 */
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Plays the interface sounds, each with its short vibration, and owns the sound and vibration
/// switches. One instance for the whole run; a new sound always cuts off the one before.
/// </summary>
public sealed class SoundEffectManager : Component
{
    public const string MuteKey = "SoundEffectManager_Mute";
    public const string VibrationKey = "SoundEffectManager_Vibration";

    /// <summary>
    /// Differs from TwoTicksNear only in the third value, 200 against 100. These arrays are shared
    /// by all calls and must keep their contents.
    /// </summary>
    private static readonly long[] TwoTicksFar = { 0, 8, 200, 8 };
    private static readonly long[] TwoTicksNear = { 0, 8, 100, 8 };
    private static readonly long[] FourPulses = { 0, 8, 0, 8, 0, 8, 0, 8 };

    public static SoundEffectManager? Instance { get; private set; }

    public bool isMuted;
    public bool vibrationEnabled = true;

    /// <summary>
    /// Clips stay null until LoadClips runs, and after it for any sound whose file could not be
    /// read; Play treats null as a warning, not an error.
    /// </summary>
    public AudioClip? onClickSound;
    public AudioClip? onCloseSound;
    public AudioClip? onClickImageSound;
    public AudioClip? wrongAnswer;
    public AudioClip? rightAnswer;
    public AudioClip? undoSound;
    public AudioClip? validateSound;
    public AudioClip? fillColorSound;
    public AudioClip? clearSound;
    public AudioClip? OnStepComplete;
    public AudioClip? OnStepsDone;
    public AudioClip? OnClickTool;

    public AudioSource audioSource = null!;
    public SceneObject? loopSound;

    protected override void Awake()
    {
        // A second copy removes itself and returns before it touches Instance or the preferences.
        // An Instance that is already destroyed does not count, so a new copy can take its place.
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad();
        audioSource = AddComponent<AudioSource>();
        // With nothing stored, sound is on (mute defaults to 0) and vibration is on (defaults to
        // 1). Only a stored 1 counts as true.
        isMuted = Game.Prefs.GetInt(MuteKey, 0) == 1;
        vibrationEnabled = Game.Prefs.GetInt(VibrationKey, 1) == 1;
    }

    protected override void OnDestroy()
    {
        // A duplicate that destroys itself also ends up here; the check keeps it from clearing the
        // reference to the surviving instance.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Play(SoundType type, bool isLoop = false)
    {
        // Returning before GetSoundClip means that mute silences the vibration too, even while
        // vibrationEnabled is true.
        if (isMuted) return;
        var clip = GetSoundClip(type);
        if (clip == null)
        {
            // By now the vibration has been made, and whatever was playing goes on, since nothing
            // has been stopped yet.
            Log.Warning(string.Format("SoundManager: No clip assigned for {0}", type));
            return;
        }
        if (isLoop)
        {
            // The loop has its own source, so this path leaves a one-shot on audioSource alone.
            CreateLoopSound(clip);
            return;
        }
        // A one-shot ends a running loop as well as the previous one-shot.
        DestroyLoopSound();
        audioSource.Stop();
        audioSource.PlayOneShot(clip);
    }

    /// <summary>The clip of a sound type; makes the type's vibration on the way when vibration is on.</summary>
    public AudioClip? GetSoundClip(SoundType type)
    {
        // A null pattern stands for the plain single vibration, not for none. A type without an
        // arm gives a null clip but still gets that vibration.
        var (clip, pattern) = type switch
        {
            SoundType.OnClick => (onClickSound, null),
            SoundType.OnClose => (onCloseSound, null),
            SoundType.OnClickImage => (onClickImageSound, null),
            SoundType.WrongAnswer => (wrongAnswer, TwoTicksFar),
            SoundType.RightAnswer => (rightAnswer, TwoTicksNear),
            SoundType.Undo => (undoSound, null),
            SoundType.OnValidate => (validateSound, null),
            SoundType.OnFillColor => (fillColorSound, FourPulses),
            SoundType.OnClear => (clearSound, null),
            SoundType.OnStepComplete => (OnStepComplete, TwoTicksFar),
            SoundType.OnStepsDone => (OnStepsDone, TwoTicksFar),
            SoundType.OnClickTool => (OnClickTool, null),
            _ => ((AudioClip?)null, (long[]?)null),
        };
        if (vibrationEnabled)
        {
            // The pattern is cloned so that nothing done to the passed array can alter the shared
            // static one.
            if (pattern == null) Vibrator.Vibrate(8, -1);
            else Vibrator.PatternVibrate((long[])pattern.Clone(), -1);
        }
        return clip;
    }

    public void ToggleMute(bool mute)
    {
        // Sets the given state rather than flipping it. It has to be set before Play below:
        // switching mute on makes that call return at once, so the click is heard only when sound
        // comes back on.
        isMuted = mute;
        Game.Prefs.SetInt(MuteKey, mute ? 1 : 0);
        Game.Prefs.Save();
        Play(SoundType.OnClick);
    }

    public void ToggleVibration(bool enabled)
    {
        vibrationEnabled = enabled;
        Game.Prefs.SetInt(VibrationKey, enabled ? 1 : 0);
        Game.Prefs.Save();
        Log.Info("Toggle Vibration :" + (enabled ? "True" : "False"));
    }

    /// <summary>Plays a clip in a loop on the loop holder; a second loop replaces the first.</summary>
    public void CreateLoopSound(AudioClip clip)
    {
        // Builds a holder for the first loop, or when the last one was destroyed with its scene;
        // otherwise the existing one is reused and simply gets the new clip. Mute is not checked
        // here, only in Play.
        if (loopSound == null || loopSound.IsDestroyed)
        {
            // A plain scene object: the loop ends with the scene that started it.
            loopSound = SceneObject.Create(Game, "Loop Sound");
            loopSound.AddComponent<AudioSource>();
        }
        var src = loopSound.GetComponent<AudioSource>()!;
        src.Clip = clip;
        src.Loop = true;
        src.Play();
    }

    public void DestroyLoopSound()
    {
        // Harmless when no loop exists. Dropping the reference makes the next loop build a fresh
        // holder.
        if (loopSound != null && !loopSound.IsDestroyed) loopSound.Destroy();
        loopSound = null;
    }

    /// <summary>Loads one clip per sound type from the shipped sounds ("Sounds/UI/&lt;type&gt;").</summary>
    public void LoadClips()
    {
        AudioClip? Load(SoundType t)
        {
            // The enum name is the file name, as in "Sounds/UI/OnClick", so renaming a SoundType
            // member means renaming its sound. A missing file costs only that one clip.
            if (!Game.Resources.TryReadBytes("Sounds/UI/" + t, out var bytes, out var err)) { Log.Warning($"Sound 'Sounds/UI/{t}' missing: {err}"); return null; }
            return AudioClip.FromBytes(t.ToString(), bytes);
        }
        // A new sound type needs a field, a line here and an arm in GetSoundClip; without the arm
        // its clip would load but never be found.
        onClickSound = Load(SoundType.OnClick);
        onCloseSound = Load(SoundType.OnClose);
        onClickImageSound = Load(SoundType.OnClickImage);
        wrongAnswer = Load(SoundType.WrongAnswer);
        rightAnswer = Load(SoundType.RightAnswer);
        undoSound = Load(SoundType.Undo);
        validateSound = Load(SoundType.OnValidate);
        fillColorSound = Load(SoundType.OnFillColor);
        clearSound = Load(SoundType.OnClear);
        OnStepComplete = Load(SoundType.OnStepComplete);
        OnStepsDone = Load(SoundType.OnStepsDone);
        OnClickTool = Load(SoundType.OnClickTool);
    }
}
