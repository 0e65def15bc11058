using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// A tool button (fill, a brush or the eraser): a toggle of the tool group that, when tapped, hands
/// its brush tip, spacing and size range to the canvas. Its toggle's cover graphic turns clear while
/// it is the chosen tool, so the highlight beneath shows.
/// </summary>
public sealed class SetTool : Component, IPointerClickHandler
{
    public DrawingTools drawingTool;
    public Texture? drawTexture;
    public Sprite? handleIcon;
    public float pointSpacing = 0.1f;
    public float alpha = 1f;
    public bool activeRotation;
    public float minDrawRadius;
    public float maxDrawRadius;
    public AdvancedColoringSystem? coloring;

    public Toggle? toggle;

    protected override void Awake() => toggle ??= GetComponent<Toggle>();

    protected override void Start()
    {
        if (toggle == null) return;
        toggle.OnValueChanged.AddListener(Tint);
        Tint(toggle.IsOn);
    }

    private void Tint(bool on)
    {
        if (toggle?.TargetGraphic != null) toggle.TargetGraphic.Color = on ? new Color(0, 0, 0, 0) : Color.White;
    }

    public void OnPointerClick(PointerEventData e)
    {
        var target = coloring ?? AdvancedColoringSystem.Instance;
        if (target == null)
        {
            Log.Warning($"[SetTool] {Name} is not connected to a canvas.");
            return;
        }
        SoundEffectManager.Instance?.Play(SoundType.OnClickTool);
        target.setTool(drawingTool, handleIcon, drawTexture, pointSpacing, minDrawRadius, maxDrawRadius, activeRotation, alpha);
    }
}
