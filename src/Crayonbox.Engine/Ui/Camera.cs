using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Graphics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// An orthographic view of a flat world, shown in its own rectangle (it fills its parent). Objects of
/// the world live under <see cref="WorldRoot"/>, placed in world units; the camera keeps that root
/// scaled so <see cref="OrthographicSize"/> world units span half the rectangle's height, centred on
/// <see cref="Position"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Vector3 Position { get; set; } = new(0, 0, -10);
    public float NearClipPlane { get; set; } = 0.3f;

    public RectTransform WorldRoot { get; private set; } = null!;

    private RectTransform Rect => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        var root = SceneObject.CreateChild("World");
        WorldRoot = root.AddComponent<RectTransform>();
        WorldRoot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        Refresh();
    }

    protected internal override void LateUpdate() => Refresh();

    /// <summary>World units per unit of the camera's rectangle.</summary>
    public float PixelsPerUnit => Rect.Rect.Height / Math.Max(1e-4f, 2 * OrthographicSize);

    public float Aspect => Rect.Rect.Width / Math.Max(1e-4f, Rect.Rect.Height);

    /// <summary>Keeps the world mapped onto the rectangle as it changes size.</summary>
    public void Refresh()
    {
        if (WorldRoot == null) return;
        var s = PixelsPerUnit;
        var scale = new Vector3(s, s, 1);
        if (WorldRoot.LocalScale != scale) WorldRoot.LocalScale = scale;
        var offset = new Vector2(-Position.X * s, -Position.Y * s);
        if (WorldRoot.AnchoredPosition != offset) WorldRoot.AnchoredPosition = offset;
    }

    /// <summary>The world point seen at a viewport position (0..1 across each way), at depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var h = 2 * OrthographicSize;
        var w = h * Aspect;
        return new Vector3(Position.X + (viewport.X - 0.5f) * w, Position.Y + (viewport.Y - 0.5f) * h, Position.Z + viewport.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => WorldRoot.LocalToScreen(new Vector2(world.X, world.Y));
}
