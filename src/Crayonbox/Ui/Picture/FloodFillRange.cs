namespace Crayonbox.Ui.Picture;

/// <summary>
/// One filled row segment of a flood fill, from column <see cref="StartX"/> to <see cref="EndX"/>
/// (both included) on row <see cref="Y"/>. A segment whose end lies left of its start is empty.
/// </summary>
public struct FloodFillRange
{
    public int StartX;
    public int EndX;
    public int Y;

    public FloodFillRange(int startX, int endX, int y)
    {
        StartX = startX;
        EndX = endX;
        Y = y;
    }

    public readonly bool IsEmpty => EndX < StartX;

    public override readonly string ToString() => $"[{StartX}..{EndX}] @ {Y}";
}
