using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// Keeps the canvas's color in step with the palette page in view: every page starts with its first
/// swatch on, the first page's first swatch is applied at start, and a settled page applies its chosen swatch.
/// </summary>
public sealed class SnapScrollEvents : Component
{
    public ScrollView? scroll;

    protected override void Start()
    {
        if (scroll?.Content == null) return;
        var pages = scroll.Content.SceneObject.Children;
        for (int index = 0; index < pages.Count; index++)
        {
            var page = pages[index];
            if (page.GetComponent<ToggleGroup>() == null || page.Children.Count == 0) continue;
            var first = page.Children[0];
            var toggle = first.GetComponent<Toggle>();
            if (toggle != null)
            {
                if (toggle.OnGraphic != null) toggle.OnGraphic.Color = Color.White;
                // Quietly: only the first page's swatch may reach the canvas here.
                toggle.SetIsOnWithoutNotify(true);
            }
            if (index == 0) SendClick(first);
        }
    }

    /// <summary>Bound to the carousel's "page centered" event.</summary>
    public void onPanelCentered(int index0, int index1)
    {
        if (scroll?.Content == null)
        {
            Log.Warning("[SnapScrollEvents] The scroll view is missing.");
            return;
        }
        var pages = scroll.Content.SceneObject.Children;
        var page = index0 >= 0 && index0 < pages.Count ? pages[index0] : null;
        if (page == null)
        {
            Log.Warning($"Child at index {index0} is null.");
            return;
        }
        var swatch = page.GetComponent<ToggleGroup>()?.ActiveToggle?.SceneObject
                     ?? (page.Children.Count > 0 ? page.Children[0] : null);
        if (swatch == null) return;

        var button = swatch.GetComponent<Button>();
        if (button != null) button.OnClick.Invoke();
        else SendClick(swatch);
        var toggle = swatch.GetComponent<Toggle>();
        if (toggle != null) toggle.IsOn = true;
    }

    public void onPanelCentering(int index0, int index1) { }
    public void onPanelSelected(int index) { }
    public void onPanelSelecting(int index) { }
    public void onTransitionEffects(SceneObject page, float amount) { }

    // Only the swatch's own value setters react: the toggle keeps its state as set here.
    private static void SendClick(SceneObject swatch)
    {
        var e = new PointerEventData();
        foreach (var c in swatch.Components.ToArray())
            if (c is IPointerClickHandler h && c is not Toggle) h.OnPointerClick(e);
    }
}
