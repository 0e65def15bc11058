using System.Numerics;
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Fireworks;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Tests.Fireworks;

[Collection("App")]
public sealed class FireworksTests
{
    private static AppHost Open(int width = 1280, int height = 800)
    {
        var app = AppHost.StartAtHome(width: width, height: height);
        AppHost.OrClose(app, () => app.Run(d =>
        {
            d.Tap("Fireworks Button");
            Assert.True(AppHost.SceneIsUp(d, FireworksScene.Name));
        }));
        return app;
    }

    private static FireworkController Controller(GameDriver d) => d.FindComponent<FireworkController>()!;

    /// <summary>How far short of the finger a trail may end: its points lie one spacing apart, so up to one spacing on screen.</summary>
    private static float Spacing(FireworkController c) =>
        Vector2.Distance(c.MainCamera!.WorldToScreenPoint(Vector3.Zero), c.MainCamera.WorldToScreenPoint(new Vector3(c.pointSpacing, 0, 0))) + 3;

    private static List<SceneObject> InWorld(GameDriver d, string name) =>
        Controller(d).MainCamera!.WorldRoot.SceneObject.Children.Where(c => c.Name == name && !c.IsDestroyed).ToList();

    /// <summary>The brightest channel anywhere in a square around a screen point.</summary>
    private static int Brightest(GameDriver d, Vector2 at, int half = 24)
    {
        var px = d.CaptureScreen(new RectInt((int)at.X - half, (int)at.Y - half, half * 2, half * 2));
        return px.Max(p => Math.Max(p.R, Math.Max(p.G, p.B)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stroke_burns_away_in_one_wait_a_point_and_bursts_twice_at_its_end(bool muted)
    {
        using var app = Open();
        app.Run(d =>
        {
            var c = Controller(d);
            // One point every six frames; the random source picks the last clip and texture every time.
            c.speed = 6 / 60f;
            c.random = new FixedRandom(3);
            SoundEffectManager.Instance!.isMuted = muted;
            var from = new Vector2(300, 300);
            var to = new Vector2(900, 420);
            var middle = (from + to) / 2;
            var sky = Brightest(d, middle, 4);
            var around = Brightest(d, to, 50);

            d.Input.Press(from);
            d.Step();
            for (var i = 1; i <= 20; i++)
            {
                d.Input.MoveTo(Vector2.Lerp(from, to, i / 20f));
                d.Step();
            }
            // The trail glows along the stroke while the finger is down.
            Assert.True(Brightest(d, middle, 4) > Math.Max(200, sky + 60));
            var line = c.spawnedLine!;
            d.Input.Release();
            d.Step();
            // The spark took its first point in the frame the finger lifted.
            var lifted = d.Game.Clock.Time - 1 / 60.0;
            var n = line.points.Count;
            Assert.InRange(n, 40, 90);
            Assert.All(line.points, p => Assert.Equal(0, p.Z));
            var end = c.MainCamera!.WorldToScreenPoint(line.points[^1]);
            Assert.True(Vector2.Distance(end, to) < Spacing(c), $"the trail ends at {end}, the finger at {to}");

            // The spark eats the trail from its start: past half way the middle is dark again.
            d.StepSeconds(n * c.speed * 0.6f);
            Assert.False(line.IsDestroyed);
            Assert.True(line.points.Count < n / 2);
            Assert.True(Brightest(d, middle, 4) <= sky + 8, "the burnt part still shows");
            Assert.Empty(InWorld(d, "Firework"));

            Assert.True(d.StepUntil(() => line.IsDestroyed, n * 6 + 30));
            // N waits of the step, to within the frame it ends in.
            Assert.InRange(d.Game.Clock.Time - lifted, n * c.speed - 1 / 60.0, n * c.speed + 2 / 60.0);
            Assert.Equal(2, InWorld(d, "Firework").Count);
            // Two bangs of the last clip, unless the sound is off.
            var sounds = d.Game.Scenes.CurrentScene.Roots.Where(o => o.Name == "Fireworks Sound" && !o.IsDestroyed).ToList();
            Assert.Equal(muted ? 0 : 2, sounds.Count);
            Assert.All(sounds, s => Assert.Equal("Explosion4", s.GetComponent<AudioSource>()!.History.Single()));
            // The bursts light the sky around where the trail ended, in the trail's color and white.
            d.StepSeconds(0.25f);
            Assert.True(Brightest(d, end, 50) > Math.Max(200, around + 40));
            Assert.All(InWorld(d, "Firework"), f =>
                Assert.Equal("Ring", c.fireEffectSprites!.Single(s => ReferenceEquals(s.Texture, f.GetComponent<ParticleBurst>()!.Material!.GetTexture("_MainTex"))).Name));
            d.StepSeconds(1.4f);
            Assert.Empty(InWorld(d, "Firework"));
            Assert.True(Brightest(d, end, 50) <= around + 8);
        });
    }

    /// <summary>
    /// Strokes across every part of the window and in every direction, from an ordinary speed down to a
    /// pixel or so a frame (screen pixels, y up; the home button's corner is left out).
    /// </summary>
    private static readonly (Vector2 From, Vector2 To, int Frames)[] Strokes =
    {
        (new(200, 500), new(600, 600), 20),
        (new(700, 300), new(1000, 500), 20),
        (new(1000, 200), new(300, 250), 40),
        (new(640, 700), new(660, 100), 40),
        (new(400, 100), new(450, 700), 40),
        (new(30, 30), new(250, 150), 30),
        (new(1250, 770), new(1000, 600), 30),
        (new(1250, 30), new(1050, 200), 20),
        (new(500, 400), new(560, 440), 60),
    };

    /// <summary>The largest change of any channel between two reads of the same square.</summary>
    private static int MostChanged(Color32[] before, Color32[] after) =>
        before.Zip(after, (a, b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)))).Max();

    [Fact]
    public void Every_stroke_leaves_a_trail_along_its_whole_way_and_bursts_only_after_burning()
    {
        using var app = Open();
        app.Run(d =>
        {
            var c = Controller(d);
            c.random = new Random(7);
            var failures = new List<string>();
            static RectInt Square(Vector2 p) => new((int)p.X - 3, (int)p.Y - 3, 7, 7);
            foreach (var (from, to, frames) in Strokes)
            {
                // Before the stroke, then with the finger held at its end, at a fifth, half and four fifths of the way.
                var along = new[] { 0.2f, 0.5f, 0.8f }.Select(f => Vector2.Lerp(from, to, f)).ToArray();
                var sky = along.Select(p => d.CaptureScreen(Square(p))).ToArray();

                d.Input.Press(from);
                d.Step();
                for (var i = 1; i <= frames; i++)
                {
                    d.Input.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
                    d.Step();
                }
                for (var k = 0; k < along.Length; k++)
                {
                    var change = MostChanged(sky[k], d.CaptureScreen(Square(along[k])));
                    if (change < 100) failures.Add($"{from}->{to} in {frames} frames: no trail at {along[k]} (change {change})");
                }
                var line = c.spawnedLine!;
                d.Input.Release();
                d.Step();
                // A stroke is not a tap: nothing bursts until the spark has burnt along the trail.
                if (InWorld(d, "Firework").Count > 0) failures.Add($"{from}->{to} in {frames} frames: burst at once with {line.points.Count} points");
                Assert.True(d.StepUntil(() => line.IsDestroyed, 1200));
                Assert.True(d.StepUntil(() => InWorld(d, "Firework").Count == 0, 200));
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    [Fact]
    public void A_tap_bursts_once_and_a_new_stroke_leaves_the_burning_one_alone()
    {
        using var app = Open();
        app.Run(d =>
        {
            var c = Controller(d);
            c.speed = 6 / 60f;
            d.TapAt(new Vector2(640, 500));
            var tap = c.spawnedLine!;
            Assert.Single(tap.points);
            Assert.Single(InWorld(d, "Firework"));
            d.StepSeconds(c.speed + 2 / 60f);
            Assert.True(tap.IsDestroyed);
            Assert.Single(InWorld(d, "Firework"));

            // A stroke that leaves the window and comes back is one trail.
            d.Drag(new Vector2(200, 200), new Vector2(-80, 300), 8);
            var first = c.spawnedLine!;
            Assert.All(first.points, p => Assert.InRange(c.MainCamera!.WorldToScreenPoint(p).X, 0, 1280));
            var before = first.points.Count;
            d.StepSeconds(0.3f);
            d.Drag(new Vector2(900, 200), new Vector2(1100, 500), 8);
            var second = c.spawnedLine!;
            Assert.NotSame(first, second);
            Assert.False(first.IsDestroyed);
            Assert.True(first.points.Count < before);
            Assert.Equal(2, InWorld(d, "Firework Line").Count);
            Assert.True(d.StepUntil(() => first.IsDestroyed && second.IsDestroyed, 600));
        });
    }

    /// <summary>
    /// Taps at the window's exact centre (where the camera looks, the world's origin) and about it, in
    /// windows of even and odd sizes, as fractions of the window.
    /// </summary>
    public static TheoryData<int, int, float, float> Taps => new()
    {
        { 1280, 800, 0.5f, 0.5f },
        { 801, 601, 0.5f, 0.5f },
        { 1920, 1080, 0.5f, 0.5f },
        { 1280, 800, 0.2f, 0.7f },
        { 1280, 800, 0.5f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_anywhere_bursts_where_the_finger_was(int width, int height, float fx, float fy)
    {
        using var app = Open(width, height);
        app.Run(d =>
        {
            var c = Controller(d);
            c.speed = 2 / 60f;
            var at = new Vector2(width * fx, height * fy);
            var sky = Brightest(d, at, 40);
            d.TapAt(at);
            Assert.True(c.spawnedLine!.points.Count == 1, $"a tap at {at} left {c.spawnedLine.points.Count} points");
            var burst = c.MainCamera!.WorldToScreenPoint(c.spawnedLine.points[0]);
            Assert.True(Vector2.Distance(burst, at) < 2, $"the tap at {at} burst at {burst}");
            d.StepSeconds(0.25f);
            Shots.Save(d, $"fireworks-tap-{fx * 100:0}-{fy * 100:0}");
            Assert.NotEmpty(InWorld(d, "Firework"));
            // The sky lights up around the finger.
            Assert.True(Brightest(d, at, 40) > Math.Max(180, sky + 60), $"no light around the tap at {at}");
        });
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 500)]
    [InlineData(1920, 1200)]
    public void A_sky_full_of_fireworks(int width, int height)
    {
        using var app = Open(width, height);
        app.Run(d =>
        {
            var c = Controller(d);
            c.random = new Random(4);
            var strokes = new[] { (0.15f, 0.3f, 0.25f, 0.7f), (0.35f, 0.2f, 0.4f, 0.8f), (0.55f, 0.25f, 0.6f, 0.65f), (0.8f, 0.2f, 0.75f, 0.75f), (0.9f, 0.5f, 0.5f, 0.5f), (0.1f, 0.8f, 0.3f, 0.5f) };
            foreach (var (x1, y1, x2, y2) in strokes)
                d.Drag(new Vector2(x1 * width, y1 * height), new Vector2(x2 * width, y2 * height), 6);
            d.StepSeconds(1f);
            Assert.True(InWorld(d, "Firework").Count >= 6);
            d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", $"fireworks-{width}x{height}.png"));
            // Light at the end of each stroke; the home button still in the window and on top.
            foreach (var (_, _, x2, y2) in strokes)
                Assert.True(Brightest(d, new Vector2(x2 * width, y2 * height), (int)(0.08f * height)) > 180);
            // In a resized window a stroke still ends under the finger.
            var narrow = width * 3 / 4;
            d.Game.SetWindowSize(narrow, height);
            d.Step(2);
            c.speed = 1;
            d.Drag(new Vector2(narrow * 0.2f, height * 0.3f), new Vector2(narrow * 0.9f, height * 0.6f), 8);
            var last = c.MainCamera!.WorldToScreenPoint(c.spawnedLine!.points[^1]);
            Assert.True(Vector2.Distance(last, new Vector2(narrow * 0.9f, height * 0.6f)) < Spacing(c), $"trail ends at {last}");
            var home = d.Require("Back Button").GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            Assert.True(home.X >= 0 && home.YMax <= height);
            d.Tap("Back Button");
            Assert.True(AppHost.SceneIsUp(d, "Home"));
        });
    }
}
