using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Tests.Access;

/// <summary>A child at the keyboard: Tab to a control, and the arrow keys' cursor steered to a point.</summary>
internal static class Keys
{
    /// <summary>Tabs until the ring is on the first stop that passes the test; fails after a round with none.</summary>
    public static SceneObject TabTo(GameDriver d, Func<SceneObject, bool> which, string what)
    {
        for (var i = 0; i < 60; i++)
        {
            d.PressKey(Key.Tab);
            if (d.Game.Ui.Focus.Current is { } c && which(c)) return c;
        }
        throw new InvalidOperationException($"Tab never reached {what}");
    }

    public static bool Inside(SceneObject o, string name)
    {
        for (var s = o; s != null; s = s.Parent) if (s.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Steers the key cursor to a screen point: a held key for the long way (it speeds up), single
    /// presses at the end; returns where the cursor stopped, within half a step of the point.
    /// </summary>
    public static Vector2 CursorTo(GameDriver d, Vector2 target)
    {
        var c = d.Game.Input.KeyCursor;
        if (!c.Engaged) d.PressKey(Key.Right);
        Assert.True(c.Engaged, "the arrow keys did not take the cursor");
        for (var axis = 0; axis < 2; axis++)
        {
            float Left() => axis == 0 ? target.X - c.Position.X : target.Y - c.Position.Y;
            Key KeyFor(float left) => axis == 0 ? (left > 0 ? Key.Right : Key.Left) : (left > 0 ? Key.Up : Key.Down);
            var step = c.Step * c.Scale;
            for (var guard = 0; guard < 300 && MathF.Abs(Left()) > step / 2 + 0.01f; guard++)
            {
                var left = Left();
                var key = KeyFor(left);
                if (MathF.Abs(left) > 60 * c.Scale)
                {
                    d.Input.KeyDown(key);
                    for (var f = 0; f < 600 && MathF.Abs(Left()) > 40 * c.Scale && MathF.Sign(Left()) == MathF.Sign(left); f++) d.Step();
                    d.Input.KeyUp(key);
                    d.Step();
                }
                else d.PressKey(key);
            }
        }
        return c.Position;
    }
}
