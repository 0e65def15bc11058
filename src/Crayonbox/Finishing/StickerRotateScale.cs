using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Finishing;

/// <summary>
/// The corner handle of a sticker: dragging it turns the sticker about its centre by the change of the
/// finger's angle and scales it by the change of the finger's distance, within limits. The handles
/// themselves are scaled back so they keep their size on screen.
/// </summary>
public sealed class StickerRotateScale : Component, IBeginDragHandler, IDragHandler
{
    public RectTransform? parentRect;
    public float minScale = 0.2f;
    public float maxScale = 3f;
    public List<RectTransform> childToIgnoreScale = new();
    public float initialPointerDist;
    public float initialScale;
    public float initialAngle;
    public float initialPointerAngle;

    public void OnBeginDrag(PointerEventData e)
    {
        if (parentRect == null) return;
        Game.Tweens.KillTarget(parentRect, complete: true);
        var d = e.Position - parentRect.WorldPosition;
        initialPointerDist = d.Length();
        initialScale = parentRect.LocalScale.X;
        initialAngle = parentRect.Rotation;
        initialPointerAngle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    public void OnDrag(PointerEventData e)
    {
        if (parentRect == null) return;
        var d = e.Position - parentRect.WorldPosition;
        ApplyScale(initialScale * d.Length() / MathF.Max(initialPointerDist, 0.00001f));
        parentRect.Rotation = initialAngle + (MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - initialPointerAngle);
        e.Used = true;
    }

    /// <summary>Sets the sticker's uniform scale (held to the limits) and scales the handles back to their own size.</summary>
    public void ApplyScale(float scale)
    {
        if (parentRect == null) return;
        scale = Math.Clamp(scale, minScale, MathF.Max(minScale, maxScale));
        SetScale(parentRect, childToIgnoreScale, scale);
    }

    /// <summary>Scales a sticker without limits (its pop-in runs from well above them) and keeps its handles' size.</summary>
    public static void SetScale(RectTransform sticker, List<RectTransform> handles, float scale)
    {
        sticker.LocalScale = new Vector3(scale, scale, 1);
        var back = scale == 0 ? 1f : 1f / scale;
        foreach (var h in handles) h.LocalScale = new Vector3(back, back, 1);
    }
}
