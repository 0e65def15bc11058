using System.Numerics;
using System.Text;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// Small line-art fixtures drawn as text, one line per row with the top row first (the image itself
/// stores row 0 at the bottom): '#' is an opaque black line pixel, '.' opaque white.
/// A mask is drawn back the same way over its picture: 'f' region, 'b' line pixel set as border,
/// and the picture's own '#' or '.' where the mask is clear.
/// </summary>
internal sealed class LineArtPicture
{
    public static readonly Color32 Line = new(0, 0, 0, 255);
    public static readonly Color32 Paper = new(255, 255, 255, 255);

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    private LineArtPicture(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public (int, int) Size => (Width, Height);

    public static LineArtPicture Parse(string picture)
    {
        var rows = Rows(picture);
        int height = rows.Length, width = rows[0].Length;
        var pixels = new Color32[width * height];
        for (int r = 0; r < height; r++)
        {
            if (rows[r].Length != width) throw new ArgumentException($"row {r} has {rows[r].Length} columns, not {width}");
            int y = height - 1 - r;
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = rows[r][x] switch
                {
                    '#' => Line,
                    '.' => Paper,
                    var c => throw new ArgumentException($"unknown pixel '{c}'"),
                };
        }
        return new LineArtPicture(width, height, pixels);
    }

    /// <summary>The pixel (x, y) in picture coordinates: x from the left, y from the bottom.</summary>
    public static Vector2 At(int x, int y) => new(x + 0.5f, y + 0.5f);

    public string Render(Color32[] mask)
    {
        Assert.Equal(Pixels.Length, mask.Length);
        var sb = new StringBuilder();
        for (int y = Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                bool line = Pixels[i] == Line;
                bool set = mask[i] != default;
                sb.Append(set ? (line ? 'b' : 'f') : (line ? '#' : '.'));
            }
            if (y > 0) sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>An expected mask picture, with the indentation and blank edge lines of a raw string removed.</summary>
    public static string Expect(string picture) => string.Join('\n', Rows(picture));

    private static string[] Rows(string picture) =>
        picture.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
}
