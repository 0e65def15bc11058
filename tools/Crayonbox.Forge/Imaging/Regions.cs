namespace Crayonbox.Forge.Imaging;

/// <summary>Connected areas of a mask, 4-connected like the app's scan-line flood fill (which only
/// steps left, right, up and down), so what counts as one area here is what one tap fills.</summary>
public sealed class Regions
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Label per pixel: 0 outside the mask, 1..Count inside.</summary>
    public int[] Labels { get; }
    public int Count { get; }
    /// <summary>Area per label (index 0 unused).</summary>
    public int[] Areas { get; }
    /// <summary>Whether the area reaches the image border (index 0 unused).</summary>
    public bool[] TouchesBorder { get; }

    private Regions(int w, int h, int[] labels, int count, int[] areas, bool[] border)
    {
        Width = w; Height = h; Labels = labels; Count = count; Areas = areas; TouchesBorder = border;
    }

    public static Regions Find(bool[] open, int width, int height)
    {
        var labels = new int[open.Length];
        var areas = new List<int> { 0 };
        var border = new List<bool> { false };
        var stack = new Stack<int>();
        int next = 0;
        for (int start = 0; start < open.Length; start++)
        {
            if (!open[start] || labels[start] != 0) continue;
            int label = ++next;
            int area = 0; bool touches = false;
            labels[start] = label; stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                area++;
                int x = i % width, y = i / width;
                if (x == 0 || y == 0 || x == width - 1 || y == height - 1) touches = true;
                if (x > 0 && open[i - 1] && labels[i - 1] == 0) { labels[i - 1] = label; stack.Push(i - 1); }
                if (x < width - 1 && open[i + 1] && labels[i + 1] == 0) { labels[i + 1] = label; stack.Push(i + 1); }
                if (y > 0 && open[i - width] && labels[i - width] == 0) { labels[i - width] = label; stack.Push(i - width); }
                if (y < height - 1 && open[i + width] && labels[i + width] == 0) { labels[i + width] = label; stack.Push(i + width); }
            }
            areas.Add(area); border.Add(touches);
        }
        return new Regions(width, height, labels, next, areas.ToArray(), border.ToArray());
    }

    /// <summary>Paintable pixels of opaque line art: the app treats a pixel as line when its red,
    /// green and blue are all below the tolerance.</summary>
    public static bool[] Paintable(byte[] rgba, int tolerance = 120)
    {
        var open = new bool[rgba.Length / 4];
        for (int i = 0; i < open.Length; i++)
            open[i] = !(rgba[i * 4] < tolerance && rgba[i * 4 + 1] < tolerance && rgba[i * 4 + 2] < tolerance);
        return open;
    }
}
