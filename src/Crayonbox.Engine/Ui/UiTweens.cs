/*
 * Extension methods that animate one property of a UI component each, through a getter and a
 * setter that close over the live object. They build the tween with a Tween factory and pass it to
 * Run, which ties it to its owner and adds it to the game's runner before returning it. Value
 * tweens take an end value, while the punch and shake ones take a strength and come back as an
 * OffsetTween.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Tweens of UI targets, started on the game's runner and owned by their target: destroying the
/// target's object kills them. <c>rect.TweenScale(1.2f, 0.3f).SetEase(Ease.OutBack)</c>.
/// </summary>
public static class UiTweens
{
    /// <summary>
    /// Keeps the concrete tween type so callers can go on chaining settings; those are applied
    /// after the tween has joined the runner.
    /// </summary>
    private static T Run<T>(Component owner, T tween) where T : Tween => owner.Game.Tweens.Add(tween.SetTarget(owner));

    public static ValueTween<Vector3> TweenScale(this RectTransform rt, Vector3 end, float duration) =>
        Run(rt, Tween.To(() => rt.LocalScale, v => rt.LocalScale = v, end, duration));

    /// <summary>
    /// Only x and y follow the number, and z ends at 1: 1.2 becomes (1.2, 1.2, 1).
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this RectTransform rt, float end, float duration) => rt.TweenScale(new Vector3(end, end, 1), duration);

    /// <summary>
    /// The end is relative to the rect's anchors, whereas TweenPosition takes a screen position.
    /// </summary>
    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform rt, Vector2 end, float duration) =>
        Run(rt, Tween.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration));

    /// <summary>Moves the rectangle so its pivot reaches a screen position.</summary>
    public static ValueTween<Vector2> TweenPosition(this RectTransform rt, Vector2 endScreen, float duration) =>
        Run(rt, Tween.To(() => rt.WorldPosition, v => SetWorldPosition(rt, v), endScreen, duration));

    public static void SetWorldPosition(RectTransform rt, Vector2 screen)
    {
        // Works from the distance still to go, so each tween step corrects from where the rect is
        // now, even if something else moved it.
        var delta = screen - rt.WorldPosition;
        var parent = rt.ParentRect;
        // TransformNormal leaves out the matrix's translation, since delta is a direction and not
        // a point. Under a parent scaled by 2, a screen move of 40 becomes a local move of 20.
        var local = parent != null ? Vector2.TransformNormal(delta, parent.WorldToLocal) : delta;
        rt.AnchoredPosition += local;
    }

    /// <summary>
    /// Angles use ToAngle because the way round between two angles depends on the mode.
    /// </summary>
    public static ValueTween<float> TweenRotation(this RectTransform rt, float endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Run(rt, Tween.ToAngle(() => rt.Rotation, v => rt.Rotation = v, endDegrees, duration, mode));

    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Run(rt, Tween.To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration));

    public static OffsetTween<Vector3> PunchScale(this RectTransform rt, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Run(rt, Tween.Punch(() => rt.LocalScale, v => rt.LocalScale = v, punch, duration, vibrato, elasticity));

    public static OffsetTween<Vector2> PunchPosition(this RectTransform rt, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Run(rt, Tween.Punch(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, punch, duration, vibrato, elasticity));

    public static OffsetTween<Vector2> ShakePosition(this RectTransform rt, float duration, float strength, int vibrato = 10) =>
        Run(rt, Tween.Shake(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, duration, strength, vibrato));

    public static OffsetTween<float> ShakeRotation(this RectTransform rt, float duration, float strength, int vibrato = 10) =>
        Run(rt, Tween.Shake(() => rt.Rotation, v => rt.Rotation = v, duration, strength, vibrato));

    /// <summary>
    /// Writes all four channels, alpha included, so it competes with a TweenAlpha on the same
    /// graphic.
    /// </summary>
    public static ValueTween<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Run(g, Tween.To(() => g.Color, v => g.Color = v, end, duration));

    /// <summary>
    /// Reads the color again at each write and replaces only alpha, so a change of hue made
    /// meanwhile survives.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Run(g, Tween.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), end, duration));

    /// <summary>
    /// UiSystem multiplies an enabled group's alpha into everything beneath it, so this fades a
    /// whole subtree.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup cg, float end, float duration) =>
        Run(cg, Tween.To(() => cg.Alpha, v => cg.Alpha = v, end, duration));

    public static ValueTween<float> TweenFillAmount(this Image img, float end, float duration) =>
        Run(img, Tween.To(() => img.FillAmount, v => img.FillAmount = v, end, duration));

    /// <summary>A material float; owned by <paramref name="owner"/> since materials are not scene objects.</summary>
    public static ValueTween<float> TweenFloat(this Material m, Component owner, string property, float end, float duration) =>
        Run(owner, Tween.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration));

    public static ValueTween<float> TweenValue(this Slider s, float end, float duration) =>
        Run(s, Tween.To(() => s.Value, v => s.Value = v, end, duration));

    /// <summary>
    /// Drives both axes; to move along one, pass the current value of the other in the end vector.
    /// </summary>
    public static ValueTween<Vector2> TweenNormalizedPosition(this ScrollView s, Vector2 end, float duration) =>
        Run(s, Tween.To(() => s.NormalizedPosition, v => s.NormalizedPosition = v, end, duration));
}
