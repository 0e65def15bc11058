using System.Numerics;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;

namespace Crayonbox.ColorByNumber;

// Color help: with patterns on, each color's button carries its pattern in a small white badge and
// the regions still to paint in the current color are striped with the same pattern.
public sealed partial class ColorByNumberManager
{
    private ColorPatterns? _patterns;

    public const string PatternBadgeName = "Pattern";

    public bool PatternsShown => AccessSettings.ColorPatterns(Game);

    /// <summary>A color's place in the strip (ascending color index), which picks its pattern.</summary>
    public int PlaceOf(int colorIndex)
    {
        var place = 0;
        foreach (var c in colorIndexToColor.Keys)
            if (c < colorIndex) place++;
        return place;
    }

    /// <summary>Puts each button's pattern badge on it, or takes them off when patterns are off.</summary>
    private void DressPatterns()
    {
        var on = PatternsShown;
        foreach (var (c, button) in _buttonByColor)
        {
            if (button.TargetGraphic is not Image face) continue;
            var badge = face.SceneObject.Find(PatternBadgeName);
            if (!on)
            {
                badge?.SetActive(false);
                continue;
            }
            if (badge == null)
            {
                badge = face.SceneObject.CreateChild(PatternBadgeName);
                var rt = badge.AddComponent<RectTransform>();
                rt.Place(new Vector2(1, 1), new Vector2(44), new Vector2(8, 8), new Vector2(1, 1));
                var back = badge.AddComponent<Image>();
                back.Sprite = face.Sprite;
                back.Color = Color.White;
                back.RaycastTarget = false;
                var tile = badge.CreateChild("Tile");
                tile.AddComponent<RectTransform>().Fill(6, 6, 6, 6);
                var raw = tile.AddComponent<RawImage>();
                raw.RaycastTarget = false;
                raw.Color = new Color(0.12f, 0.16f, 0.23f, 1f);
            }
            badge.SetActive(true);
            _patterns ??= new ColorPatterns();
            badge.Find("Tile")!.GetComponent<RawImage>()!.Texture = _patterns.Tile(PlaceOf(c));
        }
    }

    /// <summary>The highlight's stripes: the current color's pattern, or the plain slanted ones.</summary>
    private void ShowPatternInHighlight(int colorIndex)
    {
        if (highlightMaterial == null) return;
        if (!PatternsShown)
        {
            highlightMaterial.SetFloat("_Patterned", 0);
            return;
        }
        _patterns ??= new ColorPatterns();
        highlightMaterial.SetTexture("_PatternTex", _patterns.Tile(PlaceOf(colorIndex)));
        highlightMaterial.SetFloat("_Patterned", 1);
        highlightMaterial.SetFloat("_PatternSize", ColorPatterns.TileSize);
    }

    private void ReleasePatterns()
    {
        _patterns?.Dispose();
        _patterns = null;
    }
}
