using System.Text.RegularExpressions;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Engine.Os;

/// <summary>
/// Printing through CUPS's command-line programs. The printer is LPDEST or PRINTER when set, else the
/// system's default (lpstat -d), else the first printer it knows. The paper is that printer's default
/// page size (lpoptions), else the paper of the user's locale (A4, or Letter where the locale's paper
/// is 279 mm high). A print lays the picture out on a page (<see cref="PrintPage"/>), writes it as a
/// PNG into a folder only this user can read, hands it to lp with its arguments one by one (never
/// through a shell) and removes it once lp has answered: lp has copied it to the queue by then.
/// The programs are looked up on the PATH of the environment given, so tests can put stand-ins first.
/// </summary>
public sealed partial class CupsPrintService : IPrintService
{
    public const string DefaultTitle = "Crayonbox picture";
    public const int MaxTitleLength = 120;
    public static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan PrintTimeout = TimeSpan.FromSeconds(60);

    private readonly Func<string, string?> _environment;
    private readonly string _tempRoot;

    /// <param name="environment">Where PATH, LPDEST, PRINTER and the locale variables are read; this process's own by default.</param>
    /// <param name="tempRoot">Where the private folder for the page is made; the system's temp folder by default.</param>
    public CupsPrintService(Func<string, string?>? environment = null, string? tempRoot = null)
    {
        _environment = environment ?? Environment.GetEnvironmentVariable;
        _tempRoot = string.IsNullOrWhiteSpace(tempRoot) ? Path.GetTempPath() : tempRoot;
    }

    /// <summary>Page resolution in dots per inch.</summary>
    public int Dpi { get; init; } = PrintPage.DefaultDpi;

    public bool TryFindPrinter(out PrinterChoice choice, out PrintOutcome problem)
    {
        choice = null!;
        if (FindProgram("lp") == null)
        {
            problem = new PrintOutcome(PrintStatus.NoPrintService, N_("This computer has no printing service (CUPS) installed."));
            return false;
        }
        var lpstat = FindProgram("lpstat");
        if (lpstat != null)
        {
            var state = Ask(lpstat, ["-r"]);
            // "scheduler is running" / "scheduler is not running" (asked in the C locale, so in English).
            var running = state.Started && !state.TimedOut && state.StdOut.Contains("is running", StringComparison.OrdinalIgnoreCase);
            if (!running)
            {
                Log.Info("Printing: the print scheduler is not running (lpstat -r: " + Said(state) + ")");
                problem = new PrintOutcome(PrintStatus.NoScheduler, N_("The printing service on this computer is not running."));
                return false;
            }
        }

        var (printer, printerFrom) = FindPrinterName(lpstat);
        if (printer == null)
        {
            problem = new PrintOutcome(PrintStatus.NoPrinter, N_("No printer is set up on this computer."));
            return false;
        }
        var (paper, paperFrom) = FindPaper(printer);
        choice = new PrinterChoice(printer, paper, printerFrom, paperFrom);
        Log.Info($"Printing: printer {printer} ({printerFrom}), paper {paper} ({paperFrom})");
        problem = null!;
        return true;
    }

    public PrintOutcome Print(DecodedImage picture, string title)
    {
        if (!TryFindPrinter(out var choice, out var problem))
        {
            Log.Info("Printing: nothing sent: " + problem.Detail);
            return problem;
        }
        var lp = FindProgram("lp")!;
        string folder;
        try
        {
            folder = MakePrivateFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Printing: no folder for the page: " + e.Message);
            return PrintOutcome.Failed("The page could not be prepared: " + e.Message, choice.Printer, choice.Paper);
        }
        try
        {
            var page = PrintPage.Render(picture, choice.Paper, Dpi);
            var file = Path.Combine(folder, "page.png");
            File.WriteAllBytes(file, ImageCodec.EncodePng(page.Width, page.Height, page.Rgba));
            var result = Run(lp, Arguments(choice.Printer, choice.Paper.Name, title, file), PrintTimeout);
            var outcome = Outcome(result, choice);
            Log.Info(outcome.IsQueued
                ? $"Printing: queued as {(outcome.JobId.Length > 0 ? outcome.JobId : "(no id given)")} on {choice.Printer}, {page.Width}x{page.Height} page"
                : "Printing: lp refused the job: " + outcome.Detail);
            return outcome;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            Log.Warning("Printing: the page could not be written: " + e.Message);
            return PrintOutcome.Failed("The page could not be prepared: " + e.Message, choice.Printer, choice.Paper);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Printing: could not remove " + folder + ": " + e.Message); }
        }
    }

