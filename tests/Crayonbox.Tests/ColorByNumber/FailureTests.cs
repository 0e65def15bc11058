/*
 * Stores puzzles with missing, invalid or inconsistent data, opens them in the running app and
 * checks the scene that results and the log. There are three outcomes: a resource that cannot be
 * loaded returns to the list, data that cannot be used keeps the line art open under a note, and
 * data with odd regions is logged but stays playable to the end. The first two set
 * StaticInfo.CBNFileName before loading the scene, since that is where the game scene takes the
 * puzzle's name from.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>Puzzles that cannot be opened or are partly wrong: what the child sees and what the log says.</summary>
[Collection("App")]
public sealed class FailureTests : IDisposable
{
    private readonly Store _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Each row pairs the name to open with the error that must be logged for it.
    /// </summary>
    public static TheoryData<string, string> BackToTheList => new()
    {
        { "", "StaticInfo.CBNFileName is not set. Cannot load resources." },
        { "nodata", "Failed to load region data file: Color By Number Data/Data/nodata_Data" },
        { "noline", "Failed to load line art texture: Color By Number Data/Images/nolineL" },
    };

    [Theory]
    [MemberData(nameof(BackToTheList))]
    public void A_puzzle_that_cannot_be_opened_sends_the_child_back_to_the_list(string name, string error)
    {
        // Both puzzles are stored for every row and the name alone decides which is opened. The
        // first lacks its region data and the second its line art, so each gets past one load and
        // fails at the other.
        _store.Add("nodata", null, CrossArt()).Add("noline", Json(CrossRegions, CrossPalette), null);
        using var app = _store.StartApp();
        app.Run(d =>
        {
            StaticInfo.CBNFileName = name;
            SceneLoaderManager.instance!.LoadScene("CBN GamePlay", false, SceneLoaderManager.PopUpType.None);
            // Waits for the loading screen to go as well as for the scene to change. The pattern
            // does not match a null instance, so a loader that is absent for a moment just keeps
            // the wait going.
            Assert.True(d.WaitUntil(() => d.Game.Scenes.CurrentScene.Name == "CBN Image" && SceneLoaderManager.instance is { IsLoadingShown: false }),
                "the list did not come back");
            Assert.True(Log.Contains(error, LogLevel.Error), error);
        });
    }

    /// <summary>
    /// Four ways to be invalid that must all end in the same logged error: JSON cut off midway,
    /// regions with an empty palette, a color group with neither positions nor regions, and a
    /// positions list of three numbers beside an empty regions list.
    /// </summary>
    public static TheoryData<string, string> Invalid => new()
    {
        { "malformed", "{ \"colorGroups\": [" },
        { "nopalette", Json(CrossRegions, []) },
        { "noregions", """{ "colorGroups": [ { "colorIndex": 0, "color": [1, 0, 0] } ] }""" },
        { "oddpositions", """{ "colorGroups": [ { "colorIndex": 0, "color": [1, 0, 0], "positions": [1, 2, 3] } ], "regions": [] }""" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Invalid_data_leaves_the_line_art_open_without_labels_or_buttons(string name, string json)
    {
        _store.Add(name, json, CrossArt());
        using var app = _store.StartApp();
        app.Run(d =>
        {
            StaticInfo.CBNFileName = name;
            SceneLoaderManager.instance!.LoadScene("CBN GamePlay", false, SceneLoaderManager.PopUpType.None);
            Assert.True(AppHost.SceneIsUp(d, "CBN GamePlay"));
            var m = Cbn;
            Assert.True(d.WaitUntil(() => m.IsReady));
            Assert.True(Log.Contains("Failed to load region data - invalid format", LogLevel.Error));
            Assert.Empty(m.spawnedColorButtons);
            Assert.Equal(0, m.customMeshNumbers!.RebuildMeshIfNeeded());
            // Compares by reference: the picture must show the loaded line art texture itself, not
            // a texture composed from it.
            Assert.Same(m.lineArtTexture, m.ImageRectTransform!.SceneObject.GetComponent<RawImage>()!.Texture);
            // A note says so. Under it nothing is drawn over the line art: no number, no stray digits.
            var note = d.Require("Broken Picture Note");
            Assert.True(note.ActiveSelf, "no note about the broken picture");
            // The note is hidden while the pixels are counted, so that its own colors are not
            // taken for ink, and shown again below because its button is needed to leave.
            note.SetActive(false);
            Assert.Equal(0, InkOverThePicture(d));
            // Taps find nothing and change nothing.
            d.TapAt(ScreenAtPixel(23, 23));
            d.Step();
            Assert.Equal(0, m.completedRegionsCount);
            note.SetActive(true);
            d.Tap("Broken Picture Back Button");
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"), "the note's button did not lead back to the list");
        });
    }

    /// <summary>
    /// Screen pixels over the picture that are neither its white paper nor its black lines (nor the
    /// grays between them): the slate of a number would be one.
    /// </summary>
    private static int InkOverThePicture(GameDriver d)
    {
        var screen = d.CaptureScreen();
        var w = d.Game.Screen.Width;
        // The picture's own rectangle: data that could not be read gave no picture size to convert with.
        var rt = Cbn.ImageRectTransform!;
        var lo = rt.LocalToScreen(new System.Numerics.Vector2(rt.Rect.X, rt.Rect.Y));
        var hi = rt.LocalToScreen(new System.Numerics.Vector2(rt.Rect.XMax, rt.Rect.YMax));
        var inked = 0;
        // The inset of two pixels keeps the picture's edge out of the count, where its pixels may
        // blend with what surrounds it.
        for (var y = (int)lo.Y + 2; y < (int)hi.Y - 2; y++)
            for (var x = (int)lo.X + 2; x < (int)hi.X - 2; x++)
            {
                // Measures how far the channels lie apart, which is 0 for any pure gray. A pixel
                // of (90, 90, 90) is passed over, while (80, 95, 110) has a spread of 30 and
                // counts.
                var c = screen[y * w + x];
                if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 12) inked++;
            }
        return inked;
    }

    /// <summary>
    /// The first three messages are checked right after opening, the one about region 4 only after
    /// the taps. Finishing matters as much as the log: regions that share a square, sit on the line
    /// or lie outside the picture must not leave the puzzle impossible to complete.
    /// </summary>
    [Fact]
    public void Odd_data_is_logged_and_the_puzzle_still_finishes()
    {
        var regions = new[]
        {
            new Region(1, 0, 23, 72, 40),
            new Region(2, 0, 30, 80, 40),   // same square as region 1
            new Region(3, 1, 72, 23, 40),
            new Region(4, 2, Line, 10, 40), // on the line
            new Region(5, 1, 200, 72, 40),  // right of the picture
        };
        // Four colors, but the regions use only indexes 0 to 2, which is what brings up the
        // message about color 3.
        float[][] palette = [[1, 0, 0], [0, 0, 1], [0, 0.8f, 0], [1, 1, 0]];
        _store.Add("odd", Json(regions, palette), CrossArt());
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "odd");
            var special = Log.Contains("Special art texture not found: Color By Number Data/Images/oddS. This is optional.", LogLevel.Warning);
            Assert.True(special);
            Assert.True(Log.Contains("Color 3 of the palette has no regions"));
            Assert.True(Log.Contains("Region 5: its label point (200, 72) lies outside the picture"));
            Assert.True(Log.Contains("Region 2 shares its area with an earlier region"));
            // The limit of 20 taps, against five regions, ends the loop if filling gets stuck, so
            // the assertion below can report the counts instead of the test hanging.
            for (var taps = 0; taps < 20 && !m.IsComplete; taps++)
            {
                // First throws when the current color has no unfilled region left, so the game
                // must have moved on to a color with work remaining before each tap.
                var next = m.colorIndexToRegionIndices[m.currentColorIndex].First(i => !m.colorRegions[i].isColored);
                TapRegion(d, next);
                d.WaitUntil(() => !m.MasksPending);
            }
            Assert.True(m.IsComplete, $"{m.completedRegionsCount} of {m.totalRegionsCount} regions filled");
            Assert.True(Log.Contains("Region 4: its label point (47, 10) is not inside a paintable area"));
        });
    }
}
