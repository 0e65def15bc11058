namespace Crayonbox.ColorByNumber.Making;

/// <summary>Which files can become puzzles, by name.</summary>
public static class OwnPuzzlePanelFiles
{
    public static bool IsPicture(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";
}
