/*
 * Holds the data of one category tab and centres that tab in its strip. SetTab stores the name,
 * icon and scroll view; CenterInScroll needs that scroll view, then asks
 * CalculateNormalizedPositionToCenter for a target between 0 and 1 per axis and tweens the view
 * there. The running tween is kept in scrollTweener so that a later call can replace it.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Home.Catalogue;

/// <summary>One tab of the category bar; when chosen it glides the bar so that it sits in the middle.</summary>
public sealed class SetCategory : Component
{
    public string categoryName = "";
    public RawImage? categoryIcon;
    public Label? categoryLabel;
    public ScrollView? scrollRect;
    public float scrollDuration = 0.2f;
    public Tween? scrollTweener;

    public Toggle? Toggle => GetComponent<Toggle>();

    public void SetTab(string name, Texture? icon, ScrollView? scroll)
    {
        categoryName = name;
        if (categoryIcon != null) categoryIcon.Texture = icon;
        if (categoryLabel != null) categoryLabel.Words = () => CategoryNames.Shown(name);
        scrollRect = scroll;
    }

    public void CenterInScroll()
    {
        if (scrollRect?.Content == null) return;
        var item = SceneObject.GetComponent<RectTransform>()!;
        var content = scrollRect.Content;
        var viewport = scrollRect.Viewport ?? scrollRect.SceneObject.GetComponent<RectTransform>()!;
        var target = CalculateNormalizedPositionToCenter(item, content, viewport);
        // The earlier glide is stopped first; otherwise two tweens could pull the same scroll
        // position to different targets.
        scrollTweener?.Kill();
        scrollTweener = scrollRect.TweenNormalizedPosition(target, Math.Max(0.01f, scrollDuration))
            .SetEase(Ease.InOutSine).SetUpdate(true);
    }

    public Vector2 CalculateNormalizedPositionToCenter(RectTransform item, RectTransform content, RectTransform viewport)
    {
        // The item's centre in the content's space, measured from the content's bottom-left corner.
        var centre = content.ScreenToLocal(item.ScreenBounds.Center);
        var cr = content.Rect;
        var px = centre.X - cr.X;
        var py = cr.YMax - centre.Y;
        var vr = viewport.Rect;
        var current = scrollRect?.NormalizedPosition ?? Vector2.Zero;
        float x, y;
        if (scrollRect?.Horizontal ?? true)
        {
            var range = Math.Max(0, cr.Width - vr.Width);
            // Example: content 1000 wide, viewport 400, centre at 700: range 600, (700 - 200) /
            // 600 = 0.83. The clamp keeps tabs near an end from scrolling past it, and a range of
            // 0 skips the division.
            x = range > 0 ? Math.Clamp(px - vr.Width * 0.5f, 0, range) / range : 0;
        }
        else x = current.X;
        if (scrollRect?.Vertical ?? false)
        {
            var range = Math.Max(0, cr.Height - vr.Height);
            // Here 1 is the top, and py counts down from the content's top edge, hence the flip.
            y = range > 0 ? 1 - Math.Clamp(py - vr.Height * 0.5f, 0, range) / range : 1;
        }
        else y = current.Y;
        return new Vector2(x, y);
    }
}
