namespace Crayonbox.Engine.Ui;

/// <summary>A pressable control that raises <see cref="OnClick"/> when tapped.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!CanInteract) return;
        OnClick.Invoke();
    }

    /// <summary>Raises the click as a tap would (keyboard shortcuts, scripts).</summary>
    public void Press()
    {
        if (CanInteract) OnClick.Invoke();
    }
}
