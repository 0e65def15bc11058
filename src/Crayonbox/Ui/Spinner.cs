using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Ui;

/// <summary>Turns its rectangle steadily, whatever the time scale (loading indicators).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = -300f;

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.Rotation = (rt.Rotation + degreesPerSecond * Game.Clock.UnscaledDeltaTime) % 360f;
        Game.RequestFrame();
    }
}
