/*
 * Runs CupsPrintService against a StandInPrinting, which plays lp, lpstat, lpoptions, the locale
 * and the environment variables with answers chosen by the test. Setups names those surroundings,
 * and the theories pick one by its key. Some tests ask just for the printer and paper, others
 * print the picture from Bar and then look at the outcome, the arguments lp received and what is
 * left in the temporary folder. The last theories check PaperSize.FromName alone, which turns a
 * paper name into millimetres.
 */
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.TestChecks;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Tests.Os;

/// <summary>Printing through a stand-in CUPS: which printer and paper, lp's arguments, what it was handed, and its answers.</summary>
public sealed class CupsPrintServiceTests
{
    /// <summary>A small wide picture: transparent, with a black bar across its middle.</summary>
    private static DecodedImage Bar()
    {
        // Four bytes a pixel, all zero at first, which is transparent black.
        var px = new byte[120 * 80 * 4];
        // Setting the fourth byte alone makes a pixel opaque and leaves its colour black. The
        // first one set, x 20 and y 30, has its alpha at (30 * 120 + 20) * 4 + 3 = 14483.
        for (var y = 30; y < 50; y++)
            for (var x = 20; x < 100; x++)
                px[(y * 120 + x) * 4 + 3] = 255;
        return new DecodedImage(120, 80, px);
    }

    // Each case makes its stand-in when it runs: theory data is also enumerated when tests are found.
    private static readonly Dictionary<string, Func<StandInPrinting>> Setups = new()
    {
        ["system default, its PPD's default size"] = () => new StandInPrinting(),
        ["LPDEST before everything"] = () => new StandInPrinting().With("LPDEST", "Kitchen").With("PRINTER", "Hall"),
        ["PRINTER when LPDEST is empty"] = () => new StandInPrinting().With("LPDEST", " ").With("PRINTER", "Hall"),
        ["a variable that is not a printer name is passed over"] = () => new StandInPrinting().With("LPDEST", "-o evil"),
        ["no default: the first printer known"] = () => new StandInPrinting(lpstatD: "no system default destination", lpstatE: "Attic\nOffice"),
        ["Letter marked in the PPD"] = () => new StandInPrinting(lpoptionsL: "PageSize/Page Size: *Letter Legal A4"),
        ["driverless media list"] = () => new StandInPrinting(lpoptionsL: "media/Media: iso_a5_148x210mm *na_letter_8.5x11in"),
        ["saved media option"] = () => new StandInPrinting(lpoptionsL: "ColorModel/Color Mode: *RGB", lpoptions: "copies=1 media=iso_a5_148x210mm sides=one-sided"),
        ["a size with no known measure falls to the locale"] = () => new StandInPrinting(lpoptionsL: "PageSize/Page Size: *Postcard.Fancy", lpoptions: null, locale: "height=279\nwidth=216"),
        ["no lpoptions: a Letter locale"] = () => new StandInPrinting(lpoptionsL: null, lpoptions: null, locale: "height=279\nwidth=216\npaper-codeset=\"UTF-8\""),
        ["no lpoptions: an A4 locale"] = () => new StandInPrinting(lpoptionsL: null, lpoptions: null, locale: "height=297\nwidth=210"),
        ["nothing says: A4"] = () => new StandInPrinting(lpoptionsL: null, lpoptions: null),
        ["no lp on the PATH"] = () => new StandInPrinting(lp: false),
        ["nothing at all"] = () => new StandInPrinting(lp: false, lpstat: false, lpoptionsL: null, lpoptions: null),
        ["the scheduler is down"] = () => new StandInPrinting(schedulerRunning: false),
        ["no printer set up"] = () => new StandInPrinting(lpstatD: "no system default destination", lpstatE: ""),
        ["no lpstat and no variable to name a printer"] = () => new StandInPrinting(lpstat: false),
    };

