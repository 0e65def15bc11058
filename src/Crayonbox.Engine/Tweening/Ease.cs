namespace Crayonbox.Engine.Tweening;

/// <summary>
/// The easing curves a tween can follow. The curves are the classic Penner set; <see cref="Default"/> is what a
/// tween gets when nobody chose one.
/// </summary>
public enum Ease
{
    /// <summary>
    /// Stands for <see cref="OutQuad"/>. A tween without an explicit ease starts briskly and settles gently, which
    /// reads as responsive for the small UI moves (zoom, re-centring, progress bars) that never name an ease.
    /// Sequences are the exception: their own timeline defaults to <see cref="Linear"/> so the steps inside keep
    /// their timing.
    /// </summary>
    Default = 0,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InElastic,
    OutElastic,
}
