namespace Crayonbox.Engine.Storage;

/// <summary>
/// The most the app reads of a file of each kind. Each is far above anything the app writes itself,
/// so only a file that is not ours (or one gone wrong) meets it, and then it is refused before its
/// bytes are read instead of filling the memory.
/// </summary>
public static class ReadLimits
{
    /// <summary>A picture: a saved drawing, a thumbnail, a downloaded picture (a 1024² drawing is 4 MiB even stored flat).</summary>
    public const long Picture = 64L << 20;

    /// <summary>A list or record kept as JSON: catalogue copies, progress, puzzle lists.</summary>
    public const long List = 4L << 20;

    /// <summary>The settings file: a few dozen keys.</summary>
    public const long Settings = 1L << 20;
}
