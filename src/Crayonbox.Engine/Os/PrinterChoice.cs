namespace Crayonbox.Engine.Os;

/// <summary>The printer a job goes to and the paper it holds, with how each was found (for the log).</summary>
public sealed record PrinterChoice(string Printer, PaperSize Paper, string PrinterFrom, string PaperFrom);
