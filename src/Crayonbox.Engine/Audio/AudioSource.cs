using Crayonbox.Engine.Core;

namespace Crayonbox.Engine.Audio;

/// <summary>
/// Plays one clip at a time: a one-shot or a loop. Playing again, or <see cref="Stop"/>, cuts off the
/// clip in progress. Works the same (silently) when the machine has no sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private double _endsAt;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>Every clip this source started, oldest first (read by tests).</summary>
    public List<string> History { get; } = new();

    public bool IsPlaying => _playing;

    private bool _playing;

    public void Play()
    {
        if (Clip == null) return;
        StopSound();
        _playing = true;
        _endsAt = Game.Clock.UnscaledTime + Clip.Length;
        History.Add(Clip.Name);
        Clip.Handle?.Play(Volume);
    }

    public void PlayOneShot(AudioClip clip)
    {
        Clip = clip;
        Loop = false;
        Play();
    }

    public void Stop()
    {
        StopSound();
        _playing = false;
    }

    private void StopSound() => Clip?.Handle?.Stop();

    protected internal override void Update()
    {
        if (!_playing || Clip == null) return;
        if (Loop)
        {
            // The loop restarts from here, so it needs frames while it plays.
            Game.RequestFrame();
            if (Game.Clock.UnscaledTime >= _endsAt)
            {
                _endsAt = Game.Clock.UnscaledTime + Clip.Length;
                Clip.Handle?.Play(Volume);
            }
        }
        else if (Game.Clock.UnscaledTime >= _endsAt && !(Clip.Handle?.IsPlaying ?? false))
        {
            _playing = false;
        }
    }

    protected internal override void OnDisable() => Stop();
}
