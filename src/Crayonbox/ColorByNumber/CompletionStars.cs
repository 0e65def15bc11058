using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;

namespace Crayonbox.ColorByNumber;

/// <summary>The celebration around a finished picture: stars pop out one after another, turn and settle.</summary>
public sealed class CompletionStars : Component
{
    public List<RectTransform> stars = new();

    /// <summary>Runs the celebration from the start.</summary>
    public void Play()
    {
        // Calm motion: the stars are simply there, at their size and upright.
        var calm = Crayonbox.Ui.Motion.Calm(Game);
        for (var i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            Game.Tweens.KillTarget(star);
            if (calm)
            {
                star.LocalScale = Vector3.One;
                star.Rotation = 0;
                continue;
            }
            star.LocalScale = new Vector3(0, 0, 1);
            star.Rotation = -90;
            star.TweenScale(1f, 0.6f).SetEase(Ease.OutBack).SetDelay(0.2f + 0.08f * i);
            star.TweenRotation(0, 0.9f).SetEase(Ease.OutQuad).SetDelay(0.2f + 0.08f * i);
        }
    }
}
