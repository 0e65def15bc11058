/*
 * Checks the color names themselves against a table, then the tag that shows them in the running
 * app. The app test goes through hovering, leaving and choosing by key in that order, and each
 * stage relies on the tag being hidden when it begins. Expected names come from the swatch's own
 * color, so the hover check does not depend on a particular palette.
 */
using System.Numerics;
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Access;

/// <summary>Free coloring names the swatch under the pointer and the one just chosen.</summary>
[Collection("App")]
public sealed class SwatchNameTests
{
    /// <summary>
    /// Each row is red, green, blue and the expected name. Brown stands twice, at 141, 110, 99 and
    /// at the deeper 121, 72, 40: both must come out as plain "brown", without a "dark" before it.
    /// </summary>
    public static TheoryData<byte, byte, byte, string> Colors => new()
    {
        { 230, 40, 40, "red" }, { 168, 228, 255, "light blue" }, { 20, 40, 120, "dark blue" }, { 250, 140, 0, "orange" },
        { 253, 216, 53, "yellow" }, { 67, 160, 71, "green" }, { 0, 172, 193, "turquoise" }, { 0, 105, 92, "dark turquoise" }, { 142, 36, 170, "purple" },
        { 236, 64, 122, "pink" }, { 141, 110, 99, "brown" }, { 140, 140, 140, "gray" }, { 121, 72, 40, "brown" }, { 255, 255, 255, "white" }, { 33, 33, 33, "black" },
    };

    [Theory]
    [MemberData(nameof(Colors))]
    public void A_color_is_named_as_a_child_would_name_it(byte r, byte g, byte b, string name) =>
        Assert.Equal(name, ColorNames.Message(Color.FromBytes(r, g, b, 255)));

    [Fact]
    public void The_swatch_under_the_pointer_shows_its_name_and_a_chosen_one_shows_it_for_a_moment()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            CanvasHarness.Open(d);
            d.StepSeconds(0.5f);
            var tag = d.Require("Game Play Canvas/Safe Area/Palettes/Swatch Name");
            var label = tag.Find("Name")!.GetComponent<Label>()!;
            Assert.False(tag.ActiveSelf, "a name shows before the child did anything");
            var faces = d.Require("Game Play Canvas/Safe Area/Palettes/Viewport/Content").GetComponentsInChildren<Image>()
                .Where(i => i.SceneObject.Name == "Swatch" && d.Game.Ui.Focus.InFront(i.SceneObject.Parent!)).ToList();
            // Needs at least two swatches in front; with fewer, the index throws.
            var hovered = faces[1];
            d.Input.MoveTo(hovered.RectTransform.ScreenBounds.Center);
            d.Step(2);
            Assert.True(tag.ActiveInHierarchy, "no name over the hovered swatch");
            Assert.Equal(ColorNames.Name(hovered.Color), label.Text);
            // On screen: the slate tag with its white letters.
            var b = tag.GetComponent<RectTransform>()!.ScreenBounds;
            var px = d.CaptureScreen(new RectInt((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height));
            // A pixel counts as a letter's when all three channels are above 240; more than 40 of
            // them are needed.
            Assert.True(px.Count(p => p.R > 240 && p.G > 240 && p.B > 240) > 40, "the name's letters do not show");
            Shots.Save(d, "swatch-name-hover");

            // The pointer stays in this corner for the rest of the test, so the tag that shows
            // next comes from the key and not from hovering.
            d.Input.MoveTo(new Vector2(5, 5));
            d.Step(2);
            Assert.False(tag.ActiveSelf, "the name stays after the pointer left");
            // Choosing with the number key names the color for a moment.
            d.PressKey(Key.D3);
            d.Step();
            Assert.True(tag.ActiveInHierarchy, "no name for the chosen color");
            // The tag was seen one step after the key press and must be gone by the end of these
            // 2.2 seconds.
            d.StepSeconds(2.2f);
            Assert.False(tag.ActiveSelf, "the chosen color's name does not go away");
        });
    }
}
