using Crayonbox.Engine.Os;

namespace Crayonbox.TestDoubles;

/// <summary>One call a <see cref="RecordingVibrationBridge"/> received.</summary>
/// <param name="Member">The bridge member: "OneShot", "Waveform", "Vibrate" or "Cancel".</param>
/// <param name="Pattern">A copy of the pattern passed, for the pattern calls.</param>
public sealed record VibrationCall(string Member, long Milliseconds = 0, int Amplitude = 0, long[]? Pattern = null, int Repeat = 0)
{
    public override string ToString() => Member switch
    {
        "OneShot" => $"OneShot({Milliseconds} ms, {Amplitude})",
        "Cancel" => "Cancel()",
        _ when Pattern != null => $"{Member}([{string.Join(", ", Pattern)}], {Repeat})",
        _ => $"{Member}({Milliseconds} ms)",
    };
}
