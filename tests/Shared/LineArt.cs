using StbImageSharp;

namespace Crayonbox.TestChecks;

/// <summary>A line art as the game sees it: pixels with row 0 at the bottom, and the game's line
/// test (dark in all three channels at tolerance 120) with its 4-connected region fill.</summary>
public sealed class LineArt
{
    public const int Tolerance = 120;
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    public LineArt(string path) : this(File.ReadAllBytes(path)) { }

    /// <summary>From the bytes of a PNG file.</summary>
    public LineArt(byte[] png)
    {
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Width = img.Width; Height = img.Height;
        _rgba = new byte[img.Data.Length];
        int row = Width * 4;
        // PNG rows run top-down; the game's pixel arrays start at the bottom row
        for (int y = 0; y < Height; y++)
            Array.Copy(img.Data, (Height - 1 - y) * row, _rgba, y * row, row);
    }

    public bool IsPaintable(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return false;
        int i = (y * Width + x) * 4;
        return !(_rgba[i] < Tolerance && _rgba[i + 1] < Tolerance && _rgba[i + 2] < Tolerance);
    }

    /// <summary>Marks the region around (x, y) in <paramref name="owner"/> with <paramref name="id"/>;
    /// returns its pixel count, or -1 when a pixel of it already belongs to another id.</summary>
    public int Fill(int x, int y, int id, int[] owner)
    {
        if (!IsPaintable(x, y)) return 0;
        if (owner[y * Width + x] != 0) return -1;
        var stack = new Stack<(int x, int y)>();
        stack.Push((x, y));
        owner[y * Width + x] = id;
        int count = 0;
        while (stack.Count > 0)
        {
            var (px, py) = stack.Pop();
            count++;
            foreach (var (nx, ny) in new[] { (px - 1, py), (px + 1, py), (px, py - 1), (px, py + 1) })
            {
                if (!IsPaintable(nx, ny)) continue;
                int j = ny * Width + nx;
                if (owner[j] == id) continue;
                if (owner[j] != 0) return -1;
                owner[j] = id;
                stack.Push((nx, ny));
            }
        }
        return count;
    }
}
