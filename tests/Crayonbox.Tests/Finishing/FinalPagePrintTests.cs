/*
 * Drives the final page's print button from the tap to the page image the printer receives. Each
 * test boots an app, with a print service of its own choosing set before boot or none at all,
 * reaches the final page and reads the answer from the shared print card or the page's status
 * line. Where something is printed, AssertPageHolds compares the received page with the finished
 * work, taken from the saved file or, when that could not be written, from the texture in memory.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Shell;
using Crayonbox.TestChecks;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Finishing.FinishingHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>The final page's print button: behind the gate, the finished work goes to the printer and the card answers.</summary>
[Collection("App")]
public sealed class FinalPagePrintTests
{
    /// <summary>
    /// The card hangs on SceneLoaderManager and not on the final page, so it can be read only once
    /// an app has booted.
    /// </summary>
    private static PrintPanel Card => SceneLoaderManager.instance!.printPanel!;

    /// <summary>
    /// Needs the final page open. It returns when the card has settled on an answer, whether that
    /// is a queued job or a refusal, so the callers check the title themselves.
    /// </summary>
    private static void PrintPastTheGate(GameDriver d)
    {
        d.Tap("Print Button");
        ParentGates.Pass(d);
        Assert.True(d.WaitUntil(() => Card.IsShown && !Card.IsBusy), "the print card did not answer");
        d.Step(30);
    }

    [Fact]
    public void The_finished_work_is_printed_as_saved_and_the_job_number_shows()
    {
        // The asterisk marks the default paper size in lpoptions output, so Letter is what must
        // turn up in the lp arguments and on the card. The job number on the card comes from the
        // lpOut text.
        using var cups = new StandInPrinting(lpoptionsL: "PageSize/Page Size: A4 *Letter", lpOut: "request id is Office-77 (1 file(s))");
        using var app = AppHost.StartAtHome(beforeBoot: g => g.Printing = cups.Service());
        app.Run(d =>
        {
            var page = ReachFinalPage(d);
            // Nothing has been sent before the tap, so the arguments read later belong to this
            // print.
            Assert.Null(cups.LpArguments);
            PrintPastTheGate(d);

            Assert.Equal(PrintPanel.QueuedTitle, Card.titleText!.Text);
            Assert.Equal("Print job Office-77 is waiting at Office on Letter paper.", Card.detailText!.Text);
            Assert.True(ScreenPixels.Near(ScreenPixels.PixelIn(d, "Print OK Button", 0.1f, 0.5f), Theme.Teal), "the card's OK button is not drawn");
            d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "print-final-card-1280x800.png"));
            var args = cups.LpArguments!;
            // The last argument, after the -- that ends the options, is left out of the
            // comparison; the page itself is checked through ReceivedPage.
            Assert.Equal(["-d", "Office", "-o", "media=Letter", "-o", "fit-to-page", "-t", StaticInfo.FileName, "--"], args[..^1]);

            // The page holds the final-work file's picture: its colors at the same places, scaled to the page.
            var sent = ImageCodec.Decode(File.ReadAllBytes(cups.ReceivedPage));
            // Letter is 8.5 x 11 inches, which at 300 dots an inch makes 2550 x 3300 pixels.
            Assert.Equal((2550, 3300), (sent.Width, sent.Height));
            AssertPageHolds(ImageCodec.Decode(File.ReadAllBytes(FinalStepManager.FinalWorkPath)), sent);
            File.Copy(cups.ReceivedPage, Path.Combine(AppContext.BaseDirectory, "screenshots", "print-page-final-work.png"), overwrite: true);

            // OK goes back to the final page, which is as it was.
            d.Tap("Print OK Button");
            d.Step(5);
            Assert.False(Card.IsShown);
            Assert.True(page.FinalStepPage!.ActiveSelf);
        });
    }

    [Fact]
    public void Where_the_computer_cannot_print_there_is_no_print_button_and_the_final_page_says_why()
    {
        // Kept in a variable because the status line must repeat this same object's
        // UnavailableReason.
        var none = new Engine.Os.UnsupportedPrintService("Windows");
        using var app = AppHost.StartAtHome(beforeBoot: g => g.Printing = none);
        app.Run(d =>
        {
            // The picture list: no print button in its band, before and after a visit.
            for (var visit = 0; visit < 2; visit++)
            {
                d.Tap("Coloring Button");
                d.Step(20);
                Assert.True(d.Require("Image List Page").ActiveSelf);
                // The pattern is false for a missing button as well as for a hidden one, so either
                // way of not offering it passes.
                Assert.False(d.Find("Print Pictures Button") is { ActiveInHierarchy: true }, "the picture list offers printing");
                d.Tap("Back Button");
                d.Step(20);
            }

            var page = ReachFinalPage(d);
            Assert.False(d.Find("Print Button") is { ActiveInHierarchy: true }, "the final page offers printing");
            Assert.True(d.Require("Share Button").ActiveInHierarchy);
            Assert.Equal(none.UnavailableReason, page.saveStatus!.Text);
            // The line is drawn in the page's dark ink over the cream background.
            var bounds = d.Require("Save Status").GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            var ink = 0;
            for (var x = (int)bounds.X; x < bounds.X + bounds.Width; x += 2)
                if (ScreenPixels.Near(d.ScreenPixel(x, (int)(bounds.Y + bounds.Height / 2)), Theme.Slate, 40)) ink++;
            Assert.True(ink > 10, $"the reason is not drawn ({ink} dark pixels across its line)");
        });
    }

    /// <summary>The page shows the work where the layout puts it, on white paper: 81 samples compared.</summary>
    private static void AssertPageHolds(DecodedImage work, DecodedImage sent)
    {
        // Millimeters to pixels: 25.4 mm make an inch, so a margin of 10 mm at 300 dpi would come
        // to 118 pixels.
        var margin = (int)Math.Round(Engine.Os.PrintPage.MarginMm / 25.4 * Engine.Os.PrintPage.DefaultDpi);
        // The area comes from PrintPage's own layout, so the sample points move along when that
        // layout changes.
        var (x0, y0, w, h) = Engine.Os.PrintPage.PictureArea(work.Width, work.Height, sent.Width, sent.Height, margin);
        var differing = 0;
        // The bound lies halfway between 0.9 and 1.0, so rounding in the repeated addition cannot
        // add or drop a step: nine values each way, 81 samples.
        for (var fy = 0.1; fy < 0.95; fy += 0.1)
            for (var fx = 0.1; fx < 0.95; fx += 0.1)
            {
                // Both pictures are read at the same fraction of their size: at fx 0.5, a work
                // 1000 pixels wide gives column 500 and the page gives the middle of the placed
                // area.
                var a = work.GetPixel((int)(fx * work.Width), (int)(fy * work.Height));
                var b = sent.GetPixel(x0 + (int)(fx * w), y0 + (int)(fy * h));
                // The three channel differences are added up: 20 in each makes 60 and still
                // passes, 21 in each makes 63 and counts as differing.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) differing++;
            }
        // A sample on a line's edge may differ after scaling; the picture as a whole may not.
        Assert.True(differing <= 4, $"{differing} of 81 samples differ from the finished work");
        // Half a margin in from the left edge lies outside the picture, so the paper must be plain
        // white there.
        Assert.Equal(new Color32(255, 255, 255, 255), sent.GetPixel(margin / 2, sent.Height / 2));
    }

    [Fact]
    public void A_final_work_file_that_could_not_be_written_still_prints_the_picture_on_the_page()
    {
        using var cups = new StandInPrinting();
        using var app = AppHost.StartAtHome(beforeBoot: g => g.Printing = cups.Service());
        app.Run(d =>
        {
            var page = OpenDecoration(d);
            // A folder stands where the file would go.
            Directory.CreateDirectory(FinalStepManager.FinalWorkPath);
            // The first tap leads to the frames, the second to the capture that writes the file,
            // so the folder has to be in place before them.
            d.Tap("Next Step Button");
            d.Tap("Next Step Button");
            Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
            Assert.NotNull(page.LastFinalWorkError);
            SaveFailureTests.AssertSignTells(d, FinalStepManager.FinalWorkWhat);
            d.StepSeconds(3f);

            PrintPastTheGate(d);
            Assert.Equal(PrintPanel.QueuedTitle, Card.titleText!.Text);
            var held = page.finalWorkTexture!;
            // With no file to decode, the expected picture is built from the texture on the page.
            // Its rows are put in top-down order first, as in a decoded image; otherwise the
            // samples would be compared upside down.
            var work = new DecodedImage(held.Width, held.Height, Texture.PixelsToTopDown(held.GetPixels32(), held.Width, held.Height));
            AssertPageHolds(work, ImageCodec.Decode(File.ReadAllBytes(cups.ReceivedPage)));
        });
    }

    [Fact]
    public void Without_a_print_service_the_print_button_says_so()
    {
        // No print service is set here, so the app runs with what the test host provides. Unlike
        // with UnsupportedPrintService, the button is there and the card gives the reason.
        using var app = AppHost.StartAtHome(width: 800, height: 500);
        app.Run(d =>
        {
            ReachFinalPage(d);
            PrintPastTheGate(d);
            Assert.Equal(PrintPanel.NoPrinterTitle, Card.titleText!.Text);
            Assert.Contains("no printing service", Card.detailText!.Text);
            Assert.True(ScreenPixels.Near(ScreenPixels.PixelIn(d, "Print Panel/Card", 0.5f, 0.97f), Theme.White), "the card is not drawn");
            d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "print-final-none-800x500.png"));
            // Escape closes the card first; the final page stays.
            d.PressKey(Engine.Input.Key.Escape);
            d.Step(5);
            Assert.False(Card.IsShown);
            Assert.True(FinalStepManager.Instance!.FinalStepPage!.ActiveSelf);
        });
    }
}
