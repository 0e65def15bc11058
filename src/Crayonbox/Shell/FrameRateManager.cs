using Crayonbox.Engine.Core;

namespace Crayonbox.Shell;

/// <summary>Fixes the frame rate when it starts: no vertical sync, a steady target rate.</summary>
public sealed class FrameRateManager : Component
{
    public int targetFrameRate = 60;

    protected override void Awake()
    {
        Game.VSyncCount = 0;
        Game.TargetFrameRate = targetFrameRate;
    }
}
