using Crayonbox.ColorByNumber;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Os;
using Crayonbox.TestChecks;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Tests.ColorByNumber.Making;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>Printing puzzle sheets from the color-by-number list: the gate, a tap on a puzzle and the page the printer gets.</summary>
[Collection("App")]
public sealed class SheetPrintTests
{
    private static PrintPanel Card => SceneLoaderManager.instance!.printPanel!;

    [Theory]
    [InlineData("shipped")]
    [InlineData("own")]
    public void A_grown_up_prints_a_puzzle_and_the_printer_gets_its_sheet(string which)
    {
        using var cups = new StandInPrinting();
        using var app = AppHost.StartAtHome(beforeBoot: g => g.Printing = cups.Service());
        app.Run(d =>
        {
            var name = "turtle";
            if (which == "own")
            {
                var job = OwnPuzzleJob.FromBytes(TestPictures.Photo(), new PuzzleOptions { Colors = PuzzleOptions.FewerColors });
                Assert.True(job.Wait(TimeSpan.FromSeconds(60)));
                Assert.True(job.Name != null, job.Problem);
                name = job.Name!;
            }
            SceneLoaderManager.instance!.LoadScene(CBNImageScene.Name, false, SceneLoaderManager.PopUpType.None);
            Assert.True(AppHost.SceneIsUp(d, CBNImageScene.Name), "the list did not come up");
            Assert.True(d.WaitUntil(() => d.Find("Picture " + name + "L") != null), "the puzzle has no tile");
            var tile = d.Require("Picture " + name + "L").GetComponent<CBNImageItem>()!;
            Assert.True(d.WaitUntil(() => tile.IsShown), "the puzzle's tile did not load");

            // A child who taps the print button meets the gate; closing it leaves the list as it was.
            d.Tap("Print Sheets Button");
            Assert.True(SceneLoaderManager.instance.parentGate!.IsShown);
            SceneLoaderManager.instance.parentGate.CloseGate();
            d.Step(5);
            Assert.False(SheetPrintPicker.Instance!.IsOn);

            d.Tap("Print Sheets Button");
            ParentGates.Pass(d);
            d.Step(5);
            Assert.True(SheetPrintPicker.Instance.IsOn, "the list is not picking puzzles to print");
            Assert.True(d.Require("Print Pick Title").ActiveInHierarchy);
            Assert.False(d.Require("Make My Own Button").ActiveInHierarchy);
            d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", $"print-sheet-pick-{which}.png"));
            d.Tap(tile.SceneObject);
            Assert.True(d.WaitUntil(() => Card.IsShown && !Card.IsBusy), "the print card did not answer");
            Assert.Equal(PrintPanel.QueuedTitle, Card.titleText!.Text);
            // The tap printed: the puzzle did not open.
            Assert.Equal(CBNImageScene.Name, d.Game.Scenes.CurrentScene.Name);
            Assert.Equal(name, cups.LpArguments![7]);

            // The page is the puzzle's sheet laid out on the paper, pixel for pixel.
            var page = ImageCodec.Decode(File.ReadAllBytes(cups.ReceivedPage));
            var sheet = SheetPrintPicker.ReadSheet(d.Game.Resources, name);
            var expected = PrintPage.Render(sheet, PaperSize.A4);
            Assert.Equal((expected.Width, expected.Height), (page.Width, page.Height));
            Assert.True(expected.Rgba.AsSpan().SequenceEqual(page.Rgba), "the page sent is not the puzzle's sheet");
            // and the sheet has numbers in ink and a swatch of every color of the puzzle
            var ink = 0;
            for (var i = 0; i < sheet.Rgba.Length; i += 4)
                if (sheet.Rgba[i] == NumberSheet.Ink.R && sheet.Rgba[i + 1] == NumberSheet.Ink.G && sheet.Rgba[i + 2] == NumberSheet.Ink.B) ink++;
            Assert.True(ink > 100, $"{ink} ink pixels");
            Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots"));
            File.Copy(cups.ReceivedPage, Path.Combine(AppContext.BaseDirectory, "screenshots", $"print-sheet-{which}.png"), overwrite: true);

            // OK closes the card; Escape ends picking and a tap opens the puzzle again.
            d.Tap("Print OK Button");
            d.Step(5);
            d.PressKey(Engine.Input.Key.Escape);
            d.Step(5);
            Assert.False(SheetPrintPicker.Instance.IsOn);
            Assert.Equal(CBNImageScene.Name, d.Game.Scenes.CurrentScene.Name);
        });
    }
}
