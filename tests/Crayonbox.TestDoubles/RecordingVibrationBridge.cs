using Crayonbox.Engine.Os;

namespace Crayonbox.TestDoubles;

/// <summary>
/// A vibrator for tests: its presence, OS level and default strength are set by the test, every
/// call that goes through is recorded, and chosen members can be made to throw like a failing
/// framework call.
/// </summary>
public sealed class RecordingVibrationBridge : IVibrationBridge
{
    private bool _hasVibrator = true;

    /// <summary>True: a phone; false: a desktop, where the app is to stay quiet about vibration.</summary>
    public bool PhoneOs { get; set; } = true;

    private int _apiLevel = 26;
    private int _defaultAmplitude = -1;

    public bool HasVibrator
    {
        get { FailIfAsked(nameof(HasVibrator)); return _hasVibrator; }
        set => _hasVibrator = value;
    }

    public int ApiLevel
    {
        get { FailIfAsked(nameof(ApiLevel)); return _apiLevel; }
        set => _apiLevel = value;
    }

    public int DefaultAmplitude
    {
        get { FailIfAsked(nameof(DefaultAmplitude)); return _defaultAmplitude; }
        set => _defaultAmplitude = value;
    }

    /// <summary>The calls that went through, in order; a call that threw is not in it.</summary>
    public List<VibrationCall> Calls { get; } = new();

    /// <summary>
    /// Thrown by the members named in <see cref="FailingMembers"/> (by name, e.g. "OneShot" or
    /// "HasVibrator"), or by every member and property when that set is empty. Null: nothing throws.
    /// </summary>
    public Exception? Failure { get; set; }

    public HashSet<string> FailingMembers { get; } = new(StringComparer.Ordinal);

    public void OneShot(long milliseconds, int amplitude) =>
        Record(new VibrationCall(nameof(OneShot), milliseconds, amplitude));

    public void Waveform(long[] pattern, int repeat) =>
        Record(new VibrationCall(nameof(Waveform), Pattern: pattern?.ToArray(), Repeat: repeat));

    public void Vibrate(long milliseconds) =>
        Record(new VibrationCall(nameof(Vibrate), milliseconds));

    public void Vibrate(long[] pattern, int repeat) =>
        Record(new VibrationCall(nameof(Vibrate), Pattern: pattern?.ToArray(), Repeat: repeat));

    public void Cancel() => Record(new VibrationCall(nameof(Cancel)));

    private void Record(VibrationCall call)
    {
        FailIfAsked(call.Member);
        Calls.Add(call);
    }

    private void FailIfAsked(string member)
    {
        if (Failure != null && (FailingMembers.Count == 0 || FailingMembers.Contains(member))) throw Failure;
    }
}
