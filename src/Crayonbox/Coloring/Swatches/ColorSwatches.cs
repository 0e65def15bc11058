using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>A plain color swatch: the color of its image is the color it hands to the canvas.</summary>
public sealed class SetColor : Component, IPointerClickHandler
{
    public Image? colorImage;
    public ColorTypes colorType = ColorTypes.Simple;
    public AdvancedColoringSystem? coloring;

    public void Set(Color color)
    {
        if (colorImage != null) colorImage.Color = color;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (colorImage == null || coloring == null)
        {
            Log.Warning($"[SetColor] {Name} has no image or no canvas; the current color stays.");
            return;
        }
        coloring.setColor(colorImage.Color, colorType);
    }
}

/// <summary>A gradient swatch: paints its face with its own gradient and hands both (or three) colors to the canvas.</summary>
public sealed class SetGradient : Component, IPointerClickHandler
{
    public Image? colorImage;
    public ColorTypes colorType = ColorTypes.SimpleGradient;
    public Color color1;
    public Color color2;
    public Color colorCenter = Color.White;
    public bool usThreeColor;
    public AdvancedColoringSystem? coloring;

    // One compiled swatch shader serves every gradient swatch; each keeps its own material.
    private static Shader? s_gradientShader;
    private static bool s_gradientTried;

    public void setMaterial() => SetSimpleGradient(color1, color2, colorCenter);

    public void SetSimpleGradient(Color cc1, Color cc2, Color cc3)
    {
        if (!s_gradientTried)
        {
            s_gradientTried = true;
            s_gradientShader = Shader.Load(AppPaths.AssetsFolder, "UI_Gradient", "gradient swatches show their plain color");
        }
        if (s_gradientShader == null) return;
        var material = new Material(s_gradientShader, "UI/Gradient");
        material.SetColor("_ColorTop", cc1);
        material.SetColor("_ColorBottom", cc2);
        material.SetColor("_ColorCenter", cc3);
        material.SetFloat("_GradientType", usThreeColor ? 4f : 0f);
        if (colorImage != null) colorImage.Material = material;
        color1 = cc1;
        color2 = cc2;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (coloring == null)
        {
            Log.Warning($"[SetGradient] {Name} is not connected to a canvas.");
            return;
        }
        coloring.setColor(color1, color2, colorCenter, colorType, usThreeColor);
    }
}

/// <summary>An effect swatch: hands its effect texture to the canvas; the first of its row is chosen when the scene starts.</summary>
public abstract class EffectSwatch : Component, IPointerClickHandler
{
    public Texture? imageEffect;
    public AdvancedColoringSystem? coloring;

    protected override void Start()
    {
        if (SceneObject.SiblingIndex == 0) Apply();
    }

    public void OnPointerClick(PointerEventData e) => Apply();

    private void Apply()
    {
        if (imageEffect != null && coloring != null) HandOver(coloring, imageEffect);
    }

    protected abstract void HandOver(AdvancedColoringSystem canvas, Texture effect);
}

/// <summary>An effect swatch for plain colors.</summary>
public sealed class SetSimpleColorEffect : EffectSwatch
{
    protected override void HandOver(AdvancedColoringSystem canvas, Texture effect) => canvas.setSimpleColorEffectTexture(effect);
}

/// <summary>An effect swatch for gradients.</summary>
public sealed class SetGradientEffect : EffectSwatch
{
    protected override void HandOver(AdvancedColoringSystem canvas, Texture effect) => canvas.setGradientEffectTexture(effect);
}
