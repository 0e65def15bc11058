using Crayonbox.Engine.Core;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Marks an object for keyboard focus where being a control does not say enough: a stop that is
/// no button (a picture to draw on, whose arrow keys and Space drive the key cursor), or a control
/// Tab should pass by.
/// </summary>
public sealed class Focusable : Component
{
    /// <summary>Tab passes this object and everything inside it.</summary>
    public bool Skip { get; set; }

    /// <summary>
    /// A drawing area: while it is in front and focus is on it (or shown nowhere), the arrow keys
    /// move the key cursor over it and Space presses there.
    /// </summary>
    public bool DrawingArea { get; set; }

    /// <summary>What Enter does on this stop when it is no control (none: nothing).</summary>
    public Action? OnPress { get; set; }
}
