/*
 * Turns the screen's safe rectangle into 0-to-1 anchors and gives the same pair to each listed
 * element that still exists.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Shell;

/// <summary>The one layout rule for screen-edge UI: anchor each listed rectangle to the safe area.</summary>
public static class SafeArea
{
    public static void ApplySafeArea(Screen screen, RectTransform? mainCanvas, IReadOnlyList<RectTransform?>? safeAreaElements)
    {
        if (mainCanvas == null || safeAreaElements == null) return;
        var safe = screen.SafeArea;
        // At least 1, so a zero-sized screen cannot cause a division by zero.
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        var min = new Vector2(safe.X / w, safe.Y / h);
        // With width 1000, safe X 50 and safe width 900, the anchors run from 0.05 to 0.95.
        var max = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        foreach (var element in safeAreaElements)
        {
            if (element == null || element.IsDestroyed) continue;
            element.AnchorMin = min;
            element.AnchorMax = max;
        }
    }
}
