/*
 * Measures motion in three places, each with calm motion on and off, so that the run without it
 * proves the measure can see what the calm run must lack. For the fireworks, a patch of the screen
 * is captured again and again, Luminance turns each capture into one number, Flashes finds the
 * rises in that series, and the test counts the most that fall within one second. The grown-ups'
 * card and the finishing page's buttons are followed through their scale instead, the card against
 * 1 and the buttons against the scale they settle at.
 */
using System.Numerics;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Testing;
using Crayonbox.Fireworks;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Xunit.Abstractions;

namespace Crayonbox.Tests.Access;

/// <summary>Calm motion measured on screen: the fireworks' flashes over time, a panel's bounce.</summary>
[Collection("App")]
public sealed class CalmMotionTests(ITestOutputHelper output)
{
    /// <summary>
    /// The mean relative luminance of the pixels, from 0 for black to 1 for white, as the three
    /// weights add up to 1. A burst counts by the share of the patch it fills: white over a tenth
    /// of a black patch gives 0.1. An empty array would make Average throw.
    /// </summary>
    private static double Luminance(Color32[] px)
    {
        // Undoes the sRGB curve, since luminance adds up only in linear light: byte 128 is 0.50 as
        // stored but about 0.22 here.
        static double Lin(byte c) { var v = c / 255.0; return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4); }
        return px.Average(p => 0.2126 * Lin(p.R) + 0.7152 * Lin(p.G) + 0.0722 * Lin(p.B));
    }

    /// <summary>
    /// Flashes as WCAG counts them: a rise of relative luminance by at least 0.1 within a few frames
    /// (a burst lighting the sky) that falls back by as much before the next one.
    /// </summary>
    private static List<double> Flashes(IReadOnlyList<(double T, double L)> samples)
    {
        // Two states take turns: while dark, low follows the minimum, and while lit, peak follows
        // the maximum. The levels 0.05, 0.20, 0.30, 0.18, 0.29 give two flashes: 0.20 is 0.15
        // above the low, 0.18 is 0.12 under the peak and becomes the new low, and 0.29 is 0.11
        // above that. Only levels decide, not how long a rise takes.
        var flashes = new List<double>();
        // Needs at least one sample; the first sets the starting level and is never a flash
        // itself.
        var low = samples[0].L;
        var lit = false;
        var peak = low;
        foreach (var (t, l) in samples)
        {
            if (!lit)
            {
                low = Math.Min(low, l);
                // The time noted is when the rise reaches 0.1, not when it peaks.
                if (l - low >= 0.1) { lit = true; peak = l; flashes.Add(t); }
            }
            else
            {
                peak = Math.Max(peak, l);
                if (peak - l >= 0.1) { lit = false; low = l; }
            }
        }
        return flashes;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fast_taps_on_the_fireworks_flash_at_most_three_times_a_second_with_calm_motion(bool calm)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            if (calm) AccessSettings.Set(d.Game, AccessSettings.CalmMotionKey, true);
            d.Tap("Fireworks Button");
            Assert.True(AppHost.SceneIsUp(d, FireworksScene.Name));
            var c = d.FindComponent<FireworkController>()!;
            c.speed = 2 / 60f;
            d.Game.DrawFrames = true;
            var at = new Vector2(640, 400);
            // A 60 by 60 patch centred on the tap point, x from 610 and y from 370. Each tap lands
            // on the same point, so the patch stays in place for the whole run.
            var rect = new RectInt((int)at.X - 30, (int)at.Y - 30, 60, 60);
            var samples = new List<(double, double)>();
            // Taking a sample also moves the game on: the loop that waits for the sky to settle
            // calls nothing else, and it ends only because the clock advances with each capture.
            void Sample() => samples.Add((d.Game.Clock.UnscaledTime, Luminance(d.CaptureScreen(rect))));
            Sample();
            // Ten taps at four a second, then the sky as it settles.
            for (var tap = 0; tap < 10; tap++)
            {
                // One sample with the pointer down and fourteen with it up make fifteen per tap, a
                // quarter of a second at sixty frames a second.
                d.Input.Press(at);
                Sample();
                d.Input.Release();
                for (var f = 0; f < 14; f++) Sample();
            }
            while (d.Game.Clock.UnscaledTime < samples[0].Item1 + 5) Sample();
            var flashes = Flashes(samples);
            // Counts the flashes in the second that starts at each flash. Trying only those starts
            // is enough, because the busiest second can be moved to begin at its first flash.
            // Flashes at 0, 0.25, 0.5, 0.75 and 1.0 give 4, since the end is not included.
            // DefaultIfEmpty keeps Max from throwing when there are none, so the next check can
            // report it.
            var worst = flashes.Select(t => flashes.Count(u => u >= t && u < t + 1)).DefaultIfEmpty(0).Max();
            output.WriteLine($"calm {calm}: {flashes.Count} flashes, at most {worst} in a second; peak luminance {samples.Max(s => s.Item2):0.00}");
            // Holds for the calm run too, which must not pass by showing no bursts.
            Assert.True(flashes.Count >= 3, $"only {flashes.Count} flashes seen: the measure sees no bursts");
            if (calm) Assert.True(worst <= 3, $"{worst} flashes within one second");
            else Assert.True(worst > 3, $"fast taps flash {worst} times a second without calm motion: the measure cannot tell");
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_calm_motion_the_grown_ups_card_appears_at_its_size_without_a_bounce(bool calm)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            if (calm) AccessSettings.Set(d.Game, AccessSettings.CalmMotionKey, true);
            SceneLoaderManager.instance!.parentGate!.Show(() => { }, null);
            var scales = new List<float>();
            var card = d.FindComponent<PopIn>()!.SceneObject.GetComponent<Crayonbox.Engine.Ui.RectTransform>()!;
            for (var i = 0; i < 30; i++)
            {
                d.Step();
                scales.Add(card.LocalScale.X);
            }
            output.WriteLine($"calm {calm}: " + string.Join(" ", scales.Select(x => x.ToString("0.00"))));
            if (calm) Assert.All(scales, x => Assert.Equal(1f, x, 3));
            else Assert.True(scales.Min() < 0.95f && scales.Max() > 1.01f, "the card did not pop in with its overshoot");
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_calm_motion_the_finishing_page_shows_at_rest_without_bouncing_buttons(bool calm)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            if (calm) AccessSettings.Set(d.Game, AccessSettings.CalmMotionKey, true);
            Crayonbox.Tests.Finishing.FinishingHarness.OpenDecoration(d);
            d.Tap("Next Step Button");
            d.Tap("Next Step Button");
            // Keyed by button, so that each one is later compared with its own resting scale.
            var seen = new Dictionary<Crayonbox.Engine.Ui.Button, List<float>>();
            // The page comes once the work is captured (off the frame loop); from then on every frame counts.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The frame count f stands still until a button has been seen, so waiting for the
            // capture uses up none of the 120 frames. The stopwatch limits the wait in real time,
            // as the capture does not run on the game's frames; if the page never comes, seen
            // stays empty and the check below fails.
            for (var f = 0; f < 120 && watch.Elapsed < TimeSpan.FromSeconds(30); f += seen.Count > 0 ? 1 : 0)
            {
                d.Step();
                foreach (var a in d.Game.Scenes.FindAll<Crayonbox.Finishing.CompleteStepPageAnimator>().Where(a => a.IsActiveAndEnabled))
                    foreach (var b in a.buttons.Where(b => b != null && b.SceneObject.ActiveInHierarchy))
                    {
                        if (!seen.TryGetValue(b, out var list)) seen[b] = list = new List<float>();
                        list.Add(b.GetComponent<Crayonbox.Engine.Ui.RectTransform>()!.LocalScale.X);
                    }
            }
            Assert.NotEmpty(seen);
            // The resting scale is read from the live buttons in the next statement, so they must
            // have settled by then.
            d.StepSeconds(3);
            // Each button's scale frame by frame against where it rests.
            var moved = seen.Max(kv => kv.Value.Max(x => MathF.Abs(x - kv.Key.GetComponent<Crayonbox.Engine.Ui.RectTransform>()!.LocalScale.X)));
            output.WriteLine($"calm {calm}: {seen.Count} buttons, furthest from rest {moved:0.000}");
            if (calm) Assert.True(moved < 0.001f, $"a button moved {moved:0.000} from its rest scale");
            else Assert.True(moved > 0.05f, "the buttons did not bounce in without calm motion");
        });
    }
}
