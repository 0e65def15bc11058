using System.Numerics;
using Crayonbox.Engine.Core;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Lays its active children out in rows of fixed-size cells, left to right then top to bottom, and
/// (optionally) grows its own height to hold them all, so it can be a scroll view's content.
/// </summary>
public sealed class GridLayout : Component
{
    private int _lastCount = -1;
    private float _lastWidth = -1;
    private float _lastHeight = -1;

    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; } = new(20, 20);
    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; } = new(20);
    /// <summary>Fixed columns; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    /// <summary>Centre the rows horizontally in the available width.</summary>
    public bool CenterRows { get; set; } = true;
    public bool FitHeight { get; set; } = true;
    /// <summary>Without <see cref="FitHeight"/>, centre the block of rows in the height as well.</summary>
    public bool CenterVertically { get; set; }
    /// <summary>Cells pivot on their centre, so a child that scales or turns does so in place.</summary>
    public bool CenterPivot { get; set; }

    public int ColumnCount { get; private set; }

    protected internal override void LateUpdate() => Layout();

    /// <summary>Places the children now (also done every frame when something changed).</summary>
    public void Layout(bool force = false)
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var children = SceneObject.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++) if (children[i].ActiveSelf) count++;
        var width = rt.Rect.Width;
        var height = rt.Rect.Height;
        if (!force && count == _lastCount && MathF.Abs(width - _lastWidth) < 0.01f && (FitHeight || MathF.Abs(height - _lastHeight) < 0.01f)) return;
        _lastCount = count;
        _lastWidth = width;
        _lastHeight = height;

        var inner = width - Padding.X - Padding.Z;
        var cols = Columns > 0 ? Columns : Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
        ColumnCount = cols;
        var rows = (count + cols - 1) / cols;
        var used = cols * CellSize.X + (cols - 1) * Spacing.X;
        var left = Padding.X + (CenterRows ? Math.Max(0, (inner - used) / 2) : 0);
        if (FitHeight)
        {
            var h = Padding.Y + Padding.W + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            // Content hangs from the top of its parent.
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1);
            rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1);
            rt.Pivot = new Vector2(rt.Pivot.X, 1);
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
        }
        var top = Padding.W;
        if (!FitHeight && CenterVertically)
        {
            var innerH = rt.Rect.Height - Padding.Y - Padding.W;
            var usedH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            top += Math.Max(0, (innerH - usedH) / 2);
        }
        var k = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var crt = c.GetComponent<RectTransform>();
            if (crt == null) { k++; continue; }
            var col = k % cols;
            var row = k / cols;
            crt.AnchorMin = crt.AnchorMax = new Vector2(0, 1);
            crt.Pivot = CenterPivot ? new Vector2(0.5f, 0.5f) : new Vector2(0, 1);
            crt.SizeDelta = CellSize;
            var corner = new Vector2(left + col * (CellSize.X + Spacing.X), -(top + row * (CellSize.Y + Spacing.Y)));
            crt.AnchoredPosition = CenterPivot ? corner + new Vector2(CellSize.X / 2, -CellSize.Y / 2) : corner;
            k++;
        }
    }
}
