using System.Numerics;

namespace Crayonbox.Engine.Input;

/// <summary>
/// A pointer moved with the arrow keys, for children who cannot use a mouse: one press moves it a
/// small step, a held key glides faster the longer it is held, and Space holds its button. While it
/// leads, the input state reads it in place of the mouse, so whatever follows the pointer (a fill,
/// a brush stroke, a tap on a region) sees an ordinary finger. Moving the mouse hands the pointer back.
/// </summary>
public sealed class KeyCursor
{
    private Vector2 _lastReal = new(float.NaN);
    private float _held;

    /// <summary>Whether the keys may move the pointer this frame (the UI sets it: a drawing area is in front and wants them).</summary>
    public bool Enabled { get; set; }

    /// <summary>Where the pointer may go, in screen pixels (y up); empty for the whole window.</summary>
    public Basics.Rect Area { get; set; }

    /// <summary>Screen pixels per reference pixel, so steps keep their size in a bigger window.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>A single press's step, in reference pixels.</summary>
    public float Step { get; set; } = 6f;

    /// <summary>Speed while held, in reference pixels a second, at first and after <see cref="RampSeconds"/>.</summary>
    public float StartSpeed { get; set; } = 120f;
    public float TopSpeed { get; set; } = 720f;
    public float RampSeconds { get; set; } = 1f;

    public Vector2 Position { get; private set; }

    /// <summary>True while the keys lead the pointer (from their first use until the mouse moves).</summary>
    public bool Engaged { get; private set; }

    /// <summary>Space holds the pointer's button.</summary>
    public bool Down { get; private set; }

    internal void Apply(InputState input, InputFrame frame, float dt)
    {
        var real = frame.Pointer;
        var mouseMoved = !float.IsNaN(_lastReal.X) && real != _lastReal;
        _lastReal = real;
        if (mouseMoved || frame.Left || frame.Touches.Count > 0)
        {
            Engaged = false;
            Down = false;
        }
        if (!Enabled)
        {
            Engaged = false;
            Down = false;
            _held = 0;
            return;
        }
        var dir = new Vector2(
            (input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.Left) ? 1 : 0),
            (input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.Down) ? 1 : 0));
        var newPress = input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down);
        var space = input.GetKey(Key.Space);
        if (dir != Vector2.Zero || space)
        {
            if (!Engaged)
            {
                Engaged = true;
                // The keys pick up where the mouse left the pointer, or in the middle of the area.
                Position = Inside(real) ? real : Centre();
            }
        }
        if (!Engaged) return;
        if (dir == Vector2.Zero) _held = 0;
        else if (newPress)
        {
            _held = 0;
            Position += dir * Step * Scale;
        }
        else
        {
            _held += dt;
            var ramp = Math.Clamp(_held / Math.Max(1e-3f, RampSeconds), 0f, 1f);
            var speed = StartSpeed + (TopSpeed - StartSpeed) * ramp;
            Position += dir * speed * Scale * dt;
        }
        Position = Clamp(Position);
        Down = space;
        frame.Pointer = Position;
        frame.Left |= Down;
    }

    private bool Inside(Vector2 p) => Area.Width <= 0 || Area.Contains(p);

    private Vector2 Centre() => Area.Width <= 0 ? Position : Area.Center;

    private Vector2 Clamp(Vector2 p) =>
        Area.Width <= 0 ? p : new Vector2(Math.Clamp(p.X, Area.X, Area.XMax - 1), Math.Clamp(p.Y, Area.Y, Area.YMax - 1));
}
