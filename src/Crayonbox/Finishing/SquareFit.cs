using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Finishing;

/// <summary>Keeps its rectangle the largest square that fits in its parent, centred (the pictures are square).</summary>
public sealed class SquareFit : Component
{
    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        var parent = rt?.ParentRect;
        if (rt == null || parent == null) return;
        var side = MathF.Max(1, MathF.Min(parent.Rect.Width, parent.Rect.Height));
        var size = new Vector2(side);
        if (rt.SizeDelta != size || rt.AnchorMin != new Vector2(0.5f) || rt.AnchorMax != new Vector2(0.5f)) rt.Place(new Vector2(0.5f), size);
    }
}
