namespace Crayonbox.Engine.Os;

/// <summary>Puts a copy of a picture file into an album of the user's picture collection.</summary>
public interface IGallerySaver
{
    /// <summary>
    /// Copies <paramref name="sourcePath"/> into <paramref name="album"/> as <paramref name="fileName"/>
    /// (extension taken from the source), never replacing an earlier picture. Blocks on file work: call it
    /// off the main thread.
    /// </summary>
    GallerySaveResult Save(string sourcePath, string album, string fileName);

    /// <summary>
    /// Removes what saves into <paramref name="album"/> left unfinished when the app was stopped in the
    /// middle (only files of this saver's own naming, never a picture); returns how many went. Blocks
    /// on file work: call it off the main thread.
    /// </summary>
    int RemoveLeftovers(string album) => 0;

    /// <summary>The folder that holds the album's pictures, where the saver keeps them in a folder at all; null otherwise.</summary>
    string? AlbumFolder(string album) => null;
}

/// <summary>How a save to the gallery ended: where the picture went, or why it did not.</summary>
public sealed record GallerySaveResult(bool Success, string SavedPath, string Error)
{
    public static GallerySaveResult Saved(string path) => new(true, path, "");
    public static GallerySaveResult Failed(string error) => new(false, "", error);
}
