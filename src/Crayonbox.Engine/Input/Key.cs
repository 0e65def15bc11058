/*
 * Names the keys an input source reports as held, which the input state compares between frames to
 * find new presses.
 */
namespace Crayonbox.Engine.Input;

/// <summary>The keys the app reacts to.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Delete, Tab, Left, Right, Up, Down,
    LeftControl, RightControl, LeftShift, RightShift, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Plus, Minus,
}
