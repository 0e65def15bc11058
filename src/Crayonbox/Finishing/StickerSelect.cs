using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Finishing;

/// <summary>
/// Keeps which placed sticker is selected. It sits on the decoration area (the picture the stickers
/// lie on); the stickers find it above them and keep inside its rectangle. A tap on the picture
/// itself, beside every sticker, deselects.
/// </summary>
public sealed class StickerSelect : Component, IPointerClickHandler
{
    public StickerDragTranslate? currentlySelected;

    /// <summary>
    /// Selects a sticker and brings it to the front; selecting the selected one deselects it. Nothing
    /// is selected while the child is choosing a frame.
    /// </summary>
    public void SelectItem(StickerDragTranslate newItem)
    {
        if (FinalStepManager.Instance is { IsDestroyed: false, currentStep: 2 }) return;
        if (ReferenceEquals(currentlySelected, newItem))
        {
            DeselectItem(newItem);
            return;
        }
        if (currentlySelected is { IsDestroyed: false } previous && previous.IsSelected) previous.SetSelected(false);
        currentlySelected = newItem;
        if (!newItem.IsSelected) newItem.SetSelected(true);
        newItem.SceneObject.SetAsLastSibling();
    }

    public void DeselectItem(StickerDragTranslate item)
    {
        if (!ReferenceEquals(currentlySelected, item)) return;
        if (item is { IsDestroyed: false, IsSelected: true }) item.SetSelected(false);
        currentlySelected = null;
    }

    public void DeselectAllItem()
    {
        if (currentlySelected != null) DeselectItem(currentlySelected);
    }

    public void OnPointerClick(PointerEventData e)
    {
        // A click on a sticker comes up here too; only one that began on the bare picture counts.
        if (ReferenceEquals(e.PressTarget, SceneObject)) DeselectAllItem();
    }

    /// <summary>Forgets the selection without telling the sticker (it is about to be destroyed).</summary>
    public void Clean() => currentlySelected = null;
}
