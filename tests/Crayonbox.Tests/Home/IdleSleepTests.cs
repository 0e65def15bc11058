using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Home;

[Collection("App")]
public sealed class IdleSleepTests
{
    /// <summary>Steps frames and says how many of them were drawn.</summary>
    private static long DrawnOver(Engine.Testing.GameDriver d, int frames)
    {
        var before = d.Game.DrawnFrames;
        d.Step(frames);
        return d.Game.DrawnFrames - before;
    }

    private static System.Collections.IEnumerator WaitThen(float seconds, Action then)
    {
        yield return new WaitSeconds(seconds);
        then();
    }

    [Fact]
    public void An_idle_Home_draws_nothing_until_a_tween_or_the_pointer_wakes_it()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Game.DrawFrames = true;
            d.StepSeconds(1);
            Assert.Equal(0, DrawnOver(d, 60));
            Assert.False(d.Game.IsAwake);

            // A red square glides across Home on a tween: every frame of it is drawn, then it settles.
            var canvas = HomeManager.Instance!.mainCanvas!.SceneObject;
            var square = canvas.CreateChild("Gliding Square");
            var rt = square.AddComponent<RectTransform>();
            rt.Place(new Vector2(0, 0), new Vector2(60), new Vector2(100, 60), new Vector2(0, 0));
            var image = square.AddComponent<Image>();
            image.Color = new Color(1f, 0f, 0f);
            rt.TweenAnchoredPosition(new Vector2(700, 60), 0.5f).SetEase(Ease.Linear);
            Assert.Equal(30, DrawnOver(d, 30));
            Assert.InRange(DrawnOver(d, 30), 1, Game.SettleFrames + 1);
            Assert.Equal(0, DrawnOver(d, 30));
            var scale = d.Game.Screen.Height / 800f;
            var end = d.ScreenPixel((int)(730 * scale), (int)(90 * scale));
            var start = d.ScreenPixel((int)(130 * scale), (int)(90 * scale));
            Assert.True(end.R > 230 && end.G < 30, $"the square did not arrive: {end}");
            Assert.False(start.R > 230 && start.G < 30, "the square is still where it began");
            // Reading the screen back is a frame task of its own; once it is done, all is still.
            d.Step(Game.SettleFrames);
            Assert.Equal(0, DrawnOver(d, 20));

            // The pointer moving wakes drawing at once, and a moment after it stops, it sleeps again.
            d.Input.MoveTo(new Vector2(400, 300));
            Assert.Equal(1, DrawnOver(d, 1));
            Assert.True(DrawnOver(d, 30) <= Game.SettleFrames);
            Assert.Equal(0, DrawnOver(d, 30));

            // A frame task that waits draws nothing while it waits; its step is drawn.
            var stepped = false;
            d.Game.Tasks.Start(WaitThen(0.5f, () => { image.Color = new Color(0f, 0f, 1f); stepped = true; }));
            Assert.InRange(DrawnOver(d, 20), 0, Game.SettleFrames);
            Assert.Equal(0, DrawnOver(d, 6));
            Assert.False(stepped);
            Assert.True(DrawnOver(d, 12) >= 1);
            Assert.True(stepped);
            var blue = d.ScreenPixel((int)(730 * scale), (int)(90 * scale));
            Assert.True(blue.B > 230 && blue.R < 30, $"the square did not turn blue: {blue}");
            d.Step(Game.SettleFrames);

            // An animation that asks for frames itself (the loading spinner) keeps them coming.
            var loader = Crayonbox.Shell.SceneLoaderManager.instance!;
            loader.loadingPanel!.SetActive(true);
            Assert.Equal(40, DrawnOver(d, 40));
            loader.StopLoading();
            d.Step(Game.SettleFrames + 1);
            Assert.Equal(0, DrawnOver(d, 30));
        });
    }

    [Fact]
    public void A_decoration_moving_alone_is_drawn_at_the_ambient_rate_and_its_end_shows()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Game.DrawFrames = true;
            d.StepSeconds(1);
            var canvas = HomeManager.Instance!.mainCanvas!.SceneObject;
            var square = canvas.CreateChild("Drifting Square");
            var rt = square.AddComponent<RectTransform>();
            rt.Place(new Vector2(0, 0), new Vector2(60), new Vector2(100, 60), new Vector2(0, 0));
            square.AddComponent<Image>().Color = new Color(1f, 0f, 0f);
            d.Game.RequestFrame();
            d.Step(Game.SettleFrames + 1);
            Assert.Equal(0, DrawnOver(d, 10));

            // A second's drift as decoration: drawn at the ambient rate, not 60 times, and its end shows.
            rt.TweenAnchoredPosition(new Vector2(700, 60), 1f).SetEase(Ease.Linear).SetAmbient();
            var drawn = DrawnOver(d, 70);
            Assert.InRange(drawn, d.Game.AmbientFrameRate, d.Game.AmbientFrameRate + 2);
            Assert.Equal(0, DrawnOver(d, 30));
            var scale = d.Game.Screen.Height / 800f;
            var end = d.ScreenPixel((int)(730 * scale), (int)(90 * scale));
            Assert.True(end.R > 230 && end.G < 30, $"the square did not arrive: {end}");

            // The same drift, not marked, is drawn every frame.
            rt.TweenAnchoredPosition(new Vector2(100, 60), 1f).SetEase(Ease.Linear);
            Assert.InRange(DrawnOver(d, 70), 60, 60 + Game.SettleFrames);
        });
    }

    [Fact]
    public void A_task_that_waits_for_a_time_or_a_condition_keeps_nothing_awake_and_its_frame_shows()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Game.DrawFrames = true;
            d.StepSeconds(1);
            var canvas = HomeManager.Instance!.mainCanvas!.SceneObject;
            var square = canvas.CreateChild("Waiting Square");
            square.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(60), new Vector2(100, 60), new Vector2(0, 0));
            var image = square.AddComponent<Image>();
            image.Color = new Color(1f, 1f, 1f);
            d.Step(Game.SettleFrames + 1);
            var go = false;
            d.Game.Tasks.Start(Turn(), null, "turn");

            System.Collections.IEnumerator Turn()
            {
                // A long wait for a time, then one for a condition; each ends by changing a color without a tween.
                yield return new WaitSeconds(0.5f);
                image.Color = new Color(1f, 0f, 0f);
                yield return new WaitUntil(() => go);
                image.Color = new Color(0f, 0f, 1f);
            }

            var scale = d.Game.Screen.Height / 800f;
            Color32 Square() => d.ScreenPixel((int)(130 * scale), (int)(90 * scale));
            Assert.InRange(DrawnOver(d, 20), 0, Game.SettleFrames);
            Assert.Equal(0, DrawnOver(d, 8));
            Assert.InRange(DrawnOver(d, 10), 1, Game.SettleFrames + 1);
            Assert.True(Square().R > 230 && Square().G < 30, $"the timed change did not show: {Square()}");
            d.Step(Game.SettleFrames);
            Assert.Equal(0, DrawnOver(d, 30));
            go = true;
            Assert.InRange(DrawnOver(d, 2), 1, 2);
            Assert.True(Square().B > 230 && Square().R < 30, $"the change after the condition did not show: {Square()}");
        });
    }
}
