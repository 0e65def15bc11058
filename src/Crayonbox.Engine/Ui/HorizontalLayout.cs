using System.Numerics;
using Crayonbox.Engine.Core;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Lines its active children up left to right at their own widths, centred vertically, and
/// (optionally) grows its own width to hold them, so it can be a horizontal scroll view's content.
/// </summary>
public sealed class HorizontalLayout : Component
{
    private int _signature = int.MinValue;

    public float Spacing { get; set; } = 16;
    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; } = new(16, 0, 16, 0);
    public bool FitWidth { get; set; } = true;

    protected internal override void LateUpdate() => Layout();

    public void Layout(bool force = false)
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var children = SceneObject.Children;
        var sig = 17;
        foreach (var c in children)
            if (c.ActiveSelf && c.GetComponent<RectTransform>() is { } r)
                // The child itself counts too: a row emptied and filled again with children of the same
                // widths has new children to place, each still where it was made.
                sig = HashCode.Combine(sig, r.SizeDelta.X, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c));
        if (!force && sig == _signature) return;
        _signature = sig;
        var x = Padding.X;
        foreach (var c in children)
        {
            if (!c.ActiveSelf) continue;
            var crt = c.GetComponent<RectTransform>();
            if (crt == null) continue;
            crt.AnchorMin = new Vector2(0, 0.5f);
            crt.AnchorMax = new Vector2(0, 0.5f);
            crt.Pivot = new Vector2(0, 0.5f);
            crt.AnchoredPosition = new Vector2(x, (Padding.Y - Padding.W) / 2);
            x += crt.SizeDelta.X + Spacing;
        }
        if (FitWidth)
        {
            var w = x - Spacing + Padding.Z;
            rt.AnchorMin = new Vector2(0, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(0, rt.AnchorMax.Y);
            rt.Pivot = new Vector2(0, rt.Pivot.Y);
            rt.SizeDelta = new Vector2(Math.Max(0, w), rt.SizeDelta.Y);
        }
    }
}
