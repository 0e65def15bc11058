using System.Numerics;

namespace Crayonbox.Engine.Input;

/// <summary>The raw input of one frame, as a source reports it.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in screen pixels, y up.</summary>
    public Vector2 Pointer;
    public bool Left, Right, Middle;
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float Wheel;
    /// <summary>Real touch points, when the window gets them (screen pixels, y up).</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();
    public readonly HashSet<Key> KeysDown = new();
    public bool CloseRequested;
    /// <summary>Paths of the files dropped on the window this frame.</summary>
    public readonly List<string> DroppedFiles = new();
    /// <summary>
    /// The presses and releases since the last poll, in the order they came. A source that reports
    /// none leaves it empty, and the states above are all there is; one that does also reports the
    /// states as they are now, after the last event.
    /// </summary>
    public readonly List<InputEvent> Events = new();

    public void Reset()
    {
        Events.Clear();
        Wheel = 0;
        Touches.Clear();
        DroppedFiles.Clear();
        CloseRequested = false;
    }
}

/// <summary>Where input comes from: the window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills the frame with the state of the pointer, wheel, touches and keys.</summary>
    void Poll(InputFrame frame);
}
