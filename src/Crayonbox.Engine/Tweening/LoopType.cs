namespace Crayonbox.Engine.Tweening;

/// <summary>How a looping tween goes round again.</summary>
public enum LoopType
{
    /// <summary>Every loop jumps back to the start and plays forward again.</summary>
    Restart = 0,
    /// <summary>Odd loops play backwards, so an even loop count ends where it began.</summary>
    Yoyo,
    /// <summary>Every loop carries on from where the last one ended, adding the same change again.</summary>
    Incremental,
}
