/*
 * Plays the memory game with the calm motion setting on and off, and records scales and fades
 * frame by frame. The calm run must hold scale 1, and the other run must show the squash, pop and
 * overshoot, so a measurement that sees no movement cannot pass. The level test depends on its
 * order: the first pair is watched turning and matching, the middle pairs are only played, and the
 * last pair brings up the panel. The deal test starts at home and samples the cards until the game
 * becomes active.
 */
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.MemoryGame;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;
using static Crayonbox.Tests.MemoryGame.MemoryBoard;

namespace Crayonbox.Tests.Access;

/// <summary>Calm motion in the memory game, measured frame by frame: a card's turn, its match pop, the level-complete panel.</summary>
[Collection("App")]
public sealed class CalmMemoryMotionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Steps first and reads afterwards, so each entry is the state a frame left behind and the
    /// state before the first step is not in the list. The length is measured on the game's
    /// unscaled clock, not in real time. With zero seconds the list is empty, and Min or Max on it
    /// would throw.
    /// </summary>
    private static List<float> Watch(GameDriver d, Func<float> read, float seconds)
    {
        var seen = new List<float>();
        var until = d.Game.Clock.UnscaledTime + seconds;
        while (d.Game.Clock.UnscaledTime < until)
        {
            d.Step();
            seen.Add(read());
        }
        return seen;
    }

    private static string Show(List<float> xs) => string.Join(" ", xs.Select(x => x.ToString("0.00")));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_calm_motion_cards_turn_and_match_and_the_level_ends_without_squash_pop_or_bounce(bool calm)
    {
        using var app = Open();
        app.Run(d =>
        {
            if (calm) AccessSettings.Set(d.Game, AccessSettings.CalmMotionKey, true);
            var m = Manager(d);
            var pairs = Pairs(d);
            // pairs[0] and pairs[^1] have to be different pairs: the first is matched early on,
            // and the last must still be open to end the level.
            Assert.True(pairs.Count >= 2, "the first level has fewer than two pairs");

            // The turn squashes the card edge-on at its middle.
            var (a, b) = pairs[0];
            Tap(d, a);
            var turn = Watch(d, () => a.turnRect!.LocalScale.X, 0.5f);
            Assert.True(a.isFlipped && !ShowsBack(d, a), "the tapped card does not show its face");
            // The match pops the card up and back.
            Tap(d, b);
            // One list covers both the card and the score, since the larger of the two scales is
            // kept each frame. The window opens at the tap, so it has to span the wait of Verdict
            // as well as the pop after it.
            var pop = Watch(d, () => MathF.Max(a.GetComponent<RectTransform>()!.LocalScale.X, m.scoreText!.RectTransform.LocalScale.X), Verdict + 0.8f);
            Assert.True(a.isMatched, "the pair did not match");

            // With four pairs this plays the second and third; with two pairs it plays none.
            foreach (var p in pairs.Skip(1).SkipLast(1)) Match(d, p);
            var (c, e) = pairs[^1];
            TurnTwo(d, c, e);
            var panel = m.levelCompletePanel!;
            // NaN marks the frames in which the panel's parent is still inactive, and the filter
            // drops them. The list therefore begins with the first frame that shows the panel, and
            // a scale it holds while hidden does not count.
            var grow = Watch(d, () => m.levelCompletePanelParent!.ActiveInHierarchy ? panel.LocalScale.X : float.NaN, Verdict + 1.2f)
                .Where(x => !float.IsNaN(x)).ToList();
            Assert.NotEmpty(grow);

            output.WriteLine($"calm {calm}: turn {Show(turn)}");
            output.WriteLine($"calm {calm}: pop {Show(pop)}");
            output.WriteLine($"calm {calm}: panel {Show(grow)}");
            if (calm)
            {
                // Equality to three decimals: 1.0004 passes, 1.002 fails.
                Assert.All(turn, x => Assert.Equal(1f, x, 3));
                Assert.All(pop, x => Assert.Equal(1f, x, 3));
                Assert.All(grow, x => Assert.Equal(1f, x, 3));
            }
            else
            {
                Assert.True(turn.Min() < 0.3f, "the card did not turn edge-on without calm motion");
                Assert.True(pop.Max() > 1.1f, "the matched card and the score did not pop without calm motion");
                // Both halves are needed: a scale below 0.5 proves that the panel grew, and one
                // above 1.01 that it went past its size.
                Assert.True(grow.Min() < 0.5f && grow.Max() > 1.01f, "the panel did not grow in with its overshoot without calm motion");
            }
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_calm_motion_the_deal_fades_in_at_the_cards_size(bool calm)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            if (calm) AccessSettings.Set(d.Game, AccessSettings.CalmMotionKey, true);
            d.Tap("Memory Game Button");
            Assert.True(AppHost.SceneIsUp(d, MemoryGameScene.Name));
            // Every frame of the deal: the card furthest from its size, and the faintest card.
            var furthest = new List<float>();
            var faintest = new List<float>();
            // Each frame is read before the step, so the state in which the scene came up counts
            // too. The cap of 600 keeps a deal that never finishes from hanging the test, and the
            // check after the loop then reports it.
            for (var f = 0; f < 600 && !Manager(d).gameActive; f++)
            {
                var cards = Cards(d);
                // Max and Min throw on an empty list, so frames without cards add nothing.
                if (cards.Count > 0)
                {
                    furthest.Add(cards.Max(c => MathF.Abs(c.GetComponent<RectTransform>()!.LocalScale.X - 1)));
                    // A card without a CanvasGroup counts as fully opaque.
                    faintest.Add(cards.Min(c => c.GetComponent<CanvasGroup>()?.Alpha ?? 1));
                }
                d.Step();
            }
            Assert.True(Manager(d).gameActive, "the deal never became playable");
            Assert.NotEmpty(furthest);
            output.WriteLine($"calm {calm}: {furthest.Count} frames, furthest from size {furthest.Max():0.00}, faintest {faintest.Min():0.00}");
            // Checked in both runs, because calm motion takes away the growing but keeps the fade.
            Assert.True(faintest.Min() < 0.5f, "the cards did not fade in");
            if (calm) Assert.True(furthest.Max() < 0.001f, $"a card was {furthest.Max():0.00} off its size while dealt");
            else Assert.True(furthest.Max() > 0.5f, "the cards did not grow in without calm motion");
        });
    }
}