    /// <summary>
    /// The rows fix the order of the sources. LPDEST beats PRINTER, a blank or unfit value is
    /// passed over, then comes the system default, then the first printer listed, so
    /// "Attic\nOffice" gives Attic. For paper, a marked or saved size with a known measure beats
    /// the locale, and A4 is the last resort. Postcard.Fancy has no known measure, so the 279 by
    /// 216 locale makes it Letter.
    /// </summary>
    [Theory]
    [InlineData("system default, its PPD's default size", "Office", "A4", 210, 297)]
    [InlineData("LPDEST before everything", "Kitchen", "A4", 210, 297)]
    [InlineData("PRINTER when LPDEST is empty", "Hall", "A4", 210, 297)]
    [InlineData("a variable that is not a printer name is passed over", "Office", "A4", 210, 297)]
    [InlineData("no default: the first printer known", "Attic", "A4", 210, 297)]
    [InlineData("Letter marked in the PPD", "Office", "Letter", 215.9, 279.4)]
    [InlineData("driverless media list", "Office", "na_letter_8.5x11in", 215.9, 279.4)]
    [InlineData("saved media option", "Office", "iso_a5_148x210mm", 148, 210)]
    [InlineData("a size with no known measure falls to the locale", "Office", "Letter", 215.9, 279.4)]
    [InlineData("no lpoptions: a Letter locale", "Office", "Letter", 215.9, 279.4)]
    [InlineData("no lpoptions: an A4 locale", "Office", "A4", 210, 297)]
    [InlineData("nothing says: A4", "Office", "A4", 210, 297)]
    public void The_printer_and_paper_come_from_the_environment_then_cups_then_the_locale(string setup, string printer, string media, double w, double h)
    {
        using var cups = Setups[setup]();
        Assert.True(cups.Service().TryFindPrinter(out var choice, out var problem), setup + ": " + problem?.Detail);
        Assert.Equal(printer, choice.Printer);
        // The name is kept as CUPS spells it, na_letter_8.5x11in for one, because a print passes
        // it back to lp as the media option.
        Assert.Equal(media, choice.Paper.Name);
        // Compared to one decimal place, since inch sizes become fractions: 8.5 in is 215.9 mm.
        Assert.Equal(w, choice.Paper.WidthMm, 1);
        Assert.Equal(h, choice.Paper.HeightMm, 1);
    }

    /// <summary>
    /// A missing lp is reported ahead of a missing printer: with no tools at all the status is
    /// NoPrintService, not NoPrinter.
    /// </summary>
    [Theory]
    [InlineData("no lp on the PATH", PrintStatus.NoPrintService)]
    [InlineData("nothing at all", PrintStatus.NoPrintService)]
    [InlineData("the scheduler is down", PrintStatus.NoScheduler)]
    [InlineData("no printer set up", PrintStatus.NoPrinter)]
    [InlineData("no lpstat and no variable to name a printer", PrintStatus.NoPrinter)]
    public void A_computer_that_cannot_print_says_so_before_anything_is_sent(string setup, PrintStatus status)
    {
        using var cups = Setups[setup]();
        var outcome = cups.Service().Print(Bar(), "Bear");
        Assert.Equal(status, outcome.Status);
        Assert.True(outcome.IsUnavailable, setup);
        Assert.False(string.IsNullOrWhiteSpace(outcome.Detail));
        // Null here shows that lp was never run.
        Assert.Null(cups.LpArguments);
        // The folder may not exist, and listing a missing one throws, so its existence is asked
        // first.
        Assert.False(Directory.Exists(cups.TempRoot) && Directory.EnumerateFileSystemEntries(cups.TempRoot).Any(), "a page was prepared for nothing");
    }

    [Fact]
    public void A_queued_print_hands_lp_the_printer_paper_title_and_a_private_page_that_is_gone_afterwards()
    {
        using var cups = new StandInPrinting();
        var outcome = cups.Service().Print(Bar(), "Bear");

        Assert.Equal(PrintStatus.Queued, outcome.Status);
        Assert.Equal("Office-12", outcome.JobId);
        Assert.Equal("Office", outcome.Printer);
        var args = cups.LpArguments!;
        // Everything but the file, in order. The "--" ends the options, so lp takes what follows
        // as a file name whatever it starts with.
        Assert.Equal(["-d", "Office", "-o", "media=A4", "-o", "fit-to-page", "-t", "Bear", "--"], args[..^1]);
        var file = args[^1];
        Assert.StartsWith(Path.Combine(cups.TempRoot, "crayonbox-print-"), file);
        Assert.EndsWith(".png", file);
        Assert.Equal("700", cups.PageFolderMode);
        Assert.False(File.Exists(file), "the page was left behind");
        Assert.Empty(Directory.EnumerateFileSystemEntries(cups.TempRoot));

        // A wide picture on a landscape A4 page at 300 dpi.
        var page = ImageCodec.Decode(File.ReadAllBytes(cups.ReceivedPage));
        // 297 mm is 297 / 25.4 * 300 = 3507.9 dots and 210 mm is 2480.3, rounded to 3508 and 2480.
        // The longer side lies across because the picture is wider than it is high.
        Assert.Equal((3508, 2480), (page.Width, page.Height));
    }

