namespace Crayonbox.ColorByNumber.Making;

/// <summary>How a picture becomes a puzzle. The parent chooses the number of colors; the rest
/// matches the shipped puzzles.</summary>
public sealed record PuzzleOptions
{
    public const int FewerColors = 8, UsualColors = 12, MoreColors = 20;
    public const int MinColors = 4, MaxColors = 24;
    /// <summary>Smaller pictures are refused: they have no room for numbers.</summary>
    public const int MinSide = 64;

    /// <summary>Colors asked for; similar ones are merged, so a puzzle may have fewer.</summary>
    public int Colors { get; init; } = UsualColors;
    /// <summary>The puzzle's longer side in pixels (the shipped puzzles are 1024 across).</summary>
    public int WorkingSide { get; init; } = 1024;
    /// <summary>Outline thickness in puzzle pixels, as in the shipped line art.</summary>
    public float LineWidth { get; init; } = 5f;
    /// <summary>No more regions than this: more would be a chore, not a game.</summary>
    public int MaxRegions { get; init; } = 300;
}
