using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Graphics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// A line through a list of points in its object's own space, with a width and a color that go from
/// the first point to the last. An optional texture is laid across the width (its middle row along the
/// line), so a soft round texture gives a glowing edge; a single point draws as a dot. Nothing is
/// allocated per frame once its buffers have grown to the line.
/// </summary>
public sealed class Polyline : Graphic
{
    private readonly List<Vector3> _points = new();
    private Vector2[] _pos = new Vector2[64];
    private Vector2[] _uv = new Vector2[64];
    private Color[] _col = new Color[64];
    private int[] _idx = new int[192];

    public Polyline() => RaycastTarget = false;

    public Texture? Texture { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount => _points.Count;
    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        _points.Clear();
        for (var i = 0; i < points.Count; i++) _points.Add(points[i]);
    }

    /// <summary>Screen bounds of the points (without the width), for tests and culling.</summary>
    public Rect ScreenBoundsOfPoints()
    {
        if (_points.Count == 0) return default;
        var m = RectTransform.LocalToWorld;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in _points)
        {
            var s = Vector2.Transform(new Vector2(p.X, p.Y), m);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    internal override void Draw(UiRenderer r, float alpha)
    {
        var n = _points.Count;
        if (n == 0) return;
        r.SetMaterial(Material);
        var m = RectTransform.LocalToWorld;
        if (n == 1)
        {
            var p = new Vector2(_points[0].X, _points[0].Y);
            var w = StartWidth;
            r.Quad(Texture, m, new Rect(p.X - w / 2, p.Y - w / 2, w, w), Vector2.Zero, Vector2.One, StartColor.WithAlpha(StartColor.A * alpha));
            return;
        }
        Grow(n);
        for (var i = 0; i < n; i++)
        {
            var p = new Vector2(_points[i].X, _points[i].Y);
            var prev = i > 0 ? new Vector2(_points[i - 1].X, _points[i - 1].Y) : p;
            var next = i < n - 1 ? new Vector2(_points[i + 1].X, _points[i + 1].Y) : p;
            var dir = next - prev;
            if (dir.LengthSquared() < 1e-12f) dir = Vector2.UnitX;
            dir = Vector2.Normalize(dir);
            var normal = new Vector2(-dir.Y, dir.X);
            var t = i / (float)(n - 1);
            var half = (StartWidth + (EndWidth - StartWidth) * t) / 2;
            var c = Color.Lerp(StartColor, EndColor, t);
            c = c.WithAlpha(c.A * alpha);
            _pos[i * 2] = Vector2.Transform(p + normal * half, m);
            _pos[i * 2 + 1] = Vector2.Transform(p - normal * half, m);
            _uv[i * 2] = new Vector2(0.5f, 1f);
            _uv[i * 2 + 1] = new Vector2(0.5f, 0f);
            _col[i * 2] = c;
            _col[i * 2 + 1] = c;
        }
        for (var i = 0; i < n - 1; i++)
        {
            var k = i * 6;
            var a = i * 2;
            _idx[k] = a; _idx[k + 1] = a + 1; _idx[k + 2] = a + 2;
            _idx[k + 3] = a + 1; _idx[k + 4] = a + 3; _idx[k + 5] = a + 2;
        }
        r.Triangles(Texture, _pos.AsSpan(0, n * 2), _uv.AsSpan(0, n * 2), _col.AsSpan(0, n * 2), _idx.AsSpan(0, (n - 1) * 6));
    }

    private void Grow(int n)
    {
        // Two vertices and (between points) six indices a point.
        if (_pos.Length >= n * 2 && _idx.Length >= n * 6) return;
        var size = Math.Max(n * 2, _pos.Length * 2);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _uv, size);
        Array.Resize(ref _col, size);
        Array.Resize(ref _idx, size * 3);
    }
}
