/*
 * Eases one 0..1 value toward the toggle's state each update and derives both knob position and
 * track color from it, requesting frames only until it settles.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui;

/// <summary>The look of an on/off switch: the knob slides and the track turns green when on.</summary>
public sealed class SwitchView : Component
{
    public Toggle? toggle;
    public Image? track;
    public RectTransform? knob;
    public Color onColor = Theme.Leaf;
    public Color offColor = new(0.8f, 0.82f, 0.86f);
    public float travel = 40;

    /// <summary>
    /// Negative until the first working update, which jumps straight to the toggle's state.
    /// </summary>
    private float _t = -1;

    protected override void Update()
    {
        if (toggle == null || knob == null) return;
        var target = toggle.IsOn ? 1f : 0f;
        // A 1/60 s frame covers 0.3 of the remaining gap; the cap at 1 keeps a long frame from
        // overshooting.
        _t = _t < 0 ? target : _t + (target - _t) * Math.Min(1f, Game.Clock.UnscaledDeltaTime * 18f);
        if (MathF.Abs(target - _t) > 0.001f) Game.RequestFrame();
        else _t = target;
        // Centred on the anchor: travel 40 gives -20 when off, 20 when on.
        knob.AnchoredPosition = new Vector2((_t - 0.5f) * travel, 0);
        if (track != null) track.Color = Color.Lerp(offColor, onColor, _t);
    }
}
