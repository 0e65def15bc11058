namespace Crayonbox.Coloring;

/// <summary>The active tool of the coloring canvas.</summary>
public enum DrawingTools
{
    /// <summary>A tap fills the region under the finger.</summary>
    Fill = 0,

    /// <summary>A finger stroke paints with the brush.</summary>
    Draw = 1,

    /// <summary>A finger stroke erases back to white with the brush.</summary>
    Eraser = 2,
}
