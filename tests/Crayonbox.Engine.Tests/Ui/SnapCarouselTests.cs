/*
 * Tests a carousel that settles on whole pages after a drag, a flick or a call from code. Carousel
 * builds three pages and a list of the reported page changes, Drag plays a complete gesture and
 * waits for the glide, and the tests then compare the current page, the content offset and the
 * reports.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Ui;

public class SnapCarouselTests
{
    // Three pages in a 400 x 200 viewport at (100, 100).
    private static (SnapCarousel Carousel, List<(int, int)> Centered) Carousel(HeadlessGame h)
    {
        // The content is 1200 wide, three pages of 400, so each page fills the viewport.
        var scroll = new UiScene(h.Game).Scroll("pages", 100, 100, 400, 200, 1200, 200);
        for (var i = 0; i < 3; i++)
        {
            var page = SceneObject.Create(h.Game, "Page" + i, scroll.Content.SceneObject);
            page.AddComponent<RectTransform>();
            page.AddComponent<Image>(img => img.Color = new Color(i / 3f, 0.5f, 0.5f));
        }
        var carousel = scroll.SceneObject.AddComponent<SnapCarousel>(c => c.Scroll = scroll);
        carousel.Initialize();
        // Listening starts after Initialize, so the list holds only what is reported from here on;
        // the tests rely on that when they compare the whole list.
        var centered = new List<(int, int)>();
        carousel.OnPanelCentered.AddListener(e => centered.Add(e));
        h.Step();
        return (carousel, centered);
    }

    /// <summary>
    /// The finger moves evenly, so speed is dx / frames: -120 takes 4 units a step over 30 frames
    /// but 40 over 3, which is what separates a slow drag from a flick.
    /// </summary>
    private static void Drag(HeadlessGame h, float dx, int frames)
    {
        var from = new Vector2(300, 200);
        h.Input.Press(from);
        h.Step();
        for (var i = 1; i <= frames; i++)
        {
            h.Input.MoveTo(from + new Vector2(dx * i / frames, 0));
            h.Step();
        }
        h.Input.Release();
        // Time for the glide to finish before anything is checked.
        h.Step(40);
    }

    [Theory]
    [InlineData(-260, 30, 1)]   // slow, more than half a page: the next page
    [InlineData(-120, 30, 0)]   // slow, less than half: back to the first
    [InlineData(-120, 3, 1)]    // a quick flick turns the page anyway
    [InlineData(120, 3, 0)]     // nothing before the first page
    public void Letting_go_glides_to_a_whole_page(float dx, int frames, int expected)
    {
        using var h = new HeadlessGame();
        var (carousel, centered) = Carousel(h);

        Drag(h, dx, frames);

        Assert.Equal(expected, carousel.CurrentPage);
        // Turning forward moves the content left: page 1 sits at -400.
        Assert.Equal(-expected * 400f, carousel.Scroll!.Content.AnchoredPosition.X, 1);
        Assert.Equal((expected, 0), centered.Last());
    }

    [Fact]
    public void A_long_flick_turns_one_page_only_and_the_pages_report_in_order()
    {
        using var h = new HeadlessGame();
        var (carousel, centered) = Carousel(h);

        Drag(h, -700, 4);
        Assert.Equal(1, carousel.CurrentPage);
        Drag(h, -700, 4);
        Assert.Equal(2, carousel.CurrentPage);
        // Already on the last page: it stays there but still reports, as (2, 2), the second number
        // being the page it came from.
        Drag(h, -700, 4);
        Assert.Equal(2, carousel.CurrentPage);
        Assert.Equal(new[] { (1, 0), (2, 1), (2, 2) }, centered);
    }

    [Fact]
    public void Pages_are_laid_out_a_viewport_wide_and_can_be_chosen_in_code()
    {
        using var h = new HeadlessGame();
        var (carousel, centered) = Carousel(h);
        var pages = carousel.Scroll!.Content.SceneObject.Children.Select(c => c.GetComponent<RectTransform>()!).ToList();
        Assert.All(pages, p => Assert.Equal(400f, p.Rect.Width, 1));
        Assert.Equal(new[] { 0f, 400f, 800f }, pages.Select(p => p.AnchoredPosition.X));

        // An index past the end is brought back to the last page, 2. The jump from page 0 gives a
        // single report and page 1 is not mentioned.
        carousel.GoToPanel(5);
        h.Step(40);
        Assert.Equal(2, carousel.CurrentPage);
        Assert.Equal((2, 0), centered.Single());
    }
}
