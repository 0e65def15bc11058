using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Ui;

/// <summary>Each time its object appears, the rectangle grows in from a little smaller with a small overshoot.</summary>
public sealed class PopIn : Component
{
    public float fromScale = 0.8f;
    public float duration = 0.25f;

    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        Game.Tweens.KillTarget(rt);
        if (Motion.Calm(Game))
        {
            rt.LocalScale = System.Numerics.Vector3.One;
            return;
        }
        rt.LocalScale = new System.Numerics.Vector3(fromScale, fromScale, 1);
        rt.TweenScale(1f, duration).SetEase(Ease.OutBack).SetUpdate(true);
    }
}
