/*
 * Checks that tweens on UI components and materials move their value gradually, end on the target
 * and stop when their owner is destroyed. The table-driven tests take delegates that start a
 * tween, and where needed read its value, from a fresh Targets, so one test body serves many
 * properties. Steps of the headless game stand for time, so the step counts must fit the
 * durations: a mid-way reading has to fall before the end and the final one after it.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Ui;

public class UiTweenTests
{
    /// <summary>A 100 x 100 image at (100, 100) inside a list, a slider and a group, ready to be tweened.</summary>
    public sealed class Targets
    {
        public Targets(HeadlessGame h)
        {
            var ui = new UiScene(h.Game);
            // The three channels differ and none is 0 or 1, so a tween of alpha alone that
            // disturbed the colour would show up.
            Image = ui.Image("image", 100, 100, 100, 100, color: new Color(0.2f, 0.4f, 0.6f));
            Rect = Image.RectTransform;
            // The group sits on the image's own object, so destroying that object takes the
            // rectangle, the image and the group with it.
            Group = Image.SceneObject.AddComponent<CanvasGroup>();
            Slider = ui.Image("slider", 300, 100, 200, 20).SceneObject.AddComponent<Slider>();
            // The content is as wide as the view but 1600 taller, so only the vertical position
            // has room to move.
            Scroll = ui.Scroll("list", 600, 100, 300, 400, 300, 2000);
        }

        public Image Image { get; }
        public RectTransform Rect { get; }
        public CanvasGroup Group { get; }
        public Slider Slider { get; }
        public ScrollView Scroll { get; }
    }

    // Each case starts a 0.5 s tween and reads the tweened value as numbers.
    public static TheoryData<string, Func<Targets, Tween>, Func<Targets, float[]>, float[]> Cases => new()
    {
        { "scale", t => t.Rect.TweenScale(1.5f, 0.5f), t => [t.Rect.LocalScale.X, t.Rect.LocalScale.Y, t.Rect.LocalScale.Z], [1.5f, 1.5f, 1f] },
        { "anchored position", t => t.Rect.TweenAnchoredPosition(new Vector2(40, -20), 0.5f), t => [t.Rect.AnchoredPosition.X, t.Rect.AnchoredPosition.Y], [40f, -20f] },
        { "screen position", t => t.Rect.TweenPosition(new Vector2(500, 300), 0.5f), t => [t.Rect.WorldPosition.X, t.Rect.WorldPosition.Y], [500f, 300f] },
        { "rotation", t => t.Rect.TweenRotation(90f, 0.5f), t => [t.Rect.Rotation], [90f] },
        { "size", t => t.Rect.TweenSizeDelta(new Vector2(300, 50), 0.5f), t => [t.Rect.SizeDelta.X, t.Rect.SizeDelta.Y], [300f, 50f] },
        { "color", t => t.Image.TweenColor(new Color(1, 0, 0), 0.5f), t => [t.Image.Color.R, t.Image.Color.G, t.Image.Color.B, t.Image.Color.A], [1f, 0f, 0f, 1f] },
        { "graphic alpha", t => t.Image.TweenAlpha(0.25f, 0.5f), t => [t.Image.Color.R, t.Image.Color.G, t.Image.Color.B, t.Image.Color.A], [0.2f, 0.4f, 0.6f, 0.25f] },
        { "group alpha", t => t.Group.TweenAlpha(0f, 0.5f), t => [t.Group.Alpha], [0f] },
        { "fill amount", t => t.Image.TweenFillAmount(0.3f, 0.5f), t => [t.Image.FillAmount], [0.3f] },
        { "slider value", t => t.Slider.TweenValue(0.8f, 0.5f), t => [t.Slider.Value], [0.8f] },
        { "scroll position", t => t.Scroll.TweenNormalizedPosition(new Vector2(0, 0.5f), 0.5f), t => [t.Scroll.NormalizedPosition.Y], [0.5f] },
    };

    /// <summary>
    /// Lengths are compared first so that a missing number fails clearly instead of running past
    /// the end of the array.
    /// </summary>
    private static void AssertNear(float[] expected, float[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-3f, $"{what}[{i}]: expected {expected[i]}, got {actual[i]}");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ui_tween_moves_its_property_over_its_duration_and_lands_on_the_end_value(
        string what, Func<Targets, Tween> start, Func<Targets, float[]> read, float[] end)
    {
        using var h = new HeadlessGame();
        var targets = new Targets(h);
        // Lets the new objects go through a step before the starting values are read.
        h.Step();
        var before = read(targets);
        var tween = start(targets);

        // 15 steps fall inside the half second and 35 in total go beyond it. Changing the duration
        // in the table means changing these counts too.
        h.Step(15);
        var halfway = read(targets);
        h.Step(20);

        Assert.False(halfway.SequenceEqual(before), $"{what} had not moved halfway");
        // Some numbers may rightly match the end already, such as Z in the scale case, which stays
        // at 1. The test fails only if all of them do.
        Assert.False(halfway.Zip(end).All(p => MathF.Abs(p.First - p.Second) < 1e-3f), $"{what} jumped to the end");
        AssertNear(end, read(targets), what);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// The tweens last a full second, far longer than the ten steps the test takes, so one that is
    /// no longer active was stopped by the destruction and did not simply run out.
    /// </summary>
    public static TheoryData<string, Func<Targets, Tween>> Owned => new()
    {
        { "rectangle", t => t.Rect.TweenScale(2f, 1f) },
        { "punch", t => t.Rect.PunchScale(new Vector3(0.3f, 0.3f, 0), 1f) },
        { "graphic", t => t.Image.TweenColor(Color.Black, 1f) },
        { "group", t => t.Group.TweenAlpha(0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Owned))]
    public void Destroying_the_object_kills_the_tweens_it_owns(string what, Func<Targets, Tween> start)
    {
        using var h = new HeadlessGame();
        var targets = new Targets(h);
        var tween = start(targets);
        h.Step(5);

        targets.Image.SceneObject.Destroy();
        h.Step(5);

        Assert.False(tween.IsActive, $"the {what} tween outlived its object");
    }

    [Fact]
    public void Punch_and_shake_end_where_they_started()
    {
        using var h = new HeadlessGame();
        var targets = new Targets(h);
        // A starting point away from zero, so that a shake which ended at the origin instead of
        // where it began would be caught.
        targets.Rect.AnchoredPosition = new Vector2(7, 9);
        // The three effects run together, but each drives a different property, so they do not
        // overwrite one another.
        targets.Rect.PunchScale(new Vector3(0.2f, 0.2f, 0), 0.4f);
        targets.Rect.ShakePosition(0.4f, 10f);
        targets.Rect.ShakeRotation(0.4f, 15f);

        h.Step(10);
        // Read while the shake is still running, to prove that it moved at all; without this, a
        // shake that did nothing would pass.
        var shaken = targets.Rect.AnchoredPosition;
        h.Step(30);

        Assert.NotEqual(new Vector2(7, 9), shaken);
        Assert.Equal(new Vector3(1, 1, 1), targets.Rect.LocalScale);
        Assert.Equal(new Vector2(7, 9), targets.Rect.AnchoredPosition);
        Assert.Equal(0f, targets.Rect.Rotation, 4);
    }
}

/// <summary>
/// A material is not part of the scene, so its tween is given a component as owner, and that
/// component's life decides how long the tween may run.
/// </summary>
[Collection(GlCollection.Name)]
public class MaterialTweenTests(GlFixture gl)
{
    [Fact]
    public void A_material_float_tween_drives_the_property_and_dies_with_its_owner()
    {
        gl.Run(d =>
        {
            // Released in the finally block, so a failed assertion does not leave the shader
            // behind.
            var shader = Shader.Compile("properties", TestShaders.Properties);
            try
            {
                var material = new Material(shader);
                material.SetFloat("_Amount", 0f);
                var owner = SceneObject.Create(d.Game, "owner").AddComponent<LifecycleProbe>();
                var done = material.TweenFloat(owner, "_Amount", 1f, 0.5f);
                d.Step(15);
                var halfway = material.GetFloat("_Amount");
                d.Step(20);
                // A wide range, since the exact mid-way value depends on the easing and is not
                // what is tested.
                Assert.InRange(halfway, 0.05f, 0.95f);
                Assert.Equal(1f, material.GetFloat("_Amount"), 4);
                Assert.True(done.IsComplete);

                var second = material.TweenFloat(owner, "_Amount", 0f, 0.5f);
                d.Step(5);
                owner.SceneObject.Destroy();
                // Five steps before and thirty after would carry a living tween all the way to 0,
                // so an unchanged value shows that it stopped.
                var atDestroy = material.GetFloat("_Amount");
                d.Step(30);
                Assert.False(second.IsActive);
                Assert.Equal(atDestroy, material.GetFloat("_Amount"));
            }
            finally { shader.Release(); }
        });
    }
}
