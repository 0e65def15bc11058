namespace Crayonbox.Engine.Os;

/// <summary>Picks the stop signals of the system the app runs on, once at start.</summary>
public static class StopSignals
{
    public static IStopSignals ForThisComputer() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? new PosixStopSignals() : new NoStopSignals();
}
