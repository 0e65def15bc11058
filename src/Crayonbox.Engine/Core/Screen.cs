namespace Crayonbox.Engine.Core;

/// <summary>The window as the app sees it: its size in pixels and its safe area (origin bottom-left).</summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 800;

    /// <summary>The part of the screen free of notches and system bars; on a desktop, the whole window.</summary>
    public Basics.Rect SafeArea => SafeAreaOverride ?? new Basics.Rect(0, 0, Width, Height);

    /// <summary>Lets tests and scripts simulate a device with insets.</summary>
    public Basics.Rect? SafeAreaOverride { get; set; }

    public bool FullScreen { get; internal set; }
}
