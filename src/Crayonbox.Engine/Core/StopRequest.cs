namespace Crayonbox.Engine.Core;

/// <summary>
/// Why the app is being stopped from outside (a signal, the display going away) and the exit code
/// that says so; the way out is the same as closing the window.
/// </summary>
public sealed record StopRequest(string Cause, int ExitCode);
