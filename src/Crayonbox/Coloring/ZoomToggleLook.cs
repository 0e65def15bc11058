using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

/// <summary>
/// The look of the zoom toggle: its sign shows what the next tap does (zoom out while off, zoom back
/// in while on), and while it is on the button turns white with a colored sign, so its state shows.
/// </summary>
public sealed class ZoomToggleLook : Component
{
    public Image? background;
    public RawImage? icon;
    public Texture? zoomOutIcon;
    public Texture? zoomInIcon;
    public Color offColor = Color.White;
    public Color onColor = Color.White;

    public bool IsOn { get; private set; }

    protected override void Start() => Show(IsOn);

    public void Show(bool on)
    {
        IsOn = on;
        if (background != null) background.Color = on ? onColor : offColor;
        if (icon != null)
        {
            var t = on ? zoomInIcon : zoomOutIcon;
            if (t != null) icon.Texture = t;
            icon.Color = on ? offColor : Color.White;
        }
    }
}
