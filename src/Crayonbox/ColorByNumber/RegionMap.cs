using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// The masks of every region of a picture in one map: each paintable pixel holds the code of the area
/// it belongs to (one or two bytes), line pixels and areas nobody asked for hold 0. A region's mask is
/// its area plus the line pixels that touch it left, right, below or above, which is exactly what the
/// flood fill's one-pixel outline marks, so it need not be stored: a line pixel belongs to every area
/// around it. Areas never touch each other (they would be one area), so a code never borders another.
///
/// The GPU copy is a byte texture of the same size; shaders pick areas through a small table texture
/// (one texel a code) instead of one texture per region. Two regions whose label points fall in the
/// same area share its code.
/// </summary>
public sealed class RegionMap
{
    /// <summary>Codes per row of the table texture.</summary>
    public const int TableWidth = 256;

    private readonly byte[] _values;
    private readonly List<RectInt> _bounds = new() { default };
    private int _dirtyFrom = int.MaxValue, _dirtyTo = -1;
    private Texture? _texture;
    private Texture? _table;
    private Color32[] _tablePixels = [];

    public RegionMap(int width, int height, int expectedAreas)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        BytesPerPixel = expectedAreas < 256 ? 1 : 2;
        // Each region adds one area at most: the table needs a texel for every code up to the region
        // count, not for every code two bytes could hold.
        MaxCode = BytesPerPixel == 1 ? 255 : Math.Min(65535, Math.Max(256, expectedAreas));
        _values = new byte[Width * Height * BytesPerPixel];
    }

    public int Width { get; }
    public int Height { get; }
    public int BytesPerPixel { get; }

    /// <summary>The largest code the map can hold: what one byte holds, or the expected areas with two.</summary>
    public int MaxCode { get; }

    /// <summary>Areas stored so far; codes run 1 to this.</summary>
    public int AreaCount => _bounds.Count - 1;

    /// <summary>Bytes held on the CPU: the map and the areas' bounds.</summary>
    public long CpuBytes => _values.Length + (long)_bounds.Count * Unsafe.SizeOf<RectInt>() + _tablePixels.Length * 4L;

    /// <summary>Bytes of the GPU textures made so far: the map and the table.</summary>
    public long GpuBytes => (_texture != null ? _values.Length : 0) + (_table != null ? _tablePixels.Length * 4L : 0);

    public int CodeAt(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 0;
        var i = y * Width + x;
        return BytesPerPixel == 1 ? _values[i] : _values[2 * i] | (_values[2 * i + 1] << 8);
    }

    /// <summary>Whether the mask of area <paramref name="code"/> covers a pixel: the area itself or a line pixel beside it.</summary>
    public bool Covers(int code, int x, int y)
    {
        if (code <= 0 || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return false;
        var here = CodeAt(x, y);
        if (here != 0) return here == code;
        return CodeAt(x - 1, y) == code || CodeAt(x + 1, y) == code || CodeAt(x, y - 1) == code || CodeAt(x, y + 1) == code;
    }

    /// <summary>The area's bounding box in pixels (outline not included); empty for code 0.</summary>
    public RectInt Bounds(int code) => code > 0 && code < _bounds.Count ? _bounds[code] : default;

    /// <summary>
    /// Stores the area a flood fill found (the pixels of <paramref name="mask"/> that are not clear, the
    /// fill's outline left off) under a new code; 0 when the mask is empty or the map is full.
    /// </summary>
    public int AddArea(Color32[] mask) => AddArea(mask, new RectInt(0, 0, Width, Height));

    /// <summary>
    /// As <see cref="AddArea(Color32[])"/> for a mask that is clear outside <paramref name="within"/>:
    /// only that rectangle is read, so a small area in a large picture costs little.
    /// </summary>
    public int AddArea(Color32[] mask, RectInt within)
    {
        if (mask.Length != Width * Height) return 0;
        within = within.Intersect(new RectInt(0, 0, Width, Height));
        if (within.Width <= 0 || within.Height <= 0) return 0;
        if (AreaCount >= MaxCode)
        {
            Log.Warning($"RegionMap: more than {MaxCode} areas; the rest get no mask");
            return 0;
        }
        var code = _bounds.Count;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        var px = MemoryMarshal.Cast<Color32, uint>(mask.AsSpan());
        for (var y = within.Y; y < within.YMax; y++)
        {
            var row = px.Slice(y * Width, Width);
            var first = -1;
            for (var x = within.X; x < within.XMax; x++)
            {
                if ((row[x] >> 24) == 0) continue;
                if (first < 0) first = x;
                if (x > maxX) maxX = x;
                Set(y * Width + x, code);
            }
            if (first < 0) continue;
            if (first < minX) minX = first;
            if (y < minY) minY = y;
            maxY = y;
        }
        if (maxY < 0) return 0;
        _bounds.Add(new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1));
        _dirtyFrom = Math.Min(_dirtyFrom, minY);
        _dirtyTo = Math.Max(_dirtyTo, maxY);
        return code;
    }

    private void Set(int i, int code)
    {
        if (BytesPerPixel == 1) _values[i] = (byte)code;
        else
        {
            _values[2 * i] = (byte)code;
            _values[2 * i + 1] = (byte)(code >> 8);
        }
    }

    /// <summary>The map on the GPU, with every area stored so far (main thread).</summary>
    public Texture Texture
    {
        get
        {
            if (_texture == null)
            {
                _texture = Texture.CreateByteMap(Width, Height, _values, BytesPerPixel);
                _texture.Name = "region map";
                _dirtyFrom = int.MaxValue;
                _dirtyTo = -1;
            }
            else if (_dirtyTo >= _dirtyFrom)
            {
                _texture.UpdateByteRows(_values, _dirtyFrom, _dirtyTo);
                _dirtyFrom = int.MaxValue;
                _dirtyTo = -1;
            }
            return _texture;
        }
    }

    /// <summary>A table texture marking the given codes (red 255), for the shaders that paint or highlight areas.</summary>
    public Texture Table(IEnumerable<int> codes)
    {
        var rows = Math.Max(1, (MaxCode + TableWidth) / TableWidth);
        if (_tablePixels.Length != rows * TableWidth) _tablePixels = new Color32[rows * TableWidth];
        else Array.Clear(_tablePixels);
        foreach (var c in codes)
            if (c > 0 && c < _tablePixels.Length) _tablePixels[c] = new Color32(255, 255, 255, 255);
        if (_table == null)
        {
            _table = Texture.Create(TableWidth, rows, _tablePixels);
            _table.Name = "region table";
            _table.Filter = FilterMode.Point;
        }
        else
        {
            _table.SetPixels32(_tablePixels);
            _table.Apply();
            // The texture keeps no CPU copy of its own; ours is reused for the next table.
            _table.DiscardCpuPixels();
        }
        return _table;
    }

    public void Release()
    {
        _texture?.Release();
        _texture = null;
        _table?.Release();
        _table = null;
    }
}
