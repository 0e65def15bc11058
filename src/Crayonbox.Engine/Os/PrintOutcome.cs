namespace Crayonbox.Engine.Os;

/// <summary>
/// The answer to a print: queued with the job's id, or why not, in words a grown-up can act on
/// (<see cref="Detail"/>: the print system's own error text when it gave one).
/// </summary>
public sealed record PrintOutcome(PrintStatus Status, string Detail, string JobId = "", string Printer = "", PaperSize? Paper = null)
{
    public bool IsQueued => Status == PrintStatus.Queued;

    /// <summary>True when nothing could be tried because this computer cannot print at all.</summary>
    public bool IsUnavailable => Status is PrintStatus.NoPrintService or PrintStatus.NoScheduler or PrintStatus.NoPrinter;

    public static PrintOutcome Queued(string jobId, string printer, PaperSize paper) => new(PrintStatus.Queued, "", jobId, printer, paper);
    public static PrintOutcome Failed(string detail, string printer = "", PaperSize? paper = null) => new(PrintStatus.Failed, detail, "", printer, paper);
}
