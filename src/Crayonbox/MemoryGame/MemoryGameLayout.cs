using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.MemoryGame;

/// <summary>
/// Keeps the top bar's row of level, score, moves and timer between the home button on the left and
/// the pause and restart buttons on the right: centred in the room between them, and shrunk to fit
/// when a narrow window leaves less room than the row needs.
/// </summary>
public sealed class MemoryGameLayout : Component
{
    public RectTransform? room;
    public RectTransform? stats;
    /// <summary>Reference units taken by the buttons at each end, with a gap.</summary>
    public float left = 136, right = 244;

    private float _width = -1;

    protected override void LateUpdate()
    {
        if (room == null || stats == null) return;
        var w = room.Rect.Width;
        if (MathF.Abs(w - _width) < 0.01f) return;
        _width = w;
        var space = Math.Max(1, w - left - right);
        var scale = Math.Min(1f, space / Math.Max(1, stats.SizeDelta.X));
        stats.LocalScale = new Vector3(scale, scale, 1);
        // The pivot is the row's top centre: put it in the middle of the free space.
        stats.AnchoredPosition = new Vector2((left - right) / 2, stats.AnchoredPosition.Y);
    }
}