    /// <summary>lp's arguments for one page: each value its own argument, the file after "--".</summary>
    public static IReadOnlyList<string> Arguments(string printer, string media, string title, string file) =>
        ["-d", printer, "-o", "media=" + media, "-o", "fit-to-page", "-t", CleanTitle(title), "--", file];

    /// <summary>A queue title on one line and of a sane length; never empty.</summary>
    public static string CleanTitle(string? title)
    {
        var chars = (title ?? "").Select(c => char.IsControl(c) ? ' ' : c).ToArray();
        var clean = MultipleSpaces().Replace(new string(chars), " ").Trim();
        if (clean.Length > MaxTitleLength) clean = clean[..MaxTitleLength].TrimEnd();
        return clean.Length == 0 ? DefaultTitle : clean;
    }

    /// <summary>What lp's answer means: "request id is Office-12 (1 file(s))", or the error it wrote.</summary>
    public static PrintOutcome Outcome(ProcessResult result, PrinterChoice choice)
    {
        if (!result.Started) return PrintOutcome.Failed("lp could not be started: " + result.Error, choice.Printer, choice.Paper);
        if (result.TimedOut) return PrintOutcome.Failed(N_("The printing service did not answer in time."), choice.Printer, choice.Paper);
        if (result.ExitCode != 0)
        {
            var said = result.StdErr.Trim();
            if (said.StartsWith("lp:", StringComparison.Ordinal)) said = said[3..].Trim();
            if (said.Length == 0) said = result.StdOut.Trim();
            return PrintOutcome.Failed(said.Length > 0 ? said : $"lp ended with code {result.ExitCode}.", choice.Printer, choice.Paper);
        }
        var id = RequestId().Match(result.StdOut);
        return PrintOutcome.Queued(id.Success ? id.Groups[1].Value : "", choice.Printer, choice.Paper);
    }

