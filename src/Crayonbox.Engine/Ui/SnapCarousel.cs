using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Pages side by side in a horizontal scroll view, each as wide as the viewport. Let go after a drag
/// and the view glides to the nearest page (or the next one, after a quick flick); then
/// <see cref="OnPanelCentered"/> reports the page now in view and the one before.
/// </summary>
public sealed class SnapCarousel : Component
{
    private bool _wasDragging;
    private Vector2 _dragVelocity;
    private Tween? _glide;

    public ScrollView? Scroll { get; set; }

    /// <summary>Seconds of the glide to a page.</summary>
    public float SnapDuration { get; set; } = 0.25f;

    /// <summary>A release faster than this (reference units a second) turns the page even if it moved less than half.</summary>
    public float FlickSpeed { get; set; } = 900f;

    /// <summary>(page now in view, page before).</summary>
    public UiEvent<(int Current, int Previous)> OnPanelCentered { get; } = new();

    /// <summary>(page being glided to, page before), as the glide starts.</summary>
    public UiEvent<(int Target, int Previous)> OnPanelCentering { get; } = new();

    public int CurrentPage { get; private set; }

    /// <summary>True while a finger drags the pages or they glide to one.</summary>
    public bool IsMoving => (Scroll?.IsDragging ?? false) || _glide is { IsActive: true, IsComplete: false };
    public int PageCount => Content?.SceneObject.Children.Count(c => c.ActiveSelf) ?? 0;

    private RectTransform? Content => Scroll?.Content;

    protected internal override void Awake() => Scroll ??= GetComponent<ScrollView>();

    /// <summary>Lays the pages out one viewport wide each and shows the first.</summary>
    public void Initialize()
    {
        if (Scroll == null || Content == null) return;
        Scroll.Horizontal = true;
        Scroll.Vertical = false;
        Scroll.Inertia = false;
        LayoutPages();
        GoToPanel(0, animate: false, notify: false);
    }

    private float PageWidth => Scroll!.Viewport.Rect.Width;

    private void LayoutPages()
    {
        var content = Content!;
        var w = PageWidth;
        var i = 0;
        foreach (var page in content.SceneObject.Children)
        {
            if (!page.ActiveSelf) continue;
            var rt = page.GetComponent<RectTransform>() ?? page.AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(w, 0);
            rt.AnchoredPosition = new Vector2(i * w, 0);
            i++;
        }
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(Math.Max(1, i) * w, 0);
    }

    /// <summary>The page whose left edge is nearest the viewport's left edge.</summary>
    private float Position => -Content!.AnchoredPosition.X / Math.Max(1f, PageWidth);

    public void GoToPanel(int index, bool animate = true, bool notify = true)
    {
        if (Scroll == null || Content == null || PageCount == 0) return;
        index = Math.Clamp(index, 0, PageCount - 1);
        var previous = CurrentPage;
        var x = -index * PageWidth;
        _glide?.Kill();
        if (!animate || SnapDuration <= 0)
        {
            Content.AnchoredPosition = new Vector2(x, Content.AnchoredPosition.Y);
            CurrentPage = index;
            if (notify) OnPanelCentered.Invoke((index, previous));
            return;
        }
        OnPanelCentering.Invoke((index, previous));
        var content = Content;
        _glide = Game.Tweens.Add(Tween.To(() => content.AnchoredPosition.X, v => content.AnchoredPosition = new Vector2(v, content.AnchoredPosition.Y), x, SnapDuration)
            .SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(this)
            .OnComplete(() =>
            {
                CurrentPage = index;
                OnPanelCentered.Invoke((index, previous));
            }));
    }

    public void NextPanel() => GoToPanel(CurrentPage + 1);
    public void PreviousPanel() => GoToPanel(CurrentPage - 1);

    protected internal override void LateUpdate()
    {
        if (Scroll == null || Content == null) return;
        var dragging = Scroll.IsDragging;
        if (dragging && _glide != null) { _glide.Kill(); _glide = null; }
        // The scroll view forgets its speed once the finger is up, so keep the last one seen.
        if (dragging) _dragVelocity = Scroll.Velocity;
        if (_wasDragging && !dragging)
        {
            var pos = Position;
            var page = (int)MathF.Round(pos);
            var speed = -_dragVelocity.X;
            if (MathF.Abs(speed) > FlickSpeed) page = speed > 0 ? (int)MathF.Floor(pos) + 1 : (int)MathF.Ceiling(pos) - 1;
            // A flick never skips more than one page from where the drag began.
            page = Math.Clamp(page, CurrentPage - 1, CurrentPage + 1);
            Scroll.Velocity = Vector2.Zero;
            _dragVelocity = Vector2.Zero;
            GoToPanel(page);
        }
        _wasDragging = dragging;
    }
}
