using System.Numerics;

namespace Crayonbox.Ui;

/// <summary>
/// A scrolling grid of equal cells in which only the rows in view have tiles: how many columns fit,
/// how tall the content is, and which entry each tile of the pool shows where. Each entry keeps its
/// tile while it stays in view (slot = index mod the pool), so a scroll by one row only fills in the
/// row that came into view.
/// </summary>
public readonly struct TileGrid
{
    private readonly Vector2 _cell;
    private readonly float _padding, _spacing, _left;
    private readonly int _first, _shown;

    /// <param name="count">Entries in the grid.</param>
    /// <param name="view">The viewport's size.</param>
    /// <param name="scrolled">How far the content is scrolled down.</param>
    public TileGrid(int count, Vector2 cell, float padding, float spacing, Vector2 view, float scrolled)
    {
        _cell = cell;
        _padding = padding;
        _spacing = spacing;
        Columns = Math.Max(1, (int)MathF.Floor((view.X - 2 * padding + spacing) / (cell.X + spacing)));
        var rows = (count + Columns - 1) / Columns;
        ContentHeight = rows == 0 ? 0 : 2 * padding + rows * cell.Y + (rows - 1) * spacing;
        _left = (view.X - (Columns * cell.X + (Columns - 1) * spacing)) / 2;
        var pitch = cell.Y + spacing;
        var firstRow = Math.Max(0, (int)MathF.Floor((scrolled - padding) / pitch));
        var rowsInView = (int)MathF.Ceiling(view.Y / pitch) + 1;
        _first = firstRow * Columns;
        _shown = Math.Clamp(count - _first, 0, rowsInView * Columns);
        Pool = rowsInView * Columns;
        Wanted = Math.Min(Pool, count);
    }

    public int Columns { get; }
    public float ContentHeight { get; }

    /// <summary>Tiles the rows in view take.</summary>
    public int Pool { get; }

    /// <summary>Tiles worth making: the pool, or fewer when there are fewer entries.</summary>
    public int Wanted { get; }

    /// <summary>The entry in view that falls in tile <paramref name="slot"/> of the pool, or -1.</summary>
    public int EntryOf(int slot)
    {
        if (slot >= Pool || _shown <= 0) return -1;
        var index = _first + ((slot - _first % Pool) % Pool + Pool) % Pool;
        return index >= _first + _shown ? -1 : index;
    }

    /// <summary>Where the tile of entry <paramref name="index"/> goes in the content (its top-left, y down from the top).</summary>
    public Vector2 PlaceOf(int index) =>
        new(_left + index % Columns * (_cell.X + _spacing), -(_padding + index / Columns * (_cell.Y + _spacing)));
}
