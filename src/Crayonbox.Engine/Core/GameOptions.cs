using Crayonbox.Engine.Input;

namespace Crayonbox.Engine.Core;

public sealed class GameOptions
{
    public string Title { get; init; } = "Crayonbox";
    /// <summary>Who the window belongs to, for the desktop's taskbar (claimed before the window opens).</summary>
    public string AppId { get; init; } = Storage.AppPaths.PackageIdentifier;
    /// <summary>PNG files of the window's icon, one per size; none leaves the desktop's default.</summary>
    public IReadOnlyList<string> IconFiles { get; init; } = [];
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;
    /// <summary>No window at all: logic only (scene, task and layout tests).</summary>
    public bool Headless { get; init; }
    /// <summary>A real window that is never shown (the test host).</summary>
    public bool HiddenWindow { get; init; }
    /// <summary>Fixed frame steps instead of the wall clock.</summary>
    public float? ManualStep { get; init; }
    /// <summary>Where input comes from instead of the window.</summary>
    public IInputSource? Input { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>
    /// Keep the window open when the game is disposed and take it over in the next game of this
    /// process (test hosts: every test starts a fresh app, but the native window lives on).
    /// </summary>
    public bool ReuseWindow { get; init; }
    /// <summary>
    /// Told why, when the window library fails inside its own start-up after the display check let
    /// it in; there is no going back from there, so this should end the process (without it the
    /// reason is written to the error output and the process ends with code 3).
    /// </summary>
    public Action<string>? WindowStartFailed { get; init; }
}
