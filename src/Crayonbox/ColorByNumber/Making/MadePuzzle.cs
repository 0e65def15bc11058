using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Text;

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

/// <summary>
/// What making a puzzle gave: the puzzle, or a message for the parent saying why not (in the language
/// shown), and the same message in English for the log.
/// </summary>
public sealed record PuzzleOutcome(MadePuzzle? Puzzle, string? Problem, string? LoggedProblem = null)
{
    /// <summary>Refused with a message of the catalog (marked where it is written) and its values.</summary>
    public static PuzzleOutcome Refused(string message, params (string Name, object? Value)[] values) =>
        new(null, Words._(message, values), Words.Fill(message, values));
}
