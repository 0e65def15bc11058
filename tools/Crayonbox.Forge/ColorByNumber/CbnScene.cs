namespace Crayonbox.Forge.ColorByNumber;

/// <summary>One color-by-number picture: how to draw it, and how demanding it is meant to be.</summary>
public sealed record CbnScene(string Name, Action<PictureCanvas, Random> Draw)
{
    /// <summary>Colors and regions the picture is meant to land in; the forge warns when it does not.</summary>
    public (int min, int max) Colors { get; init; } = (5, 8);
    public (int min, int max) Regions { get; init; } = (20, 40);
    /// <summary>Also ship shading and highlights that the finished picture blends in.</summary>
    public bool Special { get; init; }
    public float LineWidth { get; init; } = 5f;
    /// <summary>Smallest label room (distance to the nearest line) and area kept as a region.</summary>
    public float MinRoom { get; init; } = 5f;
    public int MinArea { get; init; } = 700;
    public int Seed { get; init; } = 1;
}
