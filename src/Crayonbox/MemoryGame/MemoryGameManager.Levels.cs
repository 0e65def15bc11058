using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.MemoryGame;

/// <summary>The level side of the game: the table, the lookup, the checks against the card area, the grid set-up.</summary>
public sealed partial class MemoryGameManager
{
    /// <summary>One row of the level table: how many cards, on what grid.</summary>
    public sealed class LevelConfig
    {
        public int levelNumber;
        public int cardCount;
        public int columns;
        public int rows;

        public LevelConfig() { }

        public LevelConfig(int level, int cards, int cols, int rows)
        {
            levelNumber = level;
            cardCount = cards;
            columns = cols;
            this.rows = rows;
        }

        public override string ToString() => $"level {levelNumber}: {cardCount} cards on {columns}x{rows}";
    }

    public int currentLevel;
    public bool infiniteLevels = true;
    public List<LevelConfig> levelConfigs = new();
    public int lastValidLevel;
    public RectTransform? cardParent;

    /// <summary>
    /// The smallest card worth dealing; the cards grow from it to fill the card area, up to
    /// <see cref="maxCellSize"/>. A grid that does not fit at this size is refused.
    /// </summary>
    public Vector2 minCellSize = new(100, 100);
    public Vector2 maxCellSize = new(230, 230);

    public LevelConfig? GetLevelConfig(int level)
    {
        if (levelConfigs == null) return null;
        foreach (var c in levelConfigs)
            if (c != null && c.levelNumber == level) return c;
        if (infiniteLevels && levelConfigs.Count > 0) return levelConfigs[^1];
        return null;
    }

    public int CalculateMaxCardsForGrid(int columns, int rows) => columns * rows;

    // The card area size last reported for the current deal. A miss on any level asks again for each
    // row of the table; the same answer is not logged again until the next deal or another size.
    private Vector2? _gridRectReported;

    public int CalculateMaxCardsForGridRect()
    {
        var grid = cardParent?.GetComponent<GridLayout>();
        if (cardParent == null || grid == null) return 0;
        // Measured at the smallest card: the cards of every level grow to the room they have, so the
        // question is only whether the grid still fits when they cannot shrink any further.
        var (cols, rows) = FitCount(minCellSize);
        if (_gridRectReported == cardParent.Rect.Size) return cols * rows;
        _gridRectReported = cardParent.Rect.Size;
        Log.Info(string.Format("Grid Rect Analysis - Parent Size: {0}x{1}, Cell Size: {2}, Spacing: {3}, Max Grid: {4}x{5}, Max Cards: {6}",
            cardParent.Rect.Width, cardParent.Rect.Height, minCellSize, grid.Spacing, cols, rows, cols * rows));
        return cols * rows;
    }

    /// <summary>
    /// How many columns and rows of cells of that size fit in the card area. The spacing between cells
    /// counts: a grid measured without it would be accepted and then run past the area's edge.
    /// </summary>
    private (int Columns, int Rows) FitCount(Vector2 cell)
    {
        var grid = cardParent!.GetComponent<GridLayout>()!;
        var r = cardParent.Rect;
        var pad = grid.Padding; // left, bottom, right, top
        var sp = grid.Spacing;
        var cols = (int)MathF.Floor((r.Width - pad.X - pad.Z + sp.X) / Math.Max(1e-3f, cell.X + sp.X));
        var rows = (int)MathF.Floor((r.Height - pad.Y - pad.W + sp.Y) / Math.Max(1e-3f, cell.Y + sp.Y));
        return (Math.Max(1, cols), Math.Max(1, rows));
    }

