using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

/// <summary>
/// The small burst where a finger lifts: its dots fly out from the centre and fade. Showing the
/// object plays it anew; each dot takes a color between the two the canvas gives.
/// </summary>
public sealed class ClickBurst : Component
{
    public List<Image> dots = new();
    public float radius = 70f;
    public float duration = 0.45f;
    public Color colorA = Color.White;
    public Color colorB = Color.White;

    /// <summary>The zoomed view the burst sits in; its zoom is undone so the dots keep their size on screen.</summary>
    public RectTransform? zoomedView;

    private static readonly Random Blend = new();

    public void SetColors(Color a, Color b)
    {
        colorA = a;
        colorB = b;
    }

    protected override void OnEnable()
    {
        KeepScreenSize();
        for (var i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            Game.Tweens.KillTarget(dot);
            Game.Tweens.KillTarget(dot.RectTransform);
            dot.Color = Color.Lerp(colorA, colorB, (float)Blend.NextDouble()).WithAlpha(colorA.A <= 0 ? 1 : colorA.A);
            dot.RectTransform.AnchoredPosition = Vector2.Zero;
            var angle = i * 2 * MathF.PI / dots.Count;
            dot.RectTransform.TweenAnchoredPosition(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, duration);
            dot.TweenAlpha(0, duration);
        }
    }

    protected override void LateUpdate() => KeepScreenSize();

    private void KeepScreenSize()
    {
        if (zoomedView == null || GetComponent<RectTransform>() is not { } rt) return;
        var z = zoomedView.LocalScale;
        if (z.X == 0 || z.Y == 0) return;
        var unzoom = new System.Numerics.Vector3(1 / z.X, 1 / z.Y, 1);
        if (rt.LocalScale != unzoom) rt.LocalScale = unzoom;
    }

    protected override void OnDisable()
    {
        foreach (var dot in dots)
        {
            Game.Tweens.KillTarget(dot);
            Game.Tweens.KillTarget(dot.RectTransform);
        }
    }
}
