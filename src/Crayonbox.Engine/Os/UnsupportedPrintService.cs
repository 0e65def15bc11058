using Crayonbox.Engine.Graphics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Engine.Os;

/// <summary>Where the app has no way to print yet: every ask answers that, in words a grown-up can read.</summary>
public sealed class UnsupportedPrintService(string systemName) : IPrintService
{
    public string? UnavailableReason => _("Crayonbox cannot print on {system} yet.", ("system", systemName));

    public bool TryFindPrinter(out PrinterChoice choice, out PrintOutcome problem)
    {
        choice = null!;
        problem = new PrintOutcome(PrintStatus.NoPrintService, UnavailableReason!);
        return false;
    }

    public PrintOutcome Print(DecodedImage picture, string title) => new(PrintStatus.NoPrintService, UnavailableReason!);
}

/// <summary>Picks the print service this computer has: CUPS on Linux and macOS, none yet on Windows.</summary>
public static class DesktopPrinting
{
    public static IPrintService ForThisComputer() =>
        OperatingSystem.IsWindows() ? new UnsupportedPrintService("Windows") : new CupsPrintService();
}