    /// <summary>
    /// Quotes, dollar signs and backticks must arrive unchanged, since no shell reads them. Control
    /// characters become one space each, and a title of nothing but spaces is replaced by the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("Bear\"; rm -rf ~ #", "Bear\"; rm -rf ~ #")]
    [InlineData("-d Evil -o media=Legal", "-d Evil -o media=Legal")]
    [InlineData("$(touch pwned) `touch pwned2`", "$(touch pwned) `touch pwned2`")]
    [InlineData("Two\nlines\tand\u0007bell", "Two lines and bell")]
    [InlineData("   ", CupsPrintService.DefaultTitle)]
    public void A_hostile_title_stays_one_argument_and_runs_nothing(string title, string sent)
    {
        using var cups = new StandInPrinting();
        var before = Directory.GetFiles(cups.Root);
        var outcome = cups.Service().Print(Bar(), title);

        Assert.True(outcome.IsQueued, outcome.Detail);
        var args = cups.LpArguments!;
        // Nine arguments up to and including "--", then the file. A title split at its spaces
        // would raise the count.
        Assert.Equal(10, args.Length);
        Assert.Equal(("-d", "Office", "-t", sent, "--"), (args[0], args[1], args[6], args[7], args[8]));
        Assert.False(File.Exists("pwned") || File.Exists(Path.Combine(cups.Root, "pwned")) || File.Exists("pwned2"));
    }

    [Fact]
    public void A_very_long_title_is_cut()
    {
        using var cups = new StandInPrinting();
        cups.Service().Print(Bar(), new string('x', 500));
        // Index 7 is the value after "-t". The length must equal the limit, so cutting shorter
        // than allowed fails too.
        Assert.Equal(CupsPrintService.MaxTitleLength, cups.LpArguments![7].Length);
    }

    /// <summary>
    /// The leading "lp: " is dropped from the message. When lp says nothing, the detail is built
    /// from its exit code instead.
    /// </summary>
    [Theory]
    [InlineData(1, "lp: The printer or class does not exist.", "The printer or class does not exist.")]
    [InlineData(1, "lp: Unsupported document-format \"image/png\".", "Unsupported document-format \"image/png\".")]
    [InlineData(2, "", "lp ended with code 2.")]
    public void Lp_refusing_gives_its_own_words_and_still_removes_the_page(int code, string stderr, string detail)
    {
        using var cups = new StandInPrinting(lpOut: "", lpErr: stderr, lpExit: code);
        var outcome = cups.Service().Print(Bar(), "Bear");

        Assert.Equal(PrintStatus.Failed, outcome.Status);
        Assert.Equal(detail, outcome.Detail);
        // Unlike a computer that cannot print, lp did run here, so a page existed and had to be
        // removed after the failure.
        Assert.NotNull(cups.LpArguments);
        Assert.Empty(Directory.EnumerateFileSystemEntries(cups.TempRoot));
    }

    [Fact]
    public void Lp_accepting_without_an_id_is_still_queued()
    {
        using var cups = new StandInPrinting(lpOut: "");
        var outcome = cups.Service().Print(Bar(), "Bear");
        Assert.True(outcome.IsQueued);
        // The missing id is an empty string, not null.
        Assert.Equal("", outcome.JobId);
    }

    /// <summary>
    /// Case does not matter and a suffix such as .Borderless is ignored for the measure, yet Name
    /// stays as given. The smaller side becomes the width, so Custom.150x100mm is 100 wide and 150
    /// high.
    /// </summary>
    [Theory]
    [InlineData("A4", 210, 297)]
    [InlineData("a4", 210, 297)]
    [InlineData("A4.Borderless", 210, 297)]
    [InlineData("Letter", 215.9, 279.4)]
    [InlineData("Legal", 215.9, 355.6)]
    [InlineData("iso_a3_297x420mm", 297, 420)]
    [InlineData("na_letter_8.5x11in", 215.9, 279.4)]
    [InlineData("Custom.150x100mm", 100, 150)]
    public void Paper_names_give_their_size(string name, double w, double h)
    {
        var paper = PaperSize.FromName(name)!;
        Assert.Equal(name, paper.Name);
        Assert.Equal(w, paper.WidthMm, 1);
        Assert.Equal(h, paper.HeightMm, 1);
    }

    /// <summary>
    /// Null stands for an unknown measure. A size of zero counts as unknown too, so no paper
    /// without an area comes out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Postcard")]
    [InlineData("Custom.0x0mm")]
    public void Paper_names_without_a_size_give_none(string name) => Assert.Null(PaperSize.FromName(name));
}
