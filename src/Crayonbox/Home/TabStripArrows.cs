using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Home;

/// <summary>
/// The arrows at the ends of the category strip: each shows while there are tabs hidden on its side,
/// so a strip wider than the window tells that it scrolls, and a click glides it by about one tab.
/// </summary>
public sealed class TabStripArrows : Component
{
    public ScrollView? strip;
    public SceneObject? leftArrow;
    public SceneObject? rightArrow;
    /// <summary>How far one click moves the strip, in reference units (a tab and its gap).</summary>
    public float step = 224;
    public float glideDuration = 0.25f;

    private Tween? _glide;
    private float _glideTarget;

    /// <summary>How much of the strip is hidden past its viewport, in reference units (0 when it all fits).</summary>
    public float HiddenWidth
    {
        get
        {
            if (strip?.Content == null || strip.Viewport == null) return 0;
            return Math.Max(0, strip.Content.Rect.Width - strip.Viewport.Rect.Width);
        }
    }

    protected override void LateUpdate()
    {
        if (strip == null) return;
        var hidden = HiddenWidth;
        var x = strip.NormalizedPosition.X;
        // Half a unit of slack so rounding at the ends does not leave an arrow that moves nothing.
        var slack = hidden > 0 ? 0.5f / hidden : 1;
        SetShown(leftArrow, hidden > 0.5f && x > slack);
        SetShown(rightArrow, hidden > 0.5f && x < 1 - slack);
    }

    public void ScrollLeft() => Glide(-1);
    public void ScrollRight() => Glide(1);

    private void Glide(int direction)
    {
        if (strip == null) return;
        var hidden = HiddenWidth;
        if (hidden <= 0) return;
        Shell.SoundEffectManager.Instance?.Play(Shell.SoundType.OnClick);
        var from = _glide is { IsPlaying: true } ? _glideTarget : strip.NormalizedPosition.X;
        _glideTarget = Math.Clamp(from + direction * step / hidden, 0, 1);
        _glide?.Kill();
        _glide = strip.TweenNormalizedPosition(new Vector2(_glideTarget, strip.NormalizedPosition.Y), glideDuration).SetEase(Ease.OutQuad);
    }

    private static void SetShown(SceneObject? arrow, bool shown)
    {
        if (arrow != null && arrow.ActiveSelf != shown) arrow.SetActive(shown);
    }
}
