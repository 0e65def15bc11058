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

    /// <summary>A record of the child's work kept beside it, such as a drawing's replay log (hours of strokes are a few MiB).</summary>
    public const long WorkRecord = 64L << 20;

    /// <summary>A resource shipped with the app (pictures, sounds, fonts, lists).</summary>
    public const long Resource = 64L << 20;

    /// <summary>A list or record kept as JSON: catalogue copies, progress, puzzle lists.</summary>
    public const long List = 4L << 20;

    /// <summary>The settings file: a few dozen keys.</summary>
    public const long Settings = 1L << 20;
}
