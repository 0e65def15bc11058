using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Graphics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// Patterns that tell a puzzle's colors apart without their hue, for children who see some colors
/// alike: a small shape (dot, square, triangle, plus, ring, cross) over a backdrop of lines (none,
/// across, up, slanted), one per place in the strip, so a puzzle of up to <see cref="Count"/> colors
/// never shows the same pattern twice. A pattern is a tile, white on clear, that repeats: the color's
/// button shows one, its regions to paint are striped with it.
/// </summary>
public sealed class ColorPatterns : IDisposable
{
    public const int Shapes = 6;
    public const int Backdrops = 4;
    public const int Count = Shapes * Backdrops;
    public const int TileSize = 24;

    private readonly Texture?[] _tiles = new Texture?[Count];

    /// <summary>The tile of the pattern at a place in the strip (places past the last start over).</summary>
    public Texture Tile(int place)
    {
        var i = Index(place);
        if (_tiles[i] is { IsReleased: false } t) return t;
        t = Texture.Create(TileSize, TileSize, Pixels(i));
        _tiles[i] = t;
        return t;
    }

    public static int Index(int place) => ((place % Count) + Count) % Count;

    /// <summary>A tile's pixels, bottom-up rows: white where the pattern is, clear elsewhere.</summary>
    public static Color32[] Pixels(int pattern)
    {
        var shape = pattern % Shapes;
        var backdrop = pattern / Shapes % Backdrops;
        var px = new Color32[TileSize * TileSize];
        const float c = (TileSize - 1) / 2f;
        for (var y = 0; y < TileSize; y++)
            for (var x = 0; x < TileSize; x++)
            {
                float dx = x - c, dy = y - c;
                var on = shape switch
                {
                    0 => dx * dx + dy * dy <= 3.5f * 3.5f,
                    1 => MathF.Abs(dx) <= 5.5f && MathF.Abs(dy) <= 5.5f,
                    // Point up (rows are bottom-up): wide at the bottom, a point at the top.
                    2 => dy >= -6f && dy <= 7f && MathF.Abs(dx) <= (7f - dy) * 0.6f,
                    3 => (MathF.Abs(dx) <= 1.8f && MathF.Abs(dy) <= 7f) || (MathF.Abs(dy) <= 1.8f && MathF.Abs(dx) <= 7f),
                    4 => dx * dx + dy * dy <= 7.5f * 7.5f && dx * dx + dy * dy >= 4.5f * 4.5f,
                    _ => MathF.Abs(MathF.Abs(dx) - MathF.Abs(dy)) <= 1.8f && MathF.Abs(dx) <= 6.5f,
                };
                // The lines run along the tile's edges, so repeated tiles join them up.
                on |= backdrop switch
                {
                    1 => y < 3,
                    2 => x < 3,
                    3 => (x + y + TileSize / 2) % TileSize < 3,
                    _ => false,
                };
                px[y * TileSize + x] = on ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0);
            }
        return px;
    }

    public void Dispose()
    {
        for (var i = 0; i < _tiles.Length; i++)
        {
            _tiles[i]?.Release();
            _tiles[i] = null;
        }
    }
}
