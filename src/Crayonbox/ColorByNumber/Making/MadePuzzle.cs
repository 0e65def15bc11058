using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.ColorByNumber.Making;

/// <summary>A finished puzzle in memory: the region data text, the line art and the special art
/// (the source picture at the puzzle's size), both top-down RGBA.</summary>
public sealed class MadePuzzle
{
    public required string RegionDataJson { get; init; }
    public required DecodedImage LineArt { get; init; }
    public required DecodedImage SpecialArt { get; init; }
    public required int ColorCount { get; init; }
    public required int RegionCount { get; init; }
}

/// <summary>What making a puzzle gave: the puzzle, or a message for the parent saying why not.</summary>
public sealed record PuzzleOutcome(MadePuzzle? Puzzle, string? Problem)
{
    public static PuzzleOutcome Refused(string problem) => new(null, problem);
}
