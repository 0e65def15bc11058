namespace Crayonbox.Finishing;

/// <summary>Where the final page finds the replay of the picture it shows.</summary>
public interface IReplaySource
{
    /// <summary>True when the picture has a record of its coloring that can be played again.</summary>
    bool HasReplay { get; }

    /// <summary>Starts a replay drawn picture by picture for a film, or null when there is none.</summary>
    IReplayFrames? OpenFrames();
}
