using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// The card of effect swatches beside the palette: the plain-color effects while an effect color
/// page is in view, the gradient effects while an effect gradient page is, hidden otherwise. Both
/// rows stay awake (only faded out) so each starts with its first effect chosen.
/// </summary>
public sealed class EffectTray : Component
{
    public const int Columns = 3;
    public const float Cell = 58f, Gap = 5f;

    public CanvasGroup? card;
    public CanvasGroup? simpleRow;
    public CanvasGroup? gradientRow;

    /// <summary>What the row in view was last showing for.</summary>
    public ColorTypes? Showing { get; private set; }

    public void Show(ColorTypes kind)
    {
        var row = kind switch
        {
            ColorTypes.SimpleEffect => simpleRow,
            ColorTypes.GradientEffect => gradientRow,
            _ => null,
        };
        Showing = row == null ? null : kind;
        SetShown(card, row != null);
        SetShown(simpleRow, row == simpleRow && row != null);
        SetShown(gradientRow, row == gradientRow && row != null);
        if (row == null) return;
        // Both rows write the same effect texture of the canvas, so the row coming into view hands
        // its chosen effect over again; otherwise the other row's last choice would paint here.
        var chosen = row.SceneObject.GetComponent<ToggleGroup>()?.ActiveToggle?.SceneObject
                     ?? (row.SceneObject.Children.Count > 0 ? row.SceneObject.Children[0] : null);
        chosen?.GetComponent<EffectSwatch>()?.OnPointerClick(new PointerEventData());
    }

    private static void SetShown(CanvasGroup? g, bool on)
    {
        if (g == null) return;
        g.Alpha = on ? 1 : 0;
        g.BlocksRaycasts = on;
        g.Interactable = on;
    }

    /// <summary>The card at the right of the palette, above the done button.</summary>
    public static EffectTray Build(Game game, UiKit kit, SceneObject parent, PaletteData data, SwatchMaterials materials, AdvancedColoringSystem system)
    {
        var rows = (int)Math.Ceiling(Math.Max(Math.Max(data.SimpleEffects.Count, data.GradientEffects.Count), 1) / (float)Columns);
        var size = new Vector2(Columns * Cell + 16, rows * Cell + 16);
        var o = parent.CreateChild("Effects");
        UiKit.Rect(o).Place(new Vector2(1, 0), size, new Vector2(-20, GamePlayLayout.CardBottom), new Vector2(1, 0));
        var back = kit.Box(o, "Effects Background", new Color(1, 1, 1, 0.85f), kit.Sprites.RoundedRect, sliced: true);
        back.RectTransform.Fill();
        back.RaycastTarget = false;
        var card = o.AddComponent<CanvasGroup>();

        var simple = Row(game, kit, o, "Simple Effects", data.SimpleEffects, materials, gradient: false, system);
        var gradient = Row(game, kit, o, "Gradient Effects", data.GradientEffects, materials, gradient: true, system);
        var tray = o.AddComponent<EffectTray>(t => { t.card = card; t.simpleRow = simple; t.gradientRow = gradient; });
        tray.Show(ColorTypes.Simple);
        return tray;
    }

    private static CanvasGroup Row(Game game, UiKit kit, SceneObject parent, string name, List<string> paths, SwatchMaterials materials,
        bool gradient, AdvancedColoringSystem system)
    {
        var row = parent.CreateChild(name);
        UiKit.Rect(row).Fill(8, 8, 8, 8);
        var group = row.AddComponent<ToggleGroup>();
        var i = 0;
        foreach (var path in paths)
        {
            var texture = game.Textures.LoadNow(path, sceneOnly: true);
            if (texture == null)
            {
                Log.Warning("EffectTray: effect " + path + " is missing");
                continue;
            }
            var (ring, toggle) = PalettePages.MakeCell(kit, row, "Effect_" + Path.GetFileName(path),
                new Vector2(i % Columns * Cell, -(i / Columns) * Cell), Cell, group, kit.Sprites.Circle);
            var face = kit.Box(ring.SceneObject, "Swatch", gradient ? Color.White : Theme.Violet, kit.Sprites.Face);
            face.RectTransform.Fill(Gap, Gap, Gap, Gap);
            face.RaycastTarget = false;
            // The face previews the effect the way the canvas paints it: on a violet, or over a rainbow.
            if (gradient)
            {
                var g = materials.Make("UI_Gradient");
                if (g != null)
                {
                    g.SetColor("_ColorTop", Color.FromHex("#40C4FF"));
                    g.SetColor("_ColorBottom", Color.FromHex("#FF4081"));
                    g.SetColor("_ColorCenter", Color.FromHex("#FFD740"));
                    g.SetFloat("_GradientType", 4);
                    face.Material = g;
                }
                var overlay = kit.Box(face.SceneObject, "Effect", Color.White, kit.Sprites.Face);
                overlay.RectTransform.Fill();
                overlay.RaycastTarget = false;
                overlay.Material = WithEffect(materials.Make("UI_GradientEffect"), texture);
            }
            else face.Material = WithEffect(materials.Make("UI_ColorEffect"), texture);

            EffectSwatch setter = gradient
                ? ring.SceneObject.AddComponent<SetGradientEffect>(s => { s.imageEffect = texture; s.coloring = system; })
                : ring.SceneObject.AddComponent<SetSimpleColorEffect>(s => { s.imageEffect = texture; s.coloring = system; });
            PalettePages.HandOverWhenOn(toggle, setter);
            toggle.SetIsOnWithoutNotify(i == 0);
            if (i == 0) ring.Color = PalettePages.Chosen;
            i++;
        }
        return row.AddComponent<CanvasGroup>();
    }

    private static Material? WithEffect(Material? m, Texture texture)
    {
        m?.SetTexture("_EffectTex", texture);
        return m;
    }
}
