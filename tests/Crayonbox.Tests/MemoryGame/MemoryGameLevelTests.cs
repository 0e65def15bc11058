/*
 * Checks how MemoryGameManager looks up, validates and changes levels, how it builds a deck, and
 * how MemoryGameData reads the level table. The constructor makes a headless game with a card area
 * and a manager pointing at it; tests then set the area's size and the level table directly before
 * calling the manager. The deck and table tests use neither. xUnit makes a new instance for each
 * case, so changes to the manager or the area don't carry over.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.MemoryGame;
using Crayonbox.Tests.Coloring;
using Level = Crayonbox.MemoryGame.MemoryGameManager.LevelConfig;

namespace Crayonbox.Tests.MemoryGame;

/// <summary>
/// The level table and the checks against the card area, on a headless game whose card area is a
/// plain rectangle with the scene's grid spacing and padding. In the app collection: the controller
/// records itself as the scene's instance.
/// </summary>
[Collection("App")]
public sealed class MemoryGameLevelTests : IDisposable
{
    private readonly Game _game = new(new GameOptions { Headless = true, Width = 1280, Height = 800, Audio = false });
    private readonly MemoryGameManager _m;
    private readonly RectTransform _area;

    public MemoryGameLevelTests()
    {
        var root = SceneObject.Create(_game, "root");
        _area = root.AddComponent<RectTransform>();
        // Less 16 of padding this leaves 1192 by 628. With cards of 100 and gaps of 16 that holds
        // (1192 + 16) / 116 = 10 columns and (628 + 16) / 116 = 5 rows, rounded down.
        _area.SizeDelta = new Vector2(1208, 644);
        root.AddComponent<GridLayout>(g => { g.Spacing = new Vector2(16); g.Padding = new Vector4(8); });
        _m = SceneObject.Create(_game, "manager").AddComponent<MemoryGameManager>(m => m.cardParent = _area);
    }

    /// <summary>
    /// The game owns the scene objects made in the constructor, so it is the one thing to dispose.
    /// </summary>
    public void Dispose() => _game.Dispose();

    /// <summary>The card area sized to hold exactly that many of the smallest cards (with spacing and padding).</summary>
    private void AreaFor(int columns, int rows) =>
        _area.SizeDelta = new Vector2(16 + columns * 100 + (columns - 1) * 16 + 5, 16 + rows * 100 + (rows - 1) * 16 + 5);

    /// <summary>
    /// The order 0, 2, 1 tells number from position: asking for 2 finds the row numbered 2, while
    /// asking for 5 falls back to the row standing last, numbered 1, not to the highest number. An
    /// empty table gives none even when levels are infinite.
    /// </summary>
    public static TheoryData<int[], bool, int, int?> Lookups => new()
    {
        // levels in table order, infinite, asked, expected level number (null: none)
        { new[] { 0, 1, 2, 3, 4 }, true, 7, 4 },
        { new[] { 0, 1, 2, 3, 4 }, false, 7, null },
        { new[] { 0, 2, 1 }, true, 2, 2 },
        { new[] { 0, 2, 1 }, true, 5, 1 },
        { new[] { 0, 2, 1 }, false, 1, 1 },
        { Array.Empty<int>(), true, 0, null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_level_is_found_by_its_number_and_past_the_table_falls_back_to_the_last_row(int[] table, bool infinite, int level, int? expected)
    {
        _m.infiniteLevels = infinite;
        _m.levelConfigs = table.Select(n => new Level(n, 4, 2, 2)).ToList();
        // A missing level becomes null here, so it can be compared with the expected null.
        Assert.Equal(expected, _m.GetLevelConfig(level)?.levelNumber);
    }

    [Fact]
    public void Two_rows_with_the_same_number_resolve_to_the_first()
    {
        _m.levelConfigs = new() { new Level(3, 4, 2, 2), new Level(3, 8, 4, 2) };
        // Both rows are numbered 3, so only the card count, 4 against 8, tells which one was
        // returned.
        Assert.Equal(4, _m.GetLevelConfig(3)!.cardCount);
    }

    /// <summary>
    /// The number in the warning is the smaller of the grid's cells and the area's capacity: a 4x5
    /// grid in a 4x4 area fits min(20, 16) = 16, and a 2x2 grid in a 6x6 area fits min(4, 36) = 4.
    /// Zero cards pass, but -2 fail although even.
    /// </summary>
    public static TheoryData<int, int, int, int, int, bool, string?> Validations => new()
    {
        // cards, columns, rows, area columns, area rows, valid, warning text
        { 4, 2, 2, 4, 4, true, null },
        { 0, 2, 2, 4, 4, true, null },
        { 5, 3, 2, 4, 4, false, "Level 0 configuration invalid: 5 cards requested but grid 3x2 with current rect size can only fit 6 cards. Card count must also be even for pairs." },
        { 20, 4, 5, 4, 4, false, "Level 0 configuration invalid: 20 cards requested but grid 4x5 with current rect size can only fit 16 cards. Card count must also be even for pairs." },
        { 20, 4, 5, 4, 5, true, null },
        { 20, 4, 5, 6, 6, true, null },
        { 10, 2, 2, 6, 6, false, "Level 0 configuration invalid: 10 cards requested but grid 2x2 with current rect size can only fit 4 cards. Card count must also be even for pairs." },
        { -2, 2, 2, 4, 4, false, "Level 0 configuration invalid: -2 cards requested but grid 2x2 with current rect size can only fit 4 cards. Card count must also be even for pairs." },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void A_level_is_dealt_only_with_an_even_count_that_fits_its_grid_and_the_card_area(int cards, int cols, int rows, int areaCols, int areaRows, bool valid, string? warning)
    {
        // For 4 by 4 this makes a square of 16 + 400 + 48 + 5 = 469; the 5 spare pixels keep the
        // division clear of its rounding edge without making room for a fifth card.
        AreaFor(areaCols, areaRows);
        using var log = new LogCapture("Level 0 configuration");
        Assert.Equal(valid, _m.ValidateLevelConfig(new Level(0, cards, cols, rows)));
        // With nothing logged, SingleOrDefault gives a default line whose Message is null, as the
        // valid rows expect. A second warning would make it throw, so this also holds the warning
        // to one.
        Assert.Equal(warning, log.Lines.SingleOrDefault().Message);
    }

    [Fact]
    public void The_capacity_counts_the_spacing_and_a_card_area_narrower_than_a_card_still_has_one_column()
    {
        // Ten cards of 100 fit in 1000 only without the 16 between them: the grid would overrun the area.
        _area.SizeDelta = new Vector2(16 + 1000, 16 + 100);
        // Inside the padding 1000 are left: (1000 + 16) / 116 = 8.76, so eight columns, by one row
        // of exactly 100.
        Assert.Equal(8, _m.CalculateMaxCardsForGridRect());
        _area.SizeDelta = new Vector2(40, 16 + 3 * 100 + 2 * 16);
        // Only 24 are left across, less than one card, yet the column count stays at one; the
        // height holds three rows.
        Assert.Equal(3, _m.CalculateMaxCardsForGridRect());
    }

    [Fact]
    public void Without_a_grid_layout_the_grid_alone_decides_and_the_first_text_is_used()
    {
        var bare = SceneObject.Create(_game, "bare").AddComponent<RectTransform>();
        _m.cardParent = bare;
        // Zero here means that the capacity is unknown, not that nothing fits: validation then
        // goes by the grid's 8 x 5 = 40 cells, so 40 cards pass and 42 fail, and the warning
        // leaves out the rect size.
        Assert.Equal(0, _m.CalculateMaxCardsForGridRect());
        using var log = new LogCapture("Level 2 configuration");
        Assert.True(_m.ValidateLevelConfig(new Level(2, 40, 8, 5)));
        Assert.False(_m.ValidateLevelConfig(new Level(2, 42, 8, 5)));
        Assert.Equal("Level 2 configuration invalid: 42 cards requested but grid 8x5 can only fit 40 cards. Card count must also be even for pairs.", log.Lines.Single().Message);
    }

    /// <summary>
    /// The area holds 16 cards, so level 2 with its 20 never validates and level 1 is the last,
    /// though the table goes on.
    /// </summary>
    [Fact]
    public void The_last_level_is_the_highest_that_validates()
    {
        AreaFor(4, 4);
        _m.levelConfigs = new() { new Level(0, 4, 2, 2), new Level(1, 16, 4, 4), new Level(2, 20, 4, 5) };
        _m.currentLevel = 0;
        Assert.False(_m.IsLastLevel());
        _m.currentLevel = 1;
        Assert.True(_m.IsLastLevel());
        // Nothing valid: every level counts as the last.
        _m.levelConfigs = new() { new Level(0, 3, 2, 2), new Level(1, 7, 4, 4) };
        _m.currentLevel = 0;
        Assert.True(_m.IsLastLevel());
        _m.levelConfigs = new();
        // An empty table is told apart from a table whose rows are all invalid: it has no last
        // level.
        Assert.False(_m.IsLastLevel());
    }

    /// <summary>
    /// Nine cards are odd, so level 1 fails and the manager returns to lastValidLevel. That field
    /// must be set first, as it names the level to go back to.
    /// </summary>
    [Fact]
    public void Changing_to_an_unusable_level_goes_back_to_the_last_valid_one()
    {
        AreaFor(4, 4);
        _m.levelConfigs = new() { new Level(0, 4, 2, 2), new Level(1, 9, 3, 3) };
        _m.infiniteLevels = false;
        _m.lastValidLevel = 0;
        using var log = new LogCapture("Level ");
        _m.ChangeLevel(1);
        Assert.Equal(0, _m.currentLevel);
        Assert.Contains(log.Lines, l => l.Message == "Level 1 configuration is invalid. Reverting to last valid level 0.");
        Assert.Contains(log.Lines, l => l.Message == "Level 0 setup: 2x2 grid");
        // A negative number also ends at level 0, and the two columns show that its grid is still
        // laid out.
        _m.ChangeLevel(-4);
        Assert.Equal(0, _m.currentLevel);
        Assert.Equal(2, _area.GetComponent<GridLayout>()!.Columns);
    }

    /// <summary>
    /// The third number counts faces, not extra pairs: three pairs from a single face put six cards
    /// on it, yet that is one repeated face.
    /// </summary>
    public static TheoryData<int, int, int> Decks => new()
    {
        // pairs, faces, faces used on two pairs
        { 8, 12, 0 },
        { 8, 6, 2 },
        { 2, 20, 0 },
        { 22, 20, 2 },
        { 3, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Decks))]
    public void A_deck_uses_every_face_once_before_any_face_comes_again(int pairs, int faces, int repeated)
    {
        // The fixed seed makes the deck the same on each run, so a failure can be repeated.
        var deck = MemoryGameManager.BuildDeck(pairs, faces, new Random(7));
        Assert.Equal(pairs * 2, deck.Count);
        var counts = deck.GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(counts.Values, c => Assert.True(c % 2 == 0));
        Assert.Equal(Math.Min(pairs, faces), counts.Count);
        // More than two cards of a face means it serves at least two pairs: 8 pairs from 6 faces
        // leave 8 - 6 = 2 such faces.
        Assert.Equal(repeated, counts.Values.Count(c => c > 2));
    }

    [Fact]
    public void The_shipped_table_climbs_from_two_by_two_to_a_full_card_area_in_even_counts()
    {
        var data = MemoryGameData.Load(new ResourceStore());
        var levels = data.levels;
        Assert.True(levels.Count >= 10);
        // Numbers must run from 0 without gaps and match the row's position.
        Assert.Equal(Enumerable.Range(0, levels.Count), levels.Select(l => l.levelNumber));
        Assert.Equal((4, 2, 2), (levels[0].cardCount, levels[0].columns, levels[0].rows));
        Assert.All(levels, l => Assert.True(l.cardCount % 2 == 0 && l.cardCount <= l.columns * l.rows, l.ToString()));
        // Zipping the list with itself shifted by one pairs each level with the next, so the card
        // count has to grow at every step; equal counts fail too.
        Assert.All(levels.Zip(levels.Skip(1)), p => Assert.True(p.Second.cardCount > p.First.cardCount));
    }

    /// <summary>
    /// The null entry is dropped and the good row kept, while a flipDelay of -1 comes through as
    /// written. Text that can't be parsed, or null levels, gives an empty list and the default
    /// delay of 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"levels\": [ { \"levelNumber\": 0, \"cardCount\": 4, \"columns\": 2, \"rows\": 2 }, null ], \"flipDelay\": -1 }", 1, -1f)]
    [InlineData("not json", 0, 1f)]
    [InlineData("{ \"levels\": null }", 0, 1f)]
    public void A_damaged_table_gives_what_it_can(string json, int levels, float flipDelay)
    {
        var data = MemoryGameData.Parse(json);
        Assert.Equal(levels, data.levels.Count);
        Assert.Equal(flipDelay, data.flipDelay);
    }
}
