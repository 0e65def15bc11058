using System.Numerics;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Ui.Picture;

/// <summary>The moves and bounds the pinch and the drag of a picture view share.</summary>
internal static class PictureViewMotion
{
    /// <summary>Moves the view so its pivot lands on a screen point, in the plane of its parent.</summary>
    public static void MovePivotTo(RectTransform view, Vector2 screenPoint)
    {
        var here = view.WorldPosition;
        var parent = view.ParentRect;
        var offset = parent == null
            ? screenPoint - here
            : parent.ScreenToLocal(screenPoint) - parent.ScreenToLocal(here);
        if (float.IsFinite(offset.X) && float.IsFinite(offset.Y)) view.AnchoredPosition += offset;
    }

    /// <summary>
    /// Keeps the view's anchored position inside the clamp rectangle: at scale 1 the view may slide by
    /// the clamp's own size, more the further it is zoomed in, less by the margin and by whatever the
    /// view is larger than its anchors.
    /// </summary>
    public static void ClampInside(RectTransform? view, RectTransform? clampRect, Vector2 clampOffset)
    {
        if (view == null || clampRect == null || view.ParentRect == null) return;
        var size = clampRect.Size;
        var s = view.LocalScale;
        var d = view.SizeDelta;
        var maxX = size.X * 0.5f + size.X * 0.5f * s.X - clampOffset.X - MathF.Abs(d.X);
        var maxY = size.Y * 0.5f + size.Y * 0.5f * s.Y - clampOffset.Y - MathF.Abs(d.Y);
        // A margin larger than the room left pins the view at its anchor rather than flipping the range.
        maxX = MathF.Max(0, maxX);
        maxY = MathF.Max(0, maxY);
        var p = view.AnchoredPosition;
        var clamped = new Vector2(Math.Clamp(p.X, -maxX, maxX), Math.Clamp(p.Y, -maxY, maxY));
        if (clamped != p) view.AnchoredPosition = clamped;
    }

    /// <summary>
    /// Lets the view catch up with the gesture: with no damping at once, otherwise a share of the
    /// remaining move each frame. Returns the move still to come.
    /// </summary>
    public static Vector3 Smooth(RectTransform view, Vector2 startPosition, Vector3 remaining, float damping, float deltaTime)
    {
        var factor = damping < 0 ? 1f : 1f - MathF.Exp(-damping * deltaTime);
        factor = Math.Clamp(factor, 0f, 1f);
        var newRemaining = remaining * (1f - factor);
        var applied = remaining - newRemaining;
        view.AnchoredPosition = startPosition + new Vector2(applied.X, applied.Y);
        return newRemaining;
    }
}
