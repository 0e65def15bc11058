namespace Crayonbox.Coloring;

/// <summary>One step of a paint log.</summary>
public abstract record PaintOp
{
    public sealed record Look(PaintLook Value) : PaintOp;

    /// <summary>A fill of the region under the point (the touch's first point).</summary>
    public sealed record Fill(PaintLog.Point At) : PaintOp;

    /// <summary>A brush stroke: the points fed to the stroke curve, and the seed of its dabs' turns.</summary>
    public sealed record Stroke(int Seed, PaintLog.Point[] Points) : PaintOp;

    public sealed record Undo : PaintOp
    {
        public static readonly Undo Instance = new();
    }

    public sealed record Clear : PaintOp
    {
        public static readonly Clear Instance = new();
    }
}
