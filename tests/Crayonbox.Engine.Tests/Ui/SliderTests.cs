/*
 * Plays presses, drags and code assignments against a slider in a headless game and checks the
 * resulting value, change events and anchors. Build makes the slider with a known track, and Along
 * turns a fraction of that track into a screen point, so the two must agree on position and size.
 * Pointer input is followed by a step of the game before the value is read, while a value assigned
 * in code is read back at once.
 */
using System.Numerics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Engine.Tests.Ui;

public class SliderTests
{
    /// <summary>A 200 x 20 slider at (100, 100), or a 20 x 200 one when vertical.</summary>
    private static Slider Build(HeadlessGame h, float min, float max, bool whole = false, bool vertical = false)
    {
        var ui = new UiScene(h.Game);
        var image = vertical ? ui.Image("slider", 100, 100, 20, 200) : ui.Image("slider", 100, 100, 200, 20);
        // The fill starts with no size of its own; the tests read its extent from the anchors the
        // slider moves.
        var fill = ui.Rect("fill", 0, 0, 0, 0, image.SceneObject);
        var handle = ui.Rect("handle", 0, 0, 10, 10, image.SceneObject);
        return image.SceneObject.AddComponent<Slider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = whole;
            s.Vertical = vertical;
            s.FillRect = fill;
            s.HandleRect = handle;
        });
    }

    /// <summary>
    /// The fixed 110 is the middle of the 20 pixel thickness. A t of 0.25 gives (150, 110) when
    /// horizontal; t may exceed 1 to point past the end.
    /// </summary>
    private static Vector2 Along(float t, bool vertical) => vertical ? new Vector2(110, 100 + 200 * t) : new Vector2(100 + 200 * t, 110);

    [Theory]
    [InlineData(0.25f, 0f, 1f, false, false, 0.25f)]
    [InlineData(0.5f, 0f, 10f, true, false, 5f)]
    [InlineData(0.33f, 0f, 10f, true, false, 3f)]
    [InlineData(0.8f, 10f, 20f, false, false, 18f)]
    [InlineData(0f, 2f, 4f, false, false, 2f)]
    [InlineData(1f, 2f, 4f, false, false, 4f)]
    [InlineData(0.75f, 0f, 1f, false, true, 0.75f)]
    public void Pressing_the_slider_sets_the_value_under_the_pointer(float t, float min, float max, bool whole, bool vertical, float expected)
    {
        using var h = new HeadlessGame();
        var slider = Build(h, min, max, whole, vertical);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        h.Input.Press(Along(t, vertical));
        h.Step();

        Assert.Equal(expected, slider.Value, 3);
        // Exactly one event is expected for a press, even in the case that ends at the minimum of
        // 2.
        Assert.Equal(expected, Assert.Single(changes), 3);
        // The anchors follow the stored value, not the raw pointer: with whole numbers, 0.33 of 0
        // to 10 becomes 3, so n is 0.3.
        var n = (expected - min) / (max - min);
        Assert.Equal(n, vertical ? slider.FillRect!.AnchorMax.Y : slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(n, vertical ? slider.HandleRect!.AnchorMin.Y : slider.HandleRect!.AnchorMin.X, 3);
    }

    [Fact]
    public void Dragging_follows_the_pointer_and_stops_at_the_ends()
    {
        using var h = new HeadlessGame();
        var slider = Build(h, 0f, 100f);
        var seen = new List<float>();

        h.Input.Press(Along(0.5f, false));
        h.Step();
        seen.Add(slider.Value);
        // The last fraction, 1.5, is x = 400, beyond the track's end at 300, and must give 100.
        foreach (var t in new[] { 0.6f, 0.7f, 1.5f })
        {
            h.Input.MoveTo(Along(t, false));
            h.Step();
            seen.Add(slider.Value);
        }
        // Still pressed and far left of the track, so the value must fall to the minimum before
        // the release.
        h.Input.MoveTo(new Vector2(-300, 110));
        h.Step();
        seen.Add(slider.Value);
        h.Input.Release();
        h.Step();

        Assert.Equal(new[] { 50f, 60f, 70f, 100f, 0f }, seen.Select(v => MathF.Round(v, 2)));
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(12.6f, 10f)]
    [InlineData(7.4f, 7f)]
    public void Values_set_in_code_are_clamped_and_rounded_like_pointer_values(float set, float expected)
    {
        using var h = new HeadlessGame();
        var slider = Build(h, 0f, 10f, whole: true);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        using var h = new HeadlessGame();
        var slider = Build(h, 0f, 1f);
        // Set while the slider is still interactable; the drag ends at 0.9, so a reaction to it
        // would show.
        slider.Value = 0.5f;
        slider.Interactable = false;

        h.Driver.Drag(Along(0.5f, false), Along(0.9f, false), frames: 4);

        Assert.Equal(0.5f, slider.Value);
    }
}
