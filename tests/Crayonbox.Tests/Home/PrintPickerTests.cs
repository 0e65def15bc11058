/*
 * Follows a print from the picture list to the card that reports on it, with StandInPrinting
 * taking the place of the computer's print service and keeping the arguments and page it was
 * given. The helpers run in a fixed order: OpenList shows the list, FirstTile waits for a picture
 * there, and StartPicking passes the parent gate and turns on PrintPicker. While picking is on, a
 * tap on a tile prints it and PrintPanel shows the outcome; while it is off, the same tap opens
 * the picture.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.TestChecks;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;

namespace Crayonbox.Tests.Home;

/// <summary>Printing blank pictures from the picture list: the band's button, the gate, picking a tile and the card that answers.</summary>
[Collection("App")]
public sealed class PrintPickerTests
{
    /// <summary>
    /// Read from the running app on each use, so it is valid only inside a Run body.
    /// </summary>
    private static PrintPanel Card => SceneLoaderManager.instance!.printPanel!;

    private static ImageItem FirstTile(GameDriver d)
    {
        // Promotion tiles are left out because a tap on one leads to a store page and not to a
        // picture. Inactive tiles are included, so the order does not depend on what is visible.
        var tiles = ImageLoader.instance!.Containers[0].GetComponentsInChildren<ImageItem>(includeInactive: true).Where(t => !t.isCrossPromo).ToList();
        // Pictures load over several frames; going on earlier would tap or photograph an empty
        // tile.
        Assert.True(d.WaitUntil(() => tiles[0].ShownTexture != null), "the first picture did not load");
        return tiles[0];
    }

    private static void OpenList(GameDriver d)
    {
        d.Tap("Coloring Button");
        d.Step(20);
        Assert.True(d.Require("Image List Page").ActiveSelf);
    }

    private static void StartPicking(GameDriver d)
    {
        d.Tap("Print Pictures Button");
        ParentGates.Pass(d);
        d.Step(5);
        // The pattern also fails when there is no PrintPicker instance, so the message covers both
        // cases.
        Assert.True(PrintPicker.Instance is { IsOn: true }, "the list is not picking pictures to print");
    }

    // Inside the badge's violet ring, clear of its white printer icon.
    private static Color32 BadgeRing(GameDriver d, ImageItem tile)
    {
        var b = tile.printBadge!.GetComponent<RectTransform>()!.ScreenBounds;
        // Halfway across and 12% up the badge's height: for a badge 50 pixels square at (100,
        // 200), that is pixel (125, 206). It reads whatever is drawn there, so the tests also use
        // it to show that the badge is absent.
        return d.ScreenPixel((int)(b.X + b.Width * 0.5f), (int)(b.Y + b.Height * 0.12f));
    }

    /// <summary>
    /// The window size is part of the file name, so the theory's three runs do not overwrite each
    /// other's pictures, as in print-card-1280x800.png.
    /// </summary>
    private static void Shot(GameDriver d, string name) =>
        d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", $"print-{name}-{d.Game.Screen.Width}x{d.Game.Screen.Height}.png"));

    // The window size, what the computer's printing does, and the card's title and words.
    [Theory]
    [InlineData(800, 500, "no print service", "No printer was found on this computer.", "no printing service")]
    [InlineData(1280, 800, "queued", "Sent to the printer!", "Print job Office-12 is waiting at Office on A4 paper.")]
    [InlineData(1920, 1200, "refused", "The picture could not be printed", "The printer or class does not exist.")]
    public void A_grown_up_picks_a_picture_and_the_card_tells_how_the_print_went(int width, int height, string printing, string title, string detail)
    {
        // The "no print service" case gives null, which using accepts and skips at disposal.
        using var cups = printing switch
        {
            "queued" => new StandInPrinting(),
            "refused" => new StandInPrinting(lpOut: "", lpErr: "lp: The printer or class does not exist.", lpExit: 1),
            _ => null,
        };
        using var app = AppHost.StartAtHome(width: width, height: height, beforeBoot: g => { if (cups != null) g.Printing = cups.Service(); });
        app.Run(d =>
        {
            OpenList(d);
            var tile = FirstTile(d);
            // Taken before picking starts, as the counterpart to the check after StartPicking:
            // together they show that the badge comes with picking.
            Assert.False(ScreenPixels.Near(BadgeRing(d, tile), Theme.Violet), "the printer badge shows before a grown-up asked");
            Shot(d, "list");
            StartPicking(d);
            Assert.True(ScreenPixels.Near(BadgeRing(d, tile), Theme.Violet), "the picture wears no printer badge while picking");
            Assert.Equal("Tap a picture to print it", d.Require("Print Pick Title").GetComponent<Label>()!.Text);
            Shot(d, "pick");

            d.Tap(tile.SceneObject);
            // Waits for both conditions, because the card can be up while the job is still being
            // worked on and its words are not final.
            Assert.True(d.WaitUntil(() => Card.IsShown && !Card.IsBusy), "the print card did not answer");
            d.Step(30);
            Assert.Equal(title, Card.titleText!.Text);
            Assert.Contains(detail, Card.detailText!.Text, StringComparison.OrdinalIgnoreCase);
            // The card is on screen with its OK button, over the list that stays where it was.
            Assert.True(ScreenPixels.Near(ScreenPixels.PixelIn(d, "Print OK Button", 0.1f, 0.5f), Theme.Teal), "the card's OK button is not drawn");
            Assert.True(ScreenPixels.Near(ScreenPixels.PixelIn(d, "Print Panel/Card", 0.5f, 0.97f), Theme.White), "the card is not drawn");
            Assert.Equal("Home", d.Game.Scenes.CurrentScene.Name);
            Shot(d, "card");

            // Expects the picture's name as the eighth argument given to lp, so a change in the
            // order or number of the arguments before it has to be matched here.
            if (cups != null) Assert.Equal(tile.imageName, cups.LpArguments![7]);
            if (printing == "queued")
            {
                // The line art alone, dark lines on white paper, with a white margin all round.
                var page = ImageCodec.Decode(File.ReadAllBytes(cups!.ReceivedPage));
                Assert.Equal((1240, 1754), (page.Width, page.Height));
                // Turns millimeters into pixels through 25.4 mm to the inch, then steps back 2
                // pixels to stay inside the margin despite rounding. For example, 10 mm at 150
                // dots per inch is 59 pixels, so row 57 is read.
                var margin = (int)Math.Round(Engine.Os.PrintPage.MarginMm / 25.4 * Engine.Os.PrintPage.DefaultDpi) - 2;
                // Every seventh column is enough to catch art that reaches into the top or bottom
                // margin.
                for (var i = 0; i < page.Width; i += 7)
                {
                    Assert.Equal(new Color32(255, 255, 255, 255), page.GetPixel(i, margin));
                    Assert.Equal(new Color32(255, 255, 255, 255), page.GetPixel(i, page.Height - 1 - margin));
                }
                var dark = 0;
                var white = 0;
                // Samples the middle half of the page in both directions, every fifth pixel. On a
                // page of 1240 by 1754 that is 124 columns by 176 rows, or 21,824 samples.
                for (var y = page.Height / 4; y < page.Height * 3 / 4; y += 5)
                    for (var x = page.Width / 4; x < page.Width * 3 / 4; x += 5)
                    {
                        var p = page.GetPixel(x, y);
                        // Grays and colors between the two limits count as neither, so smoothed
                        // line edges do not sway the result.
                        if (p.R < 90 && p.G < 90 && p.B < 90) dark++;
                        else if (p.R > 245 && p.G > 245 && p.B > 245) white++;
                    }
                Assert.True(dark > 50, $"only {dark} dark samples: the line art is missing");
                Assert.True(white > dark * 2, $"{white} white to {dark} dark samples: not line art on paper");
                // File.Copy does not create folders, so this relies on the screenshots folder that
                // the Shot calls above have saved into.
                File.Copy(cups.ReceivedPage, Path.Combine(AppContext.BaseDirectory, "screenshots", "print-page-line-art.png"), overwrite: true);
            }

            // OK closes the card; picking goes on for the next picture.
            d.Tap("Print OK Button");
            d.Step(5);
            Assert.False(Card.IsShown);
            Assert.True(PrintPicker.Instance!.IsOn);
        });
    }

    [Fact]
    public void A_picture_whose_art_cannot_be_read_is_told_and_nothing_is_sent()
    {
        using var cups = new StandInPrinting();
        using var app = AppHost.StartAtHome(beforeBoot: g => g.Printing = cups.Service());
        app.Run(d =>
        {
            OpenList(d);
            // The tile loads under its real name first, so it can be seen and tapped; the changed
            // name then makes just the reading for the print fail.
            var tile = FirstTile(d);
            // The list names a picture the shipped art does not have.
            tile.imageName = "Not Shipped";
            StartPicking(d);
            d.Tap(tile.SceneObject);
            Assert.True(d.WaitUntil(() => Card.IsShown && !Card.IsBusy), "the print card did not answer");
            Assert.Equal(PrintPanel.FailedTitle, Card.titleText!.Text);
            Assert.StartsWith("The picture could not be read: ", Card.detailText!.Text);
            // Null means lp was never run, so the failure was noticed before a job was sent.
            Assert.Null(cups.LpArguments);
        });
    }

    [Fact]
    public void Without_the_gate_or_after_picking_a_tap_opens_the_picture_and_prints_nothing()
    {
        using var cups = new StandInPrinting();
        using var app = AppHost.StartAtHome(beforeBoot: g => g.Printing = cups.Service());
        app.Run(d =>
        {
            OpenList(d);
            var tile = FirstTile(d);
            // A child who taps the print button meets the gate and closes it: nothing changes.
            d.Tap("Print Pictures Button");
            Assert.True(SceneLoaderManager.instance!.parentGate!.IsShown);
            // Closing the gate without passing it must leave picking off, since only a passed gate
            // may turn it on.
            SceneLoaderManager.instance.parentGate.CloseGate();
            d.Step(5);
            Assert.False(PrintPicker.Instance!.IsOn);

            // Escape ends picking and leaves the list open; Done does the same.
            StartPicking(d);
            d.PressKey(Key.Escape);
            d.Step(5);
            Assert.False(PrintPicker.Instance.IsOn);
            // Escape must be used up by ending the picking; if it also reached the list, the page
            // would close.
            Assert.True(d.Require("Image List Page").ActiveSelf);
            Assert.False(ScreenPixels.Near(BadgeRing(d, tile), Theme.Violet), "the badge stayed after picking ended");
            StartPicking(d);
            d.Tap("Print Done Button");
            d.Step(5);
            Assert.False(PrintPicker.Instance.IsOn);
            Assert.True(d.Require("Print Pictures Button").ActiveInHierarchy);

            d.Tap(tile.SceneObject);
            // The same tile that would have been printed while picking now leads to the coloring
            // scene, and no print arguments are recorded.
            Assert.True(AppHost.SceneIsUp(d, "Game Play"), "the picture did not open");
            Assert.Null(cups.LpArguments);
        });
    }
}
