namespace Crayonbox.Engine.Tweening;

/// <summary>How an angle tween gets from its start angle to its end angle (degrees).</summary>
public enum RotateMode
{
    /// <summary>Turns the short way round (at most 180° per axis): 350° → 10° passes through 360°.</summary>
    Shortest = 0,
    /// <summary>Travels the plain numeric difference, so a change of 360° or more makes whole turns.</summary>
    Literal,
}
