namespace Crayonbox.Engine.Os;

/// <summary>How a print ended.</summary>
public enum PrintStatus
{
    /// <summary>The print system took the job.</summary>
    Queued,
    /// <summary>The print system refused it, or it could not be sent.</summary>
    Failed,
    /// <summary>There is no print service on this computer (no lp).</summary>
    NoPrintService,
    /// <summary>The print service is installed but not running.</summary>
    NoScheduler,
    /// <summary>The print service runs but knows no printer to use.</summary>
    NoPrinter,
}
