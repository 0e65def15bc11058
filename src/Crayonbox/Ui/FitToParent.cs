using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Ui;

/// <summary>
/// Shrinks its rectangle (never grows it) so it fits inside its parent with a margin. The canvas is
/// only 1280 × 800 at the window's own shape; a wide, short window leaves less height than a
/// centred card was laid out for.
/// </summary>
public sealed class FitToParent : Component
{
    public float margin = 24;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        var parent = rt?.ParentRect;
        if (rt == null || parent == null) return;
        var size = rt.Rect.Size;
        var room = parent.Rect.Size - new Vector2(2 * margin);
        if (size.X <= 0 || size.Y <= 0) return;
        var s = Math.Clamp(MathF.Min(room.X / size.X, room.Y / size.Y), 0.1f, 1f);
        if (MathF.Abs(rt.LocalScale.X - s) > 0.0005f) rt.LocalScale = new Vector3(s, s, 1);
    }
}
