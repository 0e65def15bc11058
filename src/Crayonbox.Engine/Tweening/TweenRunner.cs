namespace Crayonbox.Engine.Tweening;

// Placeholder until the tween library lands.
public sealed class TweenRunner
{
    public void Update(float deltaTime, float unscaledDeltaTime) { }
    public void KillTarget(object target, bool complete = false) { }
}
