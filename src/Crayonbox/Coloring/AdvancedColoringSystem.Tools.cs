/*
 * Switches the active tool and color of the coloring canvas by writing each choice to two places:
 * fields that the rest of the controller reads, and shader properties on the coloring material
 * that the next fill or dab is drawn with. The setters put nothing on the paint layer themselves.
 * Picking a plain color also stores a base color, and the two shade handlers derive the current
 * color from it through ApplyShade. Sliders and materials may be null, in which case their part is
 * skipped.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

// The entry points the tool and color buttons call.
public sealed partial class AdvancedColoringSystem
{
    /// <summary>
    /// Start-up calls this with Fill and radii 10 and 20, after the materials are made, because a
    /// shader property set while ColoringMaterial is null is lost.
    /// </summary>
    public void setTool(DrawingTools _drawingTool, Sprite? handleIcon, Texture? _drawTexture, float _pointSpacing,
        float _minDrawRadius, float _maxDrawRadius, bool _activeRotaion, float _alpha)
    {
        // With a null icon the handle keeps its present sprite.
        if (handleIcon != null && drawSizeSlider?.TargetGraphic is Image handle) handle.Sprite = handleIcon;
        activeRotation = _activeRotaion;
        drawingTool = _drawingTool;
        pointSpacing = _pointSpacing;
        alpha = _alpha;
        var brush = _drawingTool != DrawingTools.Fill;
        drawSizeSlider?.SceneObject.SetActive(brush);
        // A drag or pinch may move the view only under the fill tool; with a brush or eraser the
        // same drag has to draw.
        coloringCanvas?.enableDragTranslate(!brush);
        coloringCanvas?.enablePinchScale(!brush);
        if (drawSizeSlider != null)
        {
            drawSizeSlider.MinValue = _minDrawRadius;
            drawSizeSlider.MaxValue = _maxDrawRadius;
            // Each tool change resets the size to the middle of the new range, so radii 10 and 20
            // give 15.
            drawSizeSlider.Value = (_minDrawRadius + _maxDrawRadius) / 2;
            drawSize = drawSizeSlider.Value;
        }
        else drawSize = (_minDrawRadius + _maxDrawRadius) / 2;
        ColoringMaterial?.SetTexture("_DrawingTex", _drawTexture);
        ColoringMaterial?.SetFloat("_DrawingTool", (float)_drawingTool);
    }

    /// <summary>A plain color (also the glitter and effect kinds, which start from one color).</summary>
    public void setColor(Color color, ColorTypes _colorType)
    {
        Play(SoundType.OnClickTool);
        if (colorValueSlider != null)
        {
            colorValueSlider.SceneObject.SetActive(true);
            if (colorValueSlider.TargetGraphic != null) colorValueSlider.TargetGraphic.Color = color;
            // 0.5 is the slider position that stands for the unshaded color, and it is set
            // silently so that no shade handler runs halfway through this change.
            colorValueSlider.SetValueWithoutNotify(0.5f);
        }
        simpleColor = baseColor = color;
        sliderColorBackgroundMaterial?.SetColor("_BaseColor", baseColor);
        colorType = _colorType;
        ColoringMaterial?.SetFloat("_ColorType", (float)colorType);
        ColoringMaterial?.SetColor("_SimpleColor", simpleColor);
    }

    /// <summary>
    /// Hides the shade slider, since a pattern has no single color to shade; simpleColor and
    /// baseColor keep their earlier values.
    /// </summary>
    public void setColor(Texture patternTexture, ColorTypes _colorType)
    {
        Play(SoundType.OnClickTool);
        colorValueSlider?.SceneObject.SetActive(false);
        colorType = _colorType;
        ColoringMaterial?.SetFloat("_ColorType", (float)colorType);
        ColoringMaterial?.SetTexture("_PatternTex", patternTexture);
    }

    /// <summary>
    /// The third color goes only to the material, and is uploaded even when UseThreeColors is
    /// false; that flag is passed as 1 or 0.
    /// </summary>
    public void setColor(Color color1, Color color2, Color color3, ColorTypes _colorType, bool UseThreeColors)
    {
        Play(SoundType.OnClickTool);
        gradient1 = color1;
        gradient2 = color2;
        colorValueSlider?.SceneObject.SetActive(false);
        colorType = _colorType;
        ColoringMaterial?.SetFloat("_ColorType", (float)colorType);
        ColoringMaterial?.SetColor("_GradientColor1", gradient1);
        ColoringMaterial?.SetColor("_GradientColor2", gradient2);
        ColoringMaterial?.SetColor("_GradientColor3", color3);
        ColoringMaterial?.SetFloat("_UseThreeColors", UseThreeColors ? 1 : 0);
    }

    public void setSimpleColorEffectTexture(Texture texture)
    {
        Play(SoundType.OnClickTool);
        simpleColorEffectMaterial?.SetTexture("_EffectTex", texture);
        ColoringMaterial?.SetTexture("_EffectTex", texture);
    }

    /// <summary>
    /// Shares the _EffectTex slot of ColoringMaterial with setSimpleColorEffectTexture, so the
    /// later call wins there.
    /// </summary>
    public void setGradientEffectTexture(Texture texture)
    {
        Play(SoundType.OnClickTool);
        gradientEffectEffectMaterial?.SetTexture("_EffectTex", texture);
        ColoringMaterial?.SetTexture("_EffectTex", texture);
    }

    public void OnValueSizeDrawChange(float value) => drawSize = value;

    /// <summary>Shade slider: a quarter of the color at 0, the color at 0.5, three quarters towards white at 1.</summary>
    public void OnValueColorChange(float x)
    {
        // Starts from baseColor rather than the current shade, so repeated slider moves do not add
        // up.
        var b = baseColor;
        Color c;
        if (x <= 0.5f)
        {
            // t runs from 0 to 1 over the lower half: a channel of 0.8 gives 0.2 at x = 0, 0.5 at
            // 0.25 and 0.8 at 0.5.
            var t = Math.Clamp(2 * x, 0f, 1f);
            c = new Color(Shade(b.R, t), Shade(b.G, t), Shade(b.B, t), 1);
            static float Shade(float v, float t) => 0.25f * v + t * (v - 0.25f * v);
        }
        else
        {
            // The upper half restarts t at 0, so both halves meet at the base color: a channel of
            // 0.2 gives 0.5 at x = 0.75 and 0.8 at 1.
            var t = Math.Clamp(2 * (x - 0.5f), 0f, 1f);
            c = new Color(b.R + t * 0.75f * (1 - b.R), b.G + t * 0.75f * (1 - b.G), b.B + t * 0.75f * (1 - b.B), 1);
        }
        ApplyShade(c);
    }

    /// <summary>Shade slider, full range: black at 0, the color at 0.5, white at 1.</summary>
    public void OnValueColorChange2(float sliderValue)
    {
        var b = baseColor;
        Color c;
        if (sliderValue < 0.5f)
        {
            var t = Math.Clamp(2 * sliderValue, 0f, 1f);
            c = new Color(t * b.R, t * b.G, t * b.B, 1);
        }
        else if (sliderValue > 0.5f)
        {
            var t = Math.Clamp(2 * (sliderValue - 0.5f), 0f, 1f);
            c = new Color(b.R + t * (1 - b.R), b.G + t * (1 - b.G), b.B + t * (1 - b.B), 1);
        }
        else c = b with { A = 1 };
        ApplyShade(c);
    }

    /// <summary>
    /// Leaves baseColor alone, as the next slider move needs it.
    /// </summary>
    private void ApplyShade(Color c)
    {
        simpleColor = c;
        ColoringMaterial?.SetColor("_SimpleColor", simpleColor);
        if (colorValueSlider?.HandleRect?.SceneObject.GetComponent<Image>() is { } img) img.Color = c;
    }
}
