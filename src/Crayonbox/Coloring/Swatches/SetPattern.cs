using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>A pattern swatch: shows its texture and, when tapped, makes the next fill tile it.</summary>
public sealed class SetPattern : Component, IPointerClickHandler
{
    public Texture? patternTexture;
    /// <summary>Shows the pattern; without one, a raw image on the swatch itself does.</summary>
    public RawImage? imagePattern;
    public ColorTypes colorType = ColorTypes.Patterne;
    public AdvancedColoringSystem? coloring;

    public void SetPatternTexture(Texture texture)
    {
        patternTexture = texture;
        var image = imagePattern ?? GetComponent<RawImage>();
        if (image != null) image.Texture = texture;
    }

    public void OnPointerClick(PointerEventData e) => Apply();

    public void Apply()
    {
        if (patternTexture == null)
        {
            Log.Warning($"[SetPattern] {Name} has no pattern texture; the current color stays.");
            return;
        }
        if (coloring == null)
        {
            Log.Warning($"[SetPattern] {Name} is not connected to a canvas.");
            return;
        }
        coloring.setColor(patternTexture, colorType);
    }
}
