/*
 * Keeps a row of tappable dots in step with a carousel by polling it in Update. A changed page
 * count rebuilds the row; a changed current page only restyles the dots already there. A tap goes
 * to the carousel alone, and the dots follow once its current page has changed.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>A dot per palette page under the carousel; the page in view has the big colored dot, and a tapped dot goes to its page.</summary>
public sealed class PageDots : Component
{
    public const float Pitch = 26f;

    public SnapCarousel? carousel;
    public UiKit? kit;

    private readonly List<Image> _dots = new();
    /// <summary>
    /// Page whose dot is styled as current; -1 means the dots still need styling.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        if (carousel == null || kit == null) return;
        var count = carousel.PageCount;
        // The rebuild comes before the highlight, so new dots get their size and color in the same
        // pass.
        if (count != _dots.Count) Rebuild(count);
        if (_shown != carousel.CurrentPage) Highlight(carousel.CurrentPage);
    }

    private void Rebuild(int count)
    {
        foreach (var d in _dots) d.SceneObject.Destroy();
        _dots.Clear();
        for (var i = 0; i < count; i++)
        {
            // The lambda below needs its own copy: it would otherwise share i, which ends at
            // count, with the other dots.
            var page = i;
            var hit = SceneObject.CreateChild("Page Dot " + (i + 1));
            // Centers the row: three pages give offsets of -26, 0 and 26.
            UiKit.Rect(hit).Place(new Vector2(0.5f, 0.5f), new Vector2(Pitch, Pitch), new Vector2((i - (count - 1) / 2f) * Pitch, 0));
            // The whole cell takes the tap; the dot inside is small.
            var cell = hit.AddComponent<Image>();
            cell.Color = new Color(1, 1, 1, 0);
            var dot = kit!.Box(hit, "Dot", Theme.SlateSoft, kit.Sprites.Circle);
            dot.RaycastTarget = false;
            hit.AddComponent<Button>().OnClick.AddListener(() => carousel?.GoToPanel(page));
            _dots.Add(dot);
        }
        _shown = -1;
    }

    private void Highlight(int current)
    {
        for (var i = 0; i < _dots.Count; i++)
        {
            var on = i == current;
            _dots[i].Color = on ? Theme.Coral : new Color(0.39f, 0.45f, 0.55f, 0.45f);
            _dots[i].RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(on ? 16 : 10));
        }
        _shown = current;
    }
}
