using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// Says a color's name over the palette: the swatch under the pointer (or the key cursor) while it
/// is there, and a newly chosen one for a moment. Plain colors only; a gradient or a pattern has no
/// one name.
/// </summary>
public sealed class SwatchName : Component
{
    public Label? label;
    public SceneObject? content;
    public RectTransform? viewport;

    /// <summary>How long a chosen color's name stays, in seconds.</summary>
    public float chosenSeconds = 2f;

    private string _shown = "";
    private SetColor? _chosen;
    private double _chosenUntil;

    public string Shown => _shown;

    protected override void Update()
    {
        if (label == null || content == null) return;
        var input = Game.Input;
        var over = Game.Ui.Raycast(input.KeyCursor.Engaged ? input.KeyCursor.Position : input.PointerPosition)?.SceneObject;
        var swatch = over?.GetComponentInParent<SetColor>();
        if (swatch != null && !IsInside(swatch.SceneObject, content)) swatch = null;
        var chosen = Chosen();
        var now = Game.Clock.UnscaledTime;
        if (!ReferenceEquals(chosen, _chosen))
        {
            // The first chosen one is the page's own start, not the child's choice.
            if (_chosen != null || chosen == null) _chosenUntil = now + chosenSeconds;
            _chosen = chosen;
            Game.WakeIn(chosenSeconds + 0.02);
        }
        swatch ??= now < _chosenUntil ? chosen : null;
        var text = swatch?.colorImage is { } face ? ColorNames.Name(face.Color) : "";
        if (text == _shown) return;
        _shown = text;
        label.Text = text;
        label.SceneObject.Parent?.SetActive(text != "");
        Game.RequestDrawnFrame();
    }

    /// <summary>The chosen swatch of the page that shows in the palette's window.</summary>
    private SetColor? Chosen()
    {
        var window = viewport?.ScreenBounds;
        foreach (var s in content!.GetComponentsInChildren<SetColor>())
        {
            if (s.GetComponent<Toggle>() is not { IsOn: true }) continue;
            var at = s.SceneObject.GetComponent<RectTransform>()?.ScreenBounds.Center;
            if (window == null || at == null || window.Value.Contains(at.Value)) return s;
        }
        return null;
    }

    private static bool IsInside(SceneObject o, SceneObject ancestor)
    {
        for (var s = o; s != null; s = s.Parent) if (ReferenceEquals(s, ancestor)) return true;
        return false;
    }
}
