/*
 * Tests which swatch a snap-scrolling palette applies when a page settles. Pages builds a headless
 * scene with a ScrollView, one ToggleGroup per page and one Toggle per swatch, and hands a single
 * list to all the Recorder components, so the list shows which swatches were clicked and in what
 * order. The tests then either run one frame to reach the start-up behaviour or call
 * onPanelCentered directly, and compare the list and the toggle states with what they expect.
 */
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Tests.Coloring;

public sealed class SnapScrollEventsTests
{
    // Stands in for a swatch's value setter: records which swatch handed its value on.
    private sealed class Recorder : Component, IPointerClickHandler
    {
        public List<string>? Applied;
        public void OnPointerClick(PointerEventData e) => Applied!.Add(Name);
    }

    /// <summary>
    /// Swatch names carry both zero-based indices, so P1S3 is the fourth swatch of the second page.
    /// No frame runs here, so a test decides itself when start-up happens.
    /// </summary>
    private static (SnapScrollEvents Events, SceneObject Content, List<string> Applied) Pages(int pages, int swatches)
    {
        var game = new Game(new GameOptions { Headless = true, ManualStep = 1f / 60f, Width = 1280, Height = 800 });
        game.Scenes.Register("S", _ => { });
        game.Scenes.LoadScene("S");
        var applied = new List<string>();
        var root = SceneObject.Create(game, "Palette");
        var content = root.CreateChild("Content");
        var scroll = root.AddComponent<ScrollView>();
        scroll.Content = content.AddComponent<RectTransform>();
        for (int p = 0; p < pages; p++)
        {
            var page = content.CreateChild($"Page{p}");
            page.AddComponent<RectTransform>();
            var group = page.AddComponent<ToggleGroup>();
            for (int s = 0; s < swatches; s++)
            {
                var swatch = page.CreateChild($"P{p}S{s}");
                swatch.AddComponent<RectTransform>();
                swatch.AddComponent<Toggle>().Group = group;
                swatch.AddComponent<Recorder>().Applied = applied;
            }
        }
        var events = root.AddComponent<SnapScrollEvents>();
        events.scroll = scroll;
        return (events, content, applied);
    }

    [Fact]
    public void At_start_every_page_has_its_first_swatch_on_and_only_the_first_page_applies()
    {
        var (events, content, applied) = Pages(3, 4);
        events.Game.Frame();

        Assert.Equal(new[] { "P0S0" }, applied);
        Assert.All(content.Children, p => Assert.Equal(p.Children[0].GetComponent<Toggle>(), p.GetComponent<ToggleGroup>()!.ActiveToggle));
    }

    [Theory]
    [InlineData(2, -1, "P2S0")]   // nothing chosen there yet: the first swatch
    [InlineData(1, 3, "P1S3")]    // the swatch the child chose on that page before
    public void A_settled_page_applies_its_chosen_swatch(int page, int chosen, string expected)
    {
        var (events, content, applied) = Pages(3, 4);
        // With chosen at -1 the test switches nothing on, so the call below has to turn on P2S0
        // itself as well as apply it.
        if (chosen >= 0) content.Children[page].Children[chosen].GetComponent<Toggle>()!.IsOn = true;

        events.onPanelCentered(page, 0);

        Assert.Equal(expected, applied.Last());
        Assert.True(content.Find($"Page{page}/{expected}")!.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void A_page_index_past_the_end_is_logged_and_changes_nothing()
    {
        var (events, _, applied) = Pages(2, 2);
        using var log = new LogCapture("Child at index");

        // Two pages give the valid indices 0 and 1, so 5 must end in the log line without a click.
        events.onPanelCentered(5, 0);

        Assert.Empty(applied);
        Assert.Contains(log.Lines, l => l.Message == "Child at index 5 is null.");
    }
}
