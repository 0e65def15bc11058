using System.Numerics;

namespace Crayonbox.Engine.Input;

/// <summary>A mouse button, as an <see cref="InputEvent"/> names it.</summary>
public enum PointerButton { None, Left, Right, Middle }

/// <summary>
/// One press or release as the window reported it: a key, or a mouse button with the pointer where it
/// was at that moment (screen pixels, y up).
/// </summary>
public readonly record struct InputEvent(Key Key, PointerButton Button, bool Down, Vector2 Pointer)
{
    public static InputEvent KeyPress(Key k) => new(k, PointerButton.None, true, default);
    public static InputEvent KeyRelease(Key k) => new(k, PointerButton.None, false, default);
    public static InputEvent ButtonPress(PointerButton b, Vector2 at) => new(Key.None, b, true, at);
    public static InputEvent ButtonRelease(PointerButton b, Vector2 at) => new(Key.None, b, false, at);

    public bool IsButton => Button != PointerButton.None;
}
