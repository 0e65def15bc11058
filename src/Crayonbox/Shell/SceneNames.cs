namespace Crayonbox.Shell;

/// <summary>
/// The names of the app's scenes, as logs and scripts show them. A scene change names its target
/// through these (or the scene's own <c>Name</c>), so a misspelt scene fails to build instead of
/// loading nothing.
/// </summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Home = "Home";
    public const string Coloring = "Game Play";
    public const string ColorByNumberList = "CBN Image";
    public const string ColorByNumber = "CBN GamePlay";
    public const string MemoryGame = "Memory Game";
    public const string Fireworks = "FireWorks";
    public const string Gallery = "Gallery";
}
