/*
 * Plays whole rounds of the memory game through simulated taps and keys, and checks the manager's
 * state, its labels, the pixels drawn, the sounds, the vibration calls and the log. Each test
 * opens its own host with Open, which returns once cards can be tapped, and does its work inside
 * app.Run; the using closes the host even when a check throws. Game time moves as the driver steps
 * it, so waits are sums of the game's own timings, such as Verdict, plus a margin. Log entries and
 * the sound instance are static, and the "App" collection keeps its tests from running side by
 * side.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.MemoryGame;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using Level = Crayonbox.MemoryGame.MemoryGameManager.LevelConfig;
using static Crayonbox.Tests.MemoryGame.MemoryBoard;

namespace Crayonbox.Tests.MemoryGame;

[Collection("App")]
public sealed partial class MemoryGameTests
{
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 500)]
    public void A_level_is_won_by_turning_its_pairs_and_the_complete_panel_shows_the_totals(int width, int height)
    {
        using var app = Open(width: width, height: height);
        app.Run(d =>
        {
            var m = Manager(d);
            // The same card objects stay on the board until the next deal, so this list still
            // serves for the checks after the win.
            var cards = Cards(d);
            Assert.Equal(4, cards.Count);
            Assert.All(cards, c => Assert.True(ShowsBack(d, c), "a dealt card shows its face"));

            var pairs = Pairs(d);
            Assert.Equal(2, pairs.Count);
            Tap(d, pairs[0].A);
            // Long enough for the turn to end, so the pixel read next is of a card lying still
            // with its face up.
            d.StepSeconds(0.4f);
            Assert.False(ShowsBack(d, pairs[0].A));
            Tap(d, pairs[0].B);
            d.StepSeconds(Verdict + 0.6f);
            Assert.Equal(10, m.score);
            // A found pair stays face up, where a missed one would have turned back by now.
            Assert.False(ShowsBack(d, pairs[0].A));
            Assert.False(ShowsBack(d, pairs[0].B));
            Assert.Equal("Score: 10", m.scoreText!.Text);

            Match(d, pairs[1]);
            Assert.False(m.gameActive);
            // The win stops the clock: a second more of game time must leave it exactly as it was,
            // which also lets the panel's time be compared with it below.
            var clock = m.gameTime;
            d.StepSeconds(1);
            Assert.Equal(clock, m.gameTime);
            // After a single match a card settles at its normal size again; 1.1 is the size at
            // which the cards of a won board come to rest.
            Assert.All(cards, c => Assert.Equal(1.1f, c.GetComponent<RectTransform>()!.LocalScale.X, 2));

            Assert.True(d.Find("Level Complete Panel Parent")!.ActiveSelf);
            Assert.Equal("Score: 20", m.completionScoreText!.Text);
            Assert.Equal("Moves: 2", m.completionMovesText!.Text);
            // F0 rounds to whole seconds, the form the panel shows.
            Assert.Equal("Timer: " + m.gameTime.ToString("F0") + "s", m.completionTimerText!.Text);
            // The panel is up, white, in front of the board.
            var panel = d.Require("Level Complete Panel");
            Assert.True(Near(CenterPixel(d, panel), Theme.White, 4));
            // Sampled a tenth of the way in from the left, to read the button's own color and not
            // its caption.
            Assert.True(Near(PixelIn(d, d.Require("Next Level Button"), 0.1f, 0.5f), Theme.Leaf, 10));
            d.SaveScreenshot(ScreenshotPath($"memory-complete-{width}x{height}.png"));
        });
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_turn_sounds_and_buzzes_by_the_app_wide_switches(bool muted, bool vibration)
    {
        // The switches are saved before the game is opened, so it starts with them. Muted with
        // vibration on shows that the two do not depend on each other.
        using var app = Open(p =>
        {
            p.SetInt(SoundEffectManager.MuteKey, muted ? 1 : 0);
            p.SetInt(SoundEffectManager.VibrationKey, vibration ? 1 : 0);
        });
        app.Run(d =>
        {
            var sound = MemoryGameSound.Instance!;
            // Drops what was recorded while the game was being opened, so the pulses counted below
            // belong to this miss.
            app.Vibration.Calls.Clear();
            var (a, b) = Miss(d);
            TurnTwo(d, a, b);
            d.StepSeconds(Verdict + 0.1f);
            var played = sound.sfxSource!.History;
            // A miss makes five sounds in this order: two cards turned up, the verdict, and the
            // same two turned back.
            Assert.Equal(muted ? Array.Empty<string>() : new[] { "CardFlip", "CardFlip", "CardMismatch", "CardFlip", "CardFlip" }, played);
            var pulses = app.Vibration.Calls.Where(c => c.Member == "OneShot").Select(c => (c.Milliseconds, c.Amplitude)).ToList();
            var defaultStrength = app.Vibration.DefaultAmplitude;
            // The pulses follow the sounds one for one: 50 ms at the default strength for each
            // turn, and 200 ms at strength 100 for the verdict.
            Assert.Equal(vibration ? new[] { (50L, defaultStrength), (50L, defaultStrength), (200L, 100), (50L, defaultStrength), (50L, defaultStrength) } : Array.Empty<(long, int)>(), pulses);
        });
    }

    [Fact]
    public void A_found_pair_pops_then_flashes_yellow_and_turns_white_again()
    {
        using var app = Open();
        app.Run(d =>
        {
            var m = Manager(d);
            var (a, b) = Pairs(d)[0];
            TurnTwo(d, a, b);
            // Times below count from the frame on which the card is marked as matched, not from
            // the tap, so the length of the turn and of the verdict does not enter them.
            Assert.True(d.StepUntil(() => a.isMatched, 120));
            var matchedAt = d.Game.Clock.Time;
            var rt = a.GetComponent<RectTransform>()!;
            // Every other frame for a second: the card's size and its face's white ground, above the animal.
            var seen = new List<(double T, float Scale, Color32 Ground)>();
            // The loop has no step of its own: the clock moves on while PixelIn reads the screen,
            // and without that it would not end. Time and scale are taken before the pixel, so
            // each ground color is slightly later than the time beside it.
            while (d.Game.Clock.Time - matchedAt < 1.1)
                seen.Add((d.Game.Clock.Time - matchedAt, rt.LocalScale.X, PixelIn(d, a.SceneObject, 0.5f, 0.9f)));
            var top = seen.MaxBy(s => s.Scale);
            Assert.InRange(top.Scale, 1.17f, 1.25f);
            // Up with an overshoot, so the top comes before the quarter second the rise takes.
            Assert.InRange(top.T, 0.05, 0.3);
            // The pop is over before the flash begins: the card is back at its own size by 0.55 s,
            // and yellow is first allowed from 0.6 s.
            Assert.All(seen.Where(s => s.T > 0.55), s => Assert.Equal(1f, s.Scale, 2));
            var yellow = seen.Where(s => Near(s.Ground, Card.MatchYellow, 16)).ToList();
            // Checked first, because Assert.All passes on an empty list and a flash that never
            // came would go unseen.
            Assert.NotEmpty(yellow);
            Assert.All(yellow, s => Assert.InRange(s.T, 0.6, 0.85));
            // The last sample lies about a second after the match, well past the 0.85 s at which
            // yellow must have ended.
            Assert.True(Near(seen[^1].Ground, Theme.White, 10), $"after the flash {seen[^1].Ground}");
            Assert.Equal(10, m.score);
        });
    }

    [Fact]
    public void Taps_while_a_pair_is_judged_are_refused_and_a_miss_turns_both_back()
    {
        using var app = Open();
        app.Run(d =>
        {
            var m = Manager(d);
            var (a, b) = Miss(d);
            // Any card other than the two will do, even one that shares a face with one of them,
            // since its tap must be refused whatever it shows.
            var third = Cards(d).First(c => c != a && c != b);
            Tap(d, a);
            // A second tap on the turning card counts once.
            TurnTwo(d, a, b);
            // The card was tapped twice and its partner once, yet one move is counted: the
            // repeated tap neither turns the card back nor pairs it with itself.
            Assert.Equal(1, m.moves);
            d.StepSeconds(0.5f);
            Tap(d, third);
            // Half a second after the second tap both cards are up and the verdict is still to
            // come, which is when a third tap could spoil the pair.
            Assert.True(ShowsBack(d, third), "a third card turned while the pair was judged");
            Assert.DoesNotContain(third, m.flippedCards);
            Assert.Equal(2, m.flippedCards.Count);
            // The verdict comes 1.4 s after the second tap; the cards are still up just before.
            d.StepSeconds(Verdict - 0.5f - 1 / 30f - 0.05f);
            // 0.5 s, two frames at 60 a second for the pixel read, and the 0.82 s just stepped add
            // up to 1.35 s, so 0.05 s is left before the verdict.
            Assert.False(ShowsBack(d, a));
            d.StepSeconds(0.5f);
            // Now about 1.85 s after the second tap, which leaves time for the turn back that
            // follows the verdict.
            Assert.True(ShowsBack(d, a));
            Assert.True(ShowsBack(d, b));
            // A miss costs no points but counts as a move, and the list of turned cards must be
            // empty again or the next tap would not start a new pair.
            Assert.Equal(0, m.score);
            Assert.Equal(1, m.moves);
            Assert.Empty(m.flippedCards);
        });
    }

    [Fact]
    public void A_miss_on_the_last_level_glides_only_the_unmatched_cards_to_each_others_places()
    {
        // Saved progress puts the child on the last level of the table.
        using var app = Open(p => { p.SetInt(MemoryGameManager.ScoreKey, 50); p.SetInt(MemoryGameManager.LevelKey, 10); });
        app.Run(d =>
        {
            var m = Manager(d);
            // A fixed seed makes the reshuffle the same on each run, so the count of moved cards
            // below cannot fail by chance.
            m.random = new Random(3);
            Assert.Equal(10, m.currentLevel);
            Assert.True(m.IsLastLevel());
            Assert.Equal(40, Cards(d).Count);
            var matched = Pairs(d)[0];
            // One pair is matched first, so that the reshuffle has cards it must leave in place.
            Match(d, matched);
            var fixedPlaces = new[] { Centre(matched.A), Centre(matched.B) };
            var before = Cards(d).Where(c => !c.isMatched).ToDictionary(c => c, Centre);

            var (a, b) = Miss(d);
            TurnTwo(d, a, b);
            d.StepSeconds(Verdict + 0.1f);
            // Turned back; nothing can be tapped until the cards have moved.
            Assert.All(Cards(d), c => Assert.False(c.cardButton!.Interactable));
            // 0.5 + 0.5 + 39 × 0.05 comes to 2.95 s. The last term grows with the deal: 39 is one
            // less than its 40 cards.
            d.StepSeconds(0.5f + 0.5f + 39 * 0.05f);
            Assert.All(Cards(d), c => Assert.True(c.cardButton!.Interactable));
            // Looked up by card, so each card's new place can be set against its own old one.
            var after = before.Keys.ToDictionary(c => c, Centre);
            Assert.Equal(fixedPlaces, new[] { Centre(matched.A), Centre(matched.B) });
            // The same places, dealt out again.
            static string Key(Vector2 v) => $"{MathF.Round(v.X)},{MathF.Round(v.Y)}";
            // Sorted, the two lists match only if each old place is taken exactly once, so no two
            // cards share a place and none is left empty. Places are rounded to whole pixels to
            // keep float noise out.
            Assert.Equal(before.Values.Select(Key).Order(), after.Values.Select(Key).Order());
            // A shuffle may leave some cards where they were, so more than half is asked for: at
            // least 20 of the 38 unmatched.
            Assert.True(before.Count(p => Key(p.Value) != Key(after[p.Key])) > before.Count / 2);
            // The saved 50 and the 10 for the matched pair; the miss takes nothing off.
            Assert.Equal(60, m.score);
            // The grid now follows where the cards lie: a re-layout leaves them there.
            Manager(d).cardParent!.GetComponent<GridLayout>()!.Layout(force: true);
            // Had the glide moved the cards without changing the order the grid goes by, this
            // forced layout would put them back in their old places.
            Assert.All(before.Keys, c => Assert.Equal(Key(after[c]), Key(Centre(c))));
            Assert.All(before.Keys, c => Assert.True(ShowsBack(d, c)));
        });
    }

    [Fact]
    public void The_countdown_reaches_the_fail_panel_with_its_fill_at_zero_and_retry_keeps_the_score()
    {
        using var app = Open();
        app.Run(d =>
        {
            var m = Manager(d);
            Match(d, Pairs(d)[0]);
            Assert.Equal(10, m.score);
            // Changed on the running manager; the retry below deals the level anew with the
            // countdown and its limit in force.
            m.useCountdown = true;
            m.levelTimeLimit = 3;
            // Opened by hand so that the retry has to close it. Left open, it would end the wait
            // below on its first check, before the countdown had run out.
            m.failPanelParent!.SetActive(true);
            m.RetryLevel();
            // A retry keeps the points of the pair found before it, unlike "Start again" in the
            // pause panel, which goes back to the score the level began with.
            Assert.Equal(10, m.score);
            Assert.True(d.Find("Timer Fill")!.ActiveInHierarchy);
            Assert.Equal(1f, m.timerFillImage!.FillAmount);
            WaitPlayable(d);
            var sawNegative = false;
            var filled = 1f;
            // Watches each frame until the panel opens. The fill is noted only while the panel is
            // closed, so filled ends as its value on the last frame before, and a minus sign on
            // any frame is remembered.
            Assert.True(d.StepUntil(() =>
            {
                sawNegative |= m.timerText!.Text.StartsWith('-');
                if (m.failPanelParent!.ActiveSelf) return true;
                filled = m.timerFillImage.FillAmount;
                return false;
            }, 400));
            Assert.False(sawNegative);
            // Together with the next check this ties the two events to one frame: the fill is
            // above zero just before the panel opens and exactly zero once it is open.
            Assert.True(filled > 0, "the fill was empty before the panel opened");
            Assert.Equal(0f, m.timerFillImage.FillAmount);
            Assert.Equal("0.0", m.timerText!.Text);
            Assert.True(m.gameTimedOut);
            Assert.Contains(Log.Entries, e => e.Message == "Game timed out! Level 0 failed.");
            d.StepSeconds(0.6f);
            Assert.True(Near(CenterPixel(d, d.Require("Fail Panel")), Theme.White, 4));
            d.SaveScreenshot(ScreenshotPath("memory-fail-1280x800.png"));
            // The fail vibration pattern went out.
            Assert.Contains(app.Vibration.Calls, c => c.Pattern is { Length: 8 } p && p[1] == 150);

            d.Tap("Retry Button");
            Assert.False(m.failPanelParent.ActiveSelf);
            Assert.Equal(10, m.score);
            // The moves count again from zero, like the clock.
            Assert.Equal(0, m.moves);
            // The full limit is back, and none of it has run off right after the tap.
            Assert.Equal(3f, m.countdownTime);
        });
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 600)]
    public void Pause_stops_the_clock_and_refuses_taps_and_start_again_deals_the_level_anew(int width, int height)
    {
        using var app = Open(width: width, height: height);
        app.Run(d =>
        {
            var m = Manager(d);
            Match(d, Pairs(d)[0]);
            Assert.Equal((10, 1), (m.score, m.moves));
            d.Tap("Pause Toggle");
            Assert.True(m.isPaused);
            // Gives the panel time to finish opening, so that its pixels can be read.
            d.StepSeconds(0.6f);
            // The card between its title and the resume button (whose caption sits near the centre).
            Assert.True(Near(PixelIn(d, d.Require("Pause Panel"), 0.5f, 0.66f), Theme.White, 4));
            d.SaveScreenshot(ScreenshotPath($"memory-pause-{width}x{height}.png"));
            // Taken while paused; an exact match a second later shows that not even one frame was
            // added.
            var clock = m.gameTime;
            d.StepSeconds(1);
            Assert.Equal(clock, m.gameTime);
            var before = Cards(d);
            var card = before.First(c => !c.isMatched);
            // Calls the manager directly, past the panel that covers the cards, so it is the
            // manager's own refusal that is checked.
            m.OnCardSelected(card);
            Assert.Empty(m.flippedCards);

            // Each choice carries its icon, white strokes at the pill's left where its own color is all
            // around; the caption keeps to the rest of the pill.
            foreach (var (name, color) in new[] { ("Resume Button", Theme.Leaf), ("Pause Restart Button", Theme.Sky), ("Pause Home Button", Theme.Coral) })
            {
                var button = d.Require(name);
                var bounds = button.GetComponent<RectTransform>()!.ScreenBounds;
                var scale = d.Game.Ui.Canvases[0].ScaleFactor;
                // The strip runs from 20 to 60 canvas units in from the pill's left edge and over
                // the middle 40% of its height; multiplying by the scale keeps it on the icon at
                // both window sizes.
                var strip = new RectInt((int)(bounds.X + 20 * scale), (int)(bounds.Y + bounds.Height * 0.3f), (int)(40 * scale), (int)(bounds.Height * 0.4f));
                var pixels = d.CaptureScreen(strip);
                var white = pixels.Count(px => Near(px, Theme.White, 30));
                var own = pixels.Count(px => Near(px, color, 12));
                // More than 20 white pixels show that an icon is drawn, and more of the pill's
                // color than of white shows that it is made of strokes and is not a filled block.
                Assert.True(white > 20 && own > white, $"{name} at {width}x{height}: {white} white and {own} of its own color where its icon goes");
                var caption = button.Find("Caption")!.GetComponent<Label>()!;
                var icon = button.Find("Icon")!.GetComponent<RectTransform>()!.ScreenBounds;
                Assert.All(caption.Glyphs, g =>
                {
                    // Two opposite corners of each letter are brought to screen space; taking the
                    // smaller and the larger X then holds whichever of them lies to the left.
                    var left = caption.RectTransform.LocalToScreen(new Vector2(g.Bounds.X, g.Bounds.Y));
                    var right = caption.RectTransform.LocalToScreen(new Vector2(g.Bounds.XMax, g.Bounds.YMax));
                    Assert.True(MathF.Min(left.X, right.X) >= icon.XMax && MathF.Max(left.X, right.X) <= bounds.XMax, $"{name}: a letter of its caption outside the pill");
                });
            }
            Assert.Equal("Start again", d.Require("Pause Restart Button").Find("Caption")!.GetComponent<Label>()!.Text);

            d.Tap("Pause Restart Button");
            Assert.False(m.isPaused);
            // The toggle must go off with the pause, or the next tap on it would switch the wrong
            // way.
            Assert.False(m.pauseToggleButton!.IsOn);
            d.StepSeconds(0.4f);
            Assert.False(d.Find("Pause Panel Parent")!.ActiveSelf);
            // The level is dealt again, every card face down, with the score it began with and no moves.
            WaitPlayable(d);
            var after = Cards(d);
            Assert.Equal(4, after.Count);
            // None of the old card objects may return: the level is dealt with new ones, not just
            // turned face down.
            Assert.All(after, c => Assert.DoesNotContain(c, before));
            Assert.All(after, c => Assert.True(ShowsBack(d, c), "a card of the new deal shows its face"));
            // The 10 points and the one move made before the pause are gone, since level 0 began
            // with none.
            Assert.Equal((0, 0, 0), (m.currentLevel, m.score, m.moves));
            Assert.Equal(("Score: 0", "Moves: 0"), (m.scoreText!.Text, m.movesText!.Text));
            // The clock starts again with the deal.
            Assert.InRange(m.gameTime, 0f, 0.5f);

            // Resume from the panel goes through the toggle and keeps the deal.
            d.Tap("Pause Toggle");
            d.StepSeconds(0.6f);
            var clockAtPause = m.gameTime;
            d.Tap("Resume Button");
            Assert.False(m.isPaused);
            d.StepSeconds(0.4f);
            Assert.False(d.Find("Pause Panel Parent")!.ActiveSelf);
            Assert.Equal(after, Cards(d));
            // 0.4 s were stepped after the tap, with 0.1 s allowed either way: the clock goes on
            // from where it stood, and does so from the tap, not from the panel's closing.
            Assert.InRange(m.gameTime, clockAtPause + 0.3f, clockAtPause + 0.5f);
        });
    }

    [Theory]
    // level played (10 is the last, where a miss reshuffles), the way to the next deal
    [InlineData(0, "Next Level Button")]
    [InlineData(10, "Restart Button")]
    public void The_card_area_is_measured_in_the_log_once_a_deal_however_many_misses(int level, string nextDeal)
    {
        using var app = Open(p => { p.SetInt(MemoryGameManager.ScoreKey, 0); p.SetInt(MemoryGameManager.LevelKey, level); });
        app.Run(d =>
        {
            var m = Manager(d);
            m.random = new Random(5);
            // Opened after the game's first deal, so the count starts with the retry below.
            using var log = new Coloring.LogCapture("Grid Rect Analysis");
            m.RetryLevel();
            WaitPlayable(d);
            Assert.Single(log.Lines);
            for (var i = 0; i < 3; i++)
            {
                // Chosen anew on each round, as a reshuffle on the last level changes which cards
                // come first in the grid.
                var (a, b) = Miss(d);
                TurnTwo(d, a, b);
                // Sized for the reshuffle of a full deal of 40: 1.4 + 1 + 2 = 4.4 s. On level 0 it
                // is simply longer than needed.
                d.StepSeconds(Verdict + 0.5f + 0.5f + 40 * 0.05f);
            }
            // Shows that all three misses were really played; had taps been refused, a single log
            // line would prove nothing.
            Assert.Equal(3, m.moves);
            Assert.Single(log.Lines);
            if (nextDeal == "Next Level Button")
            {
                // The next-level button comes with the complete panel, so level 0 has to be won
                // first, while the restart button can be tapped during play.
                foreach (var p in Pairs(d)) Match(d, p);
                d.StepSeconds(0.6f);
            }
            d.Tap(nextDeal);
            WaitPlayable(d);
            Assert.Equal(2, log.Lines.Count);
            Assert.StartsWith("Grid Rect Analysis - Parent Size: ", log.Lines[1].Message);
        });
    }

    [Fact]
    public void Next_level_keeps_the_score_and_restart_clears_it_and_the_saved_keys()
    {
        using var app = Open();
        app.Run(d =>
        {
            var m = Manager(d);
            foreach (var p in Pairs(d)) Match(d, p);
            d.StepSeconds(0.6f);
            d.Tap("Next Level Button");
            Assert.Equal(1, m.currentLevel);
            Assert.False(d.Find("Level Complete Panel Parent")!.ActiveSelf);
            WaitPlayable(d);
            Assert.Equal(6, Cards(d).Count);
            Assert.Equal(3, m.cardParent!.GetComponent<GridLayout>()!.Columns);
            // The score goes on; the moves, like the clock, start again with the level.
            Assert.Equal((20, 0), (m.score, m.moves));
            Assert.Equal("Level 2", m.levelText!.Text);

            // Written by hand, so that the keys surely exist and hold values unlike those in play
            // before the restart has to remove them.
            d.Game.Prefs.SetInt(MemoryGameManager.ScoreKey, 99);
            d.Game.Prefs.SetInt(MemoryGameManager.MovesKey, 9);
            d.Game.Prefs.SetInt(MemoryGameManager.LevelKey, 12);
            d.Tap("Restart Button");
            // The order here is score, moves, level, unlike the tuples of saved progress, which
            // begin with the level.
            Assert.Equal((0, 0, 0), (m.score, m.moves, m.currentLevel));
            Assert.False(d.Game.Prefs.HasKey(MemoryGameManager.ScoreKey));
            Assert.False(d.Game.Prefs.HasKey(MemoryGameManager.MovesKey));
            Assert.False(d.Game.Prefs.HasKey(MemoryGameManager.LevelKey));
            WaitPlayable(d);
            Assert.Equal(4, Cards(d).Count);
        });
    }

    [Fact]
    public void The_keyboard_plays_a_two_by_two_level()
    {
        using var app = Open();
        app.Run(d =>
        {
            var m = Manager(d);
            var ring = d.Require("Focus Ring");
            Assert.False(ring.ActiveSelf);
            // The first key only brings up the ring and leaves the focus on the first card.
            d.PressKey(Key.Right);
            Assert.True(ring.ActiveSelf);
            var cards = Cards(d);
            // The first key shows the ring on the first card: its violet shows just outside the card.
            var b = cards[0].GetComponent<RectTransform>()!.ScreenBounds;
            Assert.True(Near(d.ScreenPixel((int)(b.X - 4), (int)b.Center.Y), Theme.Violet, 10));

            // Moves the focus in a grid two cards wide, where index % 2 is the column and index /
            // 2 the row. Columns are settled before rows: from 0 to 3 it presses Right, then Down.
            // Each press must change focusIndex, or its loop would not end.
            void Go(int index)
            {
                while (m.focusIndex % 2 < index % 2) d.PressKey(Key.Right);
                while (m.focusIndex % 2 > index % 2) d.PressKey(Key.Left);
                while (m.focusIndex / 2 < index / 2) d.PressKey(Key.Down);
                while (m.focusIndex / 2 > index / 2) d.PressKey(Key.Up);
                Assert.Equal(index, m.focusIndex);
            }
            foreach (var face in cards.Select(c => c.GetCardID()).Distinct().ToList())
            {
                // The list is in grid order, so a card's place in it is the index the focus uses.
                var pair = cards.Select((c, i) => (c, i)).Where(x => x.c.GetCardID() == face).Select(x => x.i).ToList();
                Go(pair[0]);
                d.PressKey(Key.Enter);
                d.StepSeconds(0.35f);
                Go(pair[1]);
                // Space for the second card where Enter turned the first, so both keys are shown
                // to turn cards.
                d.PressKey(Key.Space);
                d.StepSeconds(Verdict + 0.6f);
            }
            // The ring follows the focused card; the board is won.
            var focused = cards[m.focusIndex].GetComponent<RectTransform>()!.ScreenBounds;
            // The centre is enough to tell cards apart, and it holds although the ring reaches a
            // little beyond its card.
            Assert.True(ring.GetComponent<RectTransform>()!.ScreenBounds.Contains(focused.Center));
            Assert.True(m.IsGameWon());
            Assert.True(d.Find("Level Complete Panel Parent")!.ActiveSelf);
            d.StepSeconds(0.6f);
            // Enter on the panel goes on to the next level.
            d.PressKey(Key.Enter);
            Assert.Equal(1, m.currentLevel);
            // Escape is the way home.
            WaitPlayable(d);
            d.PressKey(Key.Escape);
            Assert.True(AppHost.SceneIsUp(d, "Home"));
        });
    }
}