    public bool ValidateLevelConfig(LevelConfig? config)
    {
        if (config == null) return false;
        var maxRect = CalculateMaxCardsForGridRect();
        var capacity = CalculateMaxCardsForGrid(config.columns, config.rows);
        if (maxRect > 0)
        {
            // Each way on its own: eleven columns do not fit an area ten cards wide, however few the rows.
            var (fitCols, fitRows) = FitCount(minCellSize);
            var fits = CalculateMaxCardsForGrid(Math.Min(config.columns, fitCols), Math.Min(config.rows, fitRows));
            if (fits < capacity) capacity = fits;
        }
        if (config.cardCount >= 0 && config.cardCount % 2 == 0 && config.cardCount <= capacity) return true;
        var text = maxRect <= 0
            ? "Level {0} configuration invalid: {1} cards requested but grid {2}x{3} can only fit {4} cards. Card count must also be even for pairs."
            : "Level {0} configuration invalid: {1} cards requested but grid {2}x{3} with current rect size can only fit {4} cards. Card count must also be even for pairs.";
        Log.Warning(string.Format(text, config.levelNumber, config.cardCount, config.columns, config.rows, capacity));
        return false;
    }

    public bool IsLastLevel()
    {
        if (levelConfigs == null || levelConfigs.Count == 0) return false;
        var max = 0;
        foreach (var c in levelConfigs)
            if (ValidateLevelConfig(c) && c!.levelNumber > max) max = c.levelNumber;
        return currentLevel >= max;
    }

    /// <summary>"{columns}x{rows}" of a level, or "unknown".</summary>
    public string GridText(int level) => GetLevelConfig(level) is { } c ? $"{c.columns}x{c.rows}" : "unknown";

    public void SetupGridLayout()
    {
        if (cardParent == null) return;
        var grid = cardParent.GetComponent<GridLayout>();
        if (grid == null)
        {
            Log.Error("MemoryGameManager: the card area '" + cardParent.Name + "' has no grid layout component");
            return;
        }
        var config = GetLevelConfig(currentLevel);
        grid.FitHeight = false;
        grid.CenterRows = true;
        grid.CenterVertically = true;
        if (config == null)
        {
            Log.Warning("No level configuration found, using default 2x2 grid layout");
            grid.Columns = 2;
            FitCells(grid, 2, 2);
            return;
        }
        grid.Columns = Math.Max(1, config.columns);
        FitCells(grid, config.columns, config.rows);
        Log.Info(string.Format("Grid Layout: {0}x{1}, Cell Size: {2}, Spacing: {3}", config.columns, config.rows, grid.CellSize, grid.Spacing));
    }

    /// <summary>
    /// Cards as large as the card area allows for the grid, square, up to the largest card size. Run
    /// again whenever the card area changes size.
    /// </summary>
    private void FitCells(GridLayout grid, int columns, int rows)
    {
        if (cardParent == null) return;
        var r = cardParent.Rect;
        var pad = grid.Padding;
        var sp = grid.Spacing;
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        var w = (r.Width - pad.X - pad.Z - (columns - 1) * sp.X) / columns;
        var h = (r.Height - pad.Y - pad.W - (rows - 1) * sp.Y) / rows;
        // The smallest size decides which grids are dealt; a board already dealt that the window
        // then squeezes shrinks past it rather than run off the card area.
        var side = Math.Clamp(MathF.Min(w, h), 8f, maxCellSize.X);
        grid.CellSize = new Vector2(side, side * minCellSize.Y / Math.Max(1e-3f, minCellSize.X));
        grid.Layout(force: true);
    }

    public void SetLevel(int level)
    {
        SetupGridLayout();
        Log.Info(string.Format("Level {0} setup: {1} grid", level, GridText(level)));
    }

    public void ChangeLevel(int newLevel)
    {
        currentLevel = Math.Max(0, newLevel);
        var config = GetLevelConfig(currentLevel);
        if (config != null && ValidateLevelConfig(config))
        {
            SetLevel(currentLevel);
            return;
        }
        Log.Warning(string.Format("Level {0} configuration is invalid. Reverting to last valid level {1}.", newLevel, lastValidLevel));
        currentLevel = lastValidLevel;
        SetLevel(currentLevel);
    }
}
