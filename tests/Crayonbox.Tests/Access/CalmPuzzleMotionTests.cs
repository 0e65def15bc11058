/*
 * Plays a small color-by-number picture to its end and follows what happens for a second longer
 * than the completion effect lasts. On each frame it notes one pixel of the picture, the stars'
 * scale and turn, and the two banners' scale. Afterwards the pixel is compared with its settled
 * color and the scales with 1. With calm motion nothing may move; without it each effect has to
 * show, which proves that the measurements can see them.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Basics;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.Access;

/// <summary>Calm motion at the end of a color-by-number picture, measured frame by frame: the light sweep, the stars, the banners.</summary>
[Collection("App")]
public sealed class CalmPuzzleMotionTests(ITestOutputHelper output) : IDisposable
{
    private readonly Store _store = new();

    /// <summary>
    /// xUnit makes an instance for each case and disposes it afterwards, so the cases do not share
    /// a store. The app is a using local of the test and is gone before the store is.
    /// </summary>
    public void Dispose() => _store.Dispose();

    /// <summary>
    /// The largest difference in any one channel, ignoring alpha: (10, 20, 30) against (12, 20, 25)
    /// gives 5.
    /// </summary>
    private static int Off(Color32 a, Color32 b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_calm_motion_the_finished_picture_shows_at_rest_without_sweep_or_bouncing_stars(bool calm)
    {
        _store.AddCross("cross");
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            if (calm) AccessSettings.Set(d.Game, AccessSettings.CalmMotionKey, true);
            PlayToEnd(d);
            var stars = m.CompleteAnimation!.SceneObject.GetComponent<CompletionStars>()!.stars;
            Assert.NotEmpty(stars);
            // A square filled long before, low in the picture, so the sweep crosses it late.
            var shown = new List<Color32>();
            var starScale = new List<float>();
            var starTurn = new List<float>();
            var header = new List<float>();
            var until = d.Game.Clock.UnscaledTime + ColorByNumberManager.CompletionEffectSeconds + 1f;
            while (d.Game.Clock.UnscaledTime < until)
            {
                // Values are read before the step, so the state that PlayToEnd leaves is the first
                // sample.
                shown.Add(Shown(d, 23, 72));
                // The star furthest from its size speaks for them all, so a single moving star
                // fails the calm run.
                starScale.Add(stars.Max(s => MathF.Abs(s.LocalScale.X - 1)));
                starTurn.Add(stars.Max(s => MathF.Abs(s.Rotation)));
                header.Add(MathF.Max(MathF.Abs(m.WellDoneHeader!.LocalScale.X - 1), MathF.Abs(m.CompleteBanner!.LocalScale.X - 1)));
                d.Step();
            }
            // Taken once the window has passed, when the sweep is over, so it can serve as the
            // color at rest.
            var rest = Shown(d, 23, 72);
            var sweep = shown.Max(c => Off(c, rest));
            output.WriteLine($"calm {calm}: {shown.Count} frames; pixel furthest from rest {sweep}, star scale {starScale.Max():0.00}, star turn {starTurn.Max():0}, banner scale {header.Max():0.00} off rest");
            if (calm)
            {
                Assert.True(sweep <= 2, $"the picture changed by {sweep} while at rest");
                Assert.True(starScale.Max() < 0.001f, "a star grew in");
                Assert.True(starTurn.Max() < 0.01f, "a star turned");
                Assert.True(header.Max() < 0.001f, "a banner bounced in");
            }
            else
            {
                Assert.True(sweep > 40, "no light swept over the picture without calm motion");
                Assert.True(starScale.Max() > 0.5f && starTurn.Max() > 45, "the stars did not pop and turn without calm motion");
                Assert.True(header.Max() > 0.5f, "the banners did not grow in without calm motion");
            }
        });
    }
}
