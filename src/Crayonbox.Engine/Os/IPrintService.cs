using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Os;

/// <summary>The computer's printing: which printer and paper there are, and printing one picture on one page.</summary>
public interface IPrintService
{
    /// <summary>
    /// The printer and paper a print would use, or (as <paramref name="problem"/>) why there is none.
    /// Blocks while it asks the print system: call it off the main thread.
    /// </summary>
    bool TryFindPrinter(out PrinterChoice choice, out PrintOutcome problem);

    /// <summary>
    /// Prints <paramref name="picture"/> alone on one page of the printer's paper, centred and scaled to
    /// fit within a margin, on white. <paramref name="title"/> names the job in the printer's queue.
    /// Blocks until the print system answers: call it off the main thread.
    /// </summary>
    PrintOutcome Print(DecodedImage picture, string title);

    /// <summary>
    /// Why this computer cannot print with the app at all (printing has no form on this system yet),
    /// as a sentence for the grown-ups; null where printing can work. A missing printer is not such a
    /// reason: it is found out when a print is tried. Cheap enough for the main thread.
    /// </summary>
    string? UnavailableReason => null;
}
