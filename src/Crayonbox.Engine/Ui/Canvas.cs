using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// The root of a UI tree. Its rectangle covers the screen in reference units: the screen is scaled so
/// that a 1280 x 800 layout fits, matching width and height halfway (logarithmically), as phones and
/// desktop windows of any shape need.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 800);

    /// <summary>0 matches width, 1 matches height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Higher draws on top and receives pointer events first.</summary>
    public int SortOrder { get; set; }

    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform Rect { get; private set; } = null!;

    protected internal override void Awake()
    {
        Rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        Layout();
        Game.Ui.Register(this);
    }

    protected internal override void OnDestroy() => Game.Ui.Unregister(this);

    internal void Layout()
    {
        var screen = Game.Screen;
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        var logW = MathF.Log2(w / ReferenceResolution.X);
        var logH = MathF.Log2(h / ReferenceResolution.Y);
        var scale = MathF.Pow(2, logW + (logH - logW) * MatchWidthOrHeight);
        if (scale <= 0 || float.IsNaN(scale)) scale = 1;
        ScaleFactor = scale;
        var size = new Vector2(w / scale, h / scale);
        if (Rect.SizeDelta != size || Rect.LocalScale.X != scale || Rect.AnchoredPosition != new Vector2(w / 2f, h / 2f))
        {
            Rect.Pivot = new Vector2(0.5f, 0.5f);
            Rect.SizeDelta = size;
            Rect.LocalScale = new Vector3(scale, scale, 1);
            Rect.AnchoredPosition = new Vector2(w / 2f, h / 2f);
        }
    }

    /// <summary>Converts a screen point into the canvas's reference units (origin at the canvas centre).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => Rect.ScreenToLocal(screen);
}
