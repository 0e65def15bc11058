namespace Crayonbox.Gallery;

/// <summary>What kind of work hangs on the gallery's wall.</summary>
public enum WorkKind
{
    /// <summary>A finished (decorated) coloring picture.</summary>
    Picture,
    /// <summary>The film of a coloring: an animated picture whose still image is the finished drawing.</summary>
    Film,
    /// <summary>A finished color-by-number picture, shown by its painted tile.</summary>
    Puzzle,
}

/// <summary>One of the child's works: its file, when it was made, and what kind it is.</summary>
public sealed record Work(string Path, DateTime SavedUtc, long Length, WorkKind Kind)
{
    public bool IsFilm => Kind == WorkKind.Film;

    /// <summary>A puzzle's tile belongs to its activity's progress; the gallery shows it but does not remove it.</summary>
    public bool CanRemove => Kind != WorkKind.Puzzle;
}