    /// <summary>The full path of <paramref name="name"/> on the environment's PATH, or null.</summary>
    public string? FindProgram(string name)
    {
        var path = _environment("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (OperatingSystem.IsWindows()) return candidate;
                var mode = File.GetUnixFileMode(candidate);
                if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private (string? Printer, string From) FindPrinterName(string? lpstat)
    {
        foreach (var variable in new[] { "LPDEST", "PRINTER" })
        {
            var given = _environment(variable)?.Trim();
            if (string.IsNullOrEmpty(given)) continue;
            if (IsPlainName(given)) return (given, variable);
            Log.Warning($"Printing: {variable} \"{given}\" is not a printer name; ignored");
        }
        if (lpstat == null) return (null, "");
        var asked = Ask(lpstat, ["-d"]);
        // "system default destination: Office", or "no system default destination".
        if (asked.Succeeded)
        {
            foreach (var line in Lines(asked.StdOut))
            {
                var colon = line.LastIndexOf(':');
                if (colon < 0) continue;
                var name = line[(colon + 1)..].Trim();
                if (IsPlainName(name)) return (name, "lpstat -d");
            }
        }
        // No default chosen: the first printer the system knows will do.
        var listed = Ask(lpstat, ["-e"]);
        if (listed.Succeeded)
        {
            foreach (var line in Lines(listed.StdOut))
                if (IsPlainName(line)) return (line, "lpstat -e, no default set");
        }
        return (null, "");
    }

    private (PaperSize Paper, string From) FindPaper(string printer)
    {
        var lpoptions = FindProgram("lpoptions");
        if (lpoptions != null)
        {
            // "PageSize/Media Size: Letter *A4 A5": the default is the choice marked with *.
            var choices = Ask(lpoptions, ["-p", printer, "-l"]);
            if (choices.Succeeded)
            {
                foreach (var key in new[] { "PageSize", "media" })
                {
                    foreach (var line in Lines(choices.StdOut))
                    {
                        var colon = line.IndexOf(':');
                        if (colon < 0 || !line[..colon].Split('/')[0].Trim().Equals(key, StringComparison.OrdinalIgnoreCase)) continue;
                        var marked = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(c => c.StartsWith('*'));
                        if (marked != null && Sized(marked[1..]) is { } paper) return (paper, "lpoptions -l " + key);
                    }
                }
            }
            // "copies=1 media=iso_a4_210x297mm ...": the printer's saved options.
            var options = Ask(lpoptions, ["-p", printer]);
            if (options.Succeeded)
            {
                foreach (var key in new[] { "media", "PageSize" })
                {
                    var m = Regex.Match(options.StdOut, @"(?:^|\s)" + key + @"=([^\s,]+)");
                    if (m.Success && Sized(m.Groups[1].Value) is { } paper) return (paper, "lpoptions " + key);
                }
            }
        }
        return LocalePaper();
    }

    private static PaperSize? Sized(string name)
    {
        var paper = PaperSize.FromName(name);
        if (paper == null && IsPlainName(name)) Log.Info($"Printing: paper \"{name}\" has no size this app knows; looking further");
        return paper != null && IsPlainName(paper.Name) ? paper : null;
    }

    private (PaperSize, string) LocalePaper()
    {
        var locale = FindProgram("locale");
        if (locale != null)
        {
            // The user's own locale, not the C locale the other questions are asked in.
            var env = new Dictionary<string, string?>
            {
                ["LC_ALL"] = _environment("LC_ALL"),
                ["LC_PAPER"] = _environment("LC_PAPER"),
                ["LANG"] = _environment("LANG"),
                ["PATH"] = _environment("PATH"),
            };
            var asked = new SystemProcessRunner(env).Run(locale, ["-k", "LC_PAPER"], AskTimeout);
            var height = Regex.Match(asked.StdOut, @"(?m)^height=(\d+)");
            if (asked.Succeeded && height.Success)
                return height.Groups[1].Value == "279" ? (PaperSize.Letter, "locale paper height 279") : (PaperSize.A4, "locale paper height " + height.Groups[1].Value);
        }
        return (PaperSize.A4, "no paper size found; A4");
    }

    private string MakePrivateFolder()
    {
        var folder = Path.Combine(_tempRoot, "crayonbox-print-" + Guid.NewGuid().ToString("N")[..12]);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    private ProcessResult Ask(string program, IReadOnlyList<string> arguments) => Run(program, arguments, AskTimeout);

    // Asked in the C locale so the answers parse; PATH as given, so the programs' own helpers match.
    private ProcessResult Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout) =>
        new SystemProcessRunner(new Dictionary<string, string?> { ["LC_ALL"] = "C", ["LANG"] = "C", ["PATH"] = _environment("PATH") })
            .Run(program, arguments, timeout);

    private static IEnumerable<string> Lines(string text) =>
        text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    // A CUPS destination or media name: printable, no spaces, not an option.
    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 127 && name[0] != '-' && !name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '#');

    private static string Said(ProcessResult r) =>
        !r.Started ? r.Error : r.TimedOut ? "no answer" : $"code {r.ExitCode}, \"{(r.StdOut + " " + r.StdErr).Trim()}\"";

    [GeneratedRegex(@"request id is (\S+)")]
    private static partial Regex RequestId();

    [GeneratedRegex(@"\s{2,}")]
    private static partial Regex MultipleSpaces();
}
