using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// The shade slider at the right of the coloring scene: darker at the bottom, lighter at the top, its
/// track painted with the shades of the chosen plain color. Shown while a plain color is chosen.
/// </summary>
public static class ShadeSlider
{
    public static Slider Build(UiKit kit, SceneObject parent, SwatchMaterials materials, AdvancedColoringSystem system)
    {
        var o = parent.CreateChild("Shade Slider");
        UiKit.Rect(o).Place(new Vector2(1, 1), new Vector2(56, GamePlayLayout.SliderHeight), new Vector2(-140, -GamePlayLayout.SliderTop), new Vector2(1, 1));
        var track = kit.Box(o, "Track", Color.White, kit.Sprites.Track);
        track.RectTransform.Fill(10, -6, 10, -6);
        var ramp = materials.Make("UI_ShadeRamp");
        if (ramp != null)
        {
            ramp.SetFloat("_RampType", 0);
            ramp.SetColor("_BaseColor", system.baseColor);
            track.Material = ramp;
        }

        var handle = ToolColumn.Handle(kit, o, system.baseColor);
        var ring = kit.Box(handle.SceneObject, "Ring", Color.White, kit.Sprites.Ring);
        ring.RectTransform.Fill();
        ring.RaycastTarget = false;

        var slider = o.AddComponent<Slider>(s =>
        {
            s.Vertical = true;
            s.HandleRect = handle.RectTransform;
            s.TargetGraphic = handle;
        });
        slider.SetValueWithoutNotify(0.5f);
        slider.OnValueChanged.AddListener(system.OnValueColorChange);
        system.colorValueSlider = slider;
        system.sliderColorBackgroundMaterial = ramp;
        return slider;
    }
}
