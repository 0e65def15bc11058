using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>Something the canvas draws in a rectangle: image, raw image, label.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>An optional material drawn with (e.g. a gradient swatch shader).</summary>
    public Material? Material { get; set; }

    /// <summary>Drawn before its parent's own graphic (drop shadows).</summary>
    public bool DrawBehindParent { get; set; }

    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Draws in screen space; <paramref name="alpha"/> is the product of the canvas groups above.</summary>
    internal abstract void Draw(UiRenderer r, float alpha);

    /// <summary>Whether a screen point hits this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);
}
