using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tweening;

/// <summary>
/// The fluent settings of every tween. They return the tween as its own type, so
/// <c>Tween.To(...).SetEase(Ease.OutBack).SetDelay(0.2f)</c> stays a <see cref="ValueTween{T}"/> and
/// <c>new Sequence().SetLoops(2, LoopType.Yoyo).Append(...)</c> stays a <see cref="Sequence"/>.
/// Setting a callback again replaces the earlier one.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>A curve of your own: progress 0…1 in, eased progress out (the ends are pinned to 0 and 1).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        if (curve == null) Log.Warning($"{tween.Describe()}: SetEase without a curve; keeping {tween.Ease}");
        else tween.CustomEase = curve;
        return tween;
    }

    /// <summary>Waits this long before starting (and before taking its start value). Only counts before it starts.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning($"{tween.Describe()}: delay of {seconds} s ignored");
            return tween;
        }
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: for ever) going round as <paramref name="type"/> says.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1)
        {
            Log.Warning($"{tween.Describe()}: {loops} loops is not a loop count; playing once");
            loops = 1;
        }
        if (loops < 0 && tween.IsNested)
        {
            Log.Warning($"{tween.Describe()}: a tween inside a sequence cannot loop for ever; playing once");
            loops = 1;
        }
        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>With true the tween moves with the unscaled frame time (it keeps going while the game is paused).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween.IsUnscaled = unscaledTime;
        return tween;
    }

    /// <summary>Marks the tween a decoration the frame loop may draw at a lower rate (see <see cref="Tween.IsAmbient"/>).</summary>
    public static T SetAmbient<T>(this T tween, bool ambient = true) where T : Tween
    {
        tween.IsAmbient = ambient;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.ApplyRelative(relative);
        return tween;
    }

    /// <summary>
    /// Plays from the given value to the current one instead: the value jumps to the given value now and the
    /// tween brings it back. With <paramref name="relative"/> the given value is an offset from the current one.
    /// </summary>
    public static T From<T>(this T tween, bool relative = false) where T : Tween
    {
        tween.ApplyFrom(relative);
        return tween;
    }

    /// <summary>When the delay is over and the tween takes its start value.</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween => With(tween, Tween.TweenCallback.Start, action);

    /// <summary>After every frame that moved it.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween => With(tween, Tween.TweenCallback.Update, action);

    /// <summary>At the end of each loop (also the last one).</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween => With(tween, Tween.TweenCallback.StepComplete, action);

    /// <summary>When it reaches its end, or is killed with completion.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween => With(tween, Tween.TweenCallback.Complete, action);

    /// <summary>When it dies for any reason: finished, killed, stopped by an error.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween => With(tween, Tween.TweenCallback.Kill, action);

    private static T With<T>(T tween, Tween.TweenCallback which, Action? action) where T : Tween
    {
        tween.SetCallback(which, action);
        return tween;
    }
}
