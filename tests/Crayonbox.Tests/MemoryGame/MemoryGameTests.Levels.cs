/*
 * Checks what the memory game keeps between levels and app starts, and how it deals with damaged
 * saves, unusable level entries and changing window sizes. Tests that need saved progress put it
 * in the preferences through Open, before the game is opened, then compare the manager's state and
 * labels with it. SavedProgress opens the preferences file afresh under the host's root, so it
 * sees what reached the disk and not what the running game holds in memory. Levels count from zero
 * in the code and from one in the labels: saved level 2 reads "Level 3".
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.MemoryGame;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using Level = Crayonbox.MemoryGame.MemoryGameManager.LevelConfig;
using static Crayonbox.Tests.MemoryGame.MemoryBoard;

namespace Crayonbox.Tests.MemoryGame;

public sealed partial class MemoryGameTests
{
    /// <summary>The saved progress as the preferences file on disk holds it.</summary>
    private static (int Level, int Score, int Moves)? SavedProgress(string root)
    {
        // Null stands for no progress, whether the file is absent or just lacks the score key, so
        // a cleared save and one never written look alike to the callers.
        var file = Path.Combine(root, "config", Engine.Storage.Preferences.DefaultFileName);
        if (!File.Exists(file)) return null;
        var prefs = new Engine.Storage.Preferences(file);
        if (!prefs.HasKey(MemoryGameManager.ScoreKey)) return null;
        // A missing level or moves key reads as -1, which makes a half-written save fail the
        // comparisons, as they expect zero or more.
        return (prefs.GetInt(MemoryGameManager.LevelKey, -1), prefs.GetInt(MemoryGameManager.ScoreKey, -1), prefs.GetInt(MemoryGameManager.MovesKey, -1));
    }

    /// <summary>Turns every pair of the board and waits for the level-complete panel.</summary>
    private static void WinLevel(GameDriver d)
    {
        // Pairs builds its list before the first tap, so cards becoming matched do not disturb the
        // loop. Each Match steps about 2.35 s of game time: 0.35 between the taps, then 1.4 + 0.6.
        foreach (var p in Pairs(d)) Match(d, p);
        Assert.True(d.Find("Level Complete Panel Parent")!.ActiveSelf, "the level was not won");
        d.StepSeconds(0.6f);
    }

    [Fact]
    public void Each_won_level_is_kept_at_once_and_the_next_start_goes_on_from_the_level_after_it()
    {
        using var app = Open();
        app.Run(d =>
        {
            // Home from a level not yet won writes nothing.
            d.Tap("Home Button");
            Assert.True(AppHost.SceneIsUp(d, "Home"));
            Assert.Null(SavedProgress(app.Root));
            d.Tap("Memory Game Button");
            Assert.True(AppHost.SceneIsUp(d, MemoryGameScene.Name));
            WaitPlayable(d);

            WinLevel(d);
            // Two pairs at 10 points each give 20. The level saved is the one to play next, and
            // the moves are saved as 0 although the win took two.
            Assert.Equal((1, 20, 0), SavedProgress(app.Root));
            d.Tap("Next Level Button");
            WaitPlayable(d);
            Assert.Equal("Moves: 0", Manager(d).movesText!.Text);
            Assert.Equal(6, Cards(d).Count);
            WinLevel(d);
            Assert.Equal("Moves: 3", Manager(d).completionMovesText!.Text);
            // Six cards are three pairs, so the score goes from 20 to 50 and the panel counts
            // three moves, while the save again holds 0 for them.
            Assert.Equal((2, 50, 0), SavedProgress(app.Root));
            d.Tap("Next Level Button");
            WaitPlayable(d);
            Assert.Equal("Moves: 0", Manager(d).movesText!.Text);
            // A pair found on the level left halfway is not kept: that level is played again.
            Match(d, Pairs(d)[0]);
            // The 50 + 10 is in memory alone; after going home the file must still say 50.
            Assert.Equal(60, Manager(d).score);
            // Left through the pause this time.
            d.Tap("Pause Toggle");
            d.StepSeconds(0.6f);
            d.Tap("Pause Home Button");
            Assert.True(AppHost.SceneIsUp(d, "Home"));
            Assert.Equal((2, 50, 0), SavedProgress(app.Root));
        });
        // The first host is stopped before a second one starts on the same root, so what the new
        // game knows has to come from the saved file.
        app.Stop();

        using var again = AppHost.StartAtHome(app.Root);
        again.Run(d =>
        {
            d.Tap("Memory Game Button");
            Assert.True(AppHost.SceneIsUp(d, MemoryGameScene.Name));
            WaitPlayable(d);
            var m = Manager(d);
            Assert.Equal((2, 50, 0), (m.currentLevel, m.score, m.moves));
            Assert.Equal("Level 3", m.levelText!.Text);
            Assert.Equal("Score: 50", m.scoreText!.Text);
            Assert.Equal(8, Cards(d).Count);

            // Restart still clears what was kept, on disk too.
            d.Tap("Restart Button");
            Assert.Null(SavedProgress(again.Root));
            WaitPlayable(d);
            Assert.Equal(("Level 1", "Score: 0"), (m.levelText.Text, m.scoreText.Text));
        });
    }

    /// <summary>
    /// Level 11 lies past the table, whose last index is 10, and level 4 has an entry of its own.
    /// </summary>
    public static TheoryData<int, int, int, int> EarlierProgress => new()
    {
        // saved level, score, moves; cards dealt
        { 11, 120, 70, 40 },
        { 4, 40, 12, 12 },
    };

    [Theory]
    [MemberData(nameof(EarlierProgress))]
    public void Progress_saved_before_goes_on_with_its_level_and_score_and_zero_moves(int level, int score, int moves, int cards)
    {
        using var app = Open(p =>
        {
            p.SetInt(MemoryGameManager.ScoreKey, score);
            p.SetInt(MemoryGameManager.MovesKey, moves);
            p.SetInt(MemoryGameManager.LevelKey, level);
        });
        app.Run(d =>
        {
            var m = Manager(d);
            // The saved 70 or 12 moves are not taken up: the level is dealt from its start, so its
            // moves count from zero while level and score carry over.
            Assert.Equal((level, score, 0), (m.currentLevel, m.score, m.moves));
            Assert.Equal(("Level " + (level + 1), "Score: " + score, "Moves: 0"), (m.levelText!.Text, m.scoreText!.Text, m.movesText!.Text));
            // Past the table, the last row's grid is dealt.
            Assert.Equal(cards, Cards(d).Count);
        });
    }

    public static TheoryData<string> DamagedProgress => new() { "level -3", "level as text", "score -1" };

    [Theory]
    [MemberData(nameof(DamagedProgress))]
    public void Damaged_saved_progress_starts_from_the_first_level(string damage)
    {
        using var app = Open(p =>
        {
            // One value is bad in each case: "score -1" comes with a usable level 4, and the two
            // level cases come with a usable score of 40.
            p.SetInt(MemoryGameManager.ScoreKey, damage == "score -1" ? -1 : 40);
            p.SetInt(MemoryGameManager.MovesKey, 12);
            if (damage == "level as text") p.SetString(MemoryGameManager.LevelKey, "ten");
            else p.SetInt(MemoryGameManager.LevelKey, damage == "level -3" ? -3 : 4);
        });
        app.Run(d =>
        {
            var m = Manager(d);
            // The good value is dropped with the bad one: a score of 40 does not survive a bad
            // level, nor level 4 a bad score.
            Assert.Equal((0, 0, 0), (m.currentLevel, m.score, m.moves));
            Assert.Equal(4, Cards(d).Count);
            Assert.Contains(Log.Entries, e => e.Message == "Saved game progress is damaged; starting from the first level");
        });
    }

    [Fact]
    public void A_bad_level_table_is_reported_and_play_goes_on_on_the_last_level_that_worked()
    {
        using var app = Open();
        app.Run(d =>
        {
            var m = Manager(d);
            // Each entry gives its index, card count, columns and rows. Entries 0 and 2 can be
            // dealt; 1, 3 and 4 are refused, each for the reason beside it.
            m.levelConfigs = new()
            {
                new Level(0, 4, 2, 2),
                new Level(1, 7, 4, 2),     // odd
                new Level(2, 44, 10, 5),   // more pairs than faces
                new Level(3, 44, 11, 4),   // too wide for the card area, though it has room for as many cards
                new Level(4, 72, 12, 6),   // more cards than the card area holds
            };
            m.infiniteLevels = false;
            // A negative, a NaN and a zero stand for the kinds of unusable time; each is replaced
            // by a default and logged, and the deal still goes ahead.
            m.flipDelay = -2;
            m.shuffleDelay = float.NaN;
            m.levelTimeLimit = 0;
            m.currentLevel = 1;
            // Emptied so that the messages found below come from this retry.
            Log.Clear();
            m.RetryLevel();
            Assert.Contains(Log.Entries, e => e.Message.StartsWith("Level 1 configuration invalid: 7 cards requested"));
            Assert.Contains(Log.Entries, e => e.Message == "Level 1 configuration is invalid. Reverting to last valid level 0.");
            Assert.Contains(Log.Entries, e => e.Message == "MemoryGameManager: flipDelay -2 is not a usable time; using 1 s");
            Assert.Contains(Log.Entries, e => e.Message == "MemoryGameManager: shuffleDelay NaN is not a usable time; using 0.5 s");
            Assert.Contains(Log.Entries, e => e.Message == "MemoryGameManager: levelTimeLimit 0 is not a usable time; using 60 s");
            Assert.Equal(0, m.currentLevel);
            WaitPlayable(d);
            Assert.Equal(4, Cards(d).Count);
            Match(d, Pairs(d)[0]);
            Assert.Equal(10, m.score);

            m.currentLevel = 2;
            m.RetryLevel();
            WaitPlayable(d);
            // 44 cards are 22 pairs. Two faces on four cards and the rest on two gives 2 × 4 + 18
            // × 2 = 44, so 20 faces are in play and two of them serve twice.
            var faces = Cards(d).GroupBy(c => c.GetCardID()).Select(g => g.Count()).ToList();
            Assert.Equal(44, faces.Sum());
            Assert.Equal(2, faces.Count(n => n == 4));
            Assert.All(Cards(d), c => Assert.True(m.cardParent!.ScreenBounds.Contains(Centre(c))));

            // Level 2 has worked by now, so both bad levels fall back to 2 and no longer to 0. The
            // texts agree with an area ten cards wide and five high: 11x4 is cut to 10x4, 40
            // cards, and 12x6 to 10x5, 50 cards.
            foreach (var (level, text) in new[]
            {
                (3, "Level 3 configuration invalid: 44 cards requested but grid 11x4 with current rect size can only fit 40 cards. Card count must also be even for pairs."),
                (4, "Level 4 configuration invalid: 72 cards requested but grid 12x6 with current rect size can only fit 50 cards. Card count must also be even for pairs."),
            })
            {
                m.currentLevel = level;
                Log.Clear();
                m.RetryLevel();
                Assert.Contains(Log.Entries, e => e.Message == text);
                Assert.Equal(2, m.currentLevel);
                WaitPlayable(d);
                Assert.Equal(44, Cards(d).Count);
            }
        });
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 500)]
    [InlineData(1920, 1200)]
    [InlineData(800, 800)]
    public void The_biggest_deal_fits_the_window_and_is_fitted_again_when_it_changes(int width, int height)
    {
        using var app = Open(p => { p.SetInt(MemoryGameManager.ScoreKey, 0); p.SetInt(MemoryGameManager.LevelKey, 10); }, width, height);
        app.Run(d =>
        {
            void AllInside(int w, int h)
            {
                // Read afresh on each call, since the level is dealt again between the first call
                // and the later ones.
                var cards = Cards(d);
                Assert.Equal(40, cards.Count);
                var area = Manager(d).cardParent!.ScreenBounds;
                foreach (var c in cards)
                {
                    var b = c.GetComponent<RectTransform>()!.ScreenBounds;
                    Assert.True(b.X >= area.X - 1 && b.XMax <= area.XMax + 1 && b.Y >= area.Y - 1 && b.YMax <= area.YMax + 1, $"{b} outside {area} at {w}x{h}");
                    // Dividing by the canvas scale turns screen pixels into canvas units, so one
                    // smallest card width holds for every window size.
                    Assert.True(b.Width / d.Game.Ui.Canvases[0].ScaleFactor >= Theme.MinTarget);
                }
                // Nothing of the top bar sits over the cards, and its row keeps clear of the buttons at its ends.
                var bar = d.Require("Stats").GetComponent<RectTransform>()!.ScreenBounds;
                // Screen Y grows upward: the bar's lower edge must lie above the area's upper
                // edge, with a pixel allowed for rounding.
                Assert.True(bar.Y > area.YMax - 1);
                Assert.True(bar.X > d.Require("Home Button").GetComponent<RectTransform>()!.ScreenBounds.XMax);
                Assert.True(bar.XMax < d.Require("Pause Toggle").GetComponent<RectTransform>()!.ScreenBounds.X);
            }
            AllInside(width, height);
            d.SaveScreenshot(ScreenshotPath($"memory-deal-{width}x{height}.png"));
            // Dealt again: halfway through, the first cards are in and the last still growing.
            Manager(d).RetryLevel();
            d.StepSeconds(2.2f);
            d.SaveScreenshot(ScreenshotPath($"memory-dealing-{width}x{height}.png"));
            var scales = Cards(d).Select(c => c.GetComponent<RectTransform>()!.LocalScale.X).ToList();
            // Cards grow one after another in grid order, so at this moment the first has its full
            // size and the last has hardly begun.
            Assert.Equal(1f, scales[0], 2);
            Assert.True(scales[^1] < 0.05f);
            WaitPlayable(d);
            // Only the width changes, from 1280 to 960 for instance, and no new deal is asked for:
            // the cards already on the board must be laid out again within three frames, and once
            // more when the old size returns.
            d.Game.SetWindowSize(width * 3 / 4, height);
            d.Step(3);
            AllInside(width * 3 / 4, height);
            d.Game.SetWindowSize(width, height);
            d.Step(3);
            AllInside(width, height);
        });
    }
}
