namespace Crayonbox.Ui.Picture;

/// <summary>A screen whose "back to the full view" button shows only while the picture is zoomed.</summary>
public interface IZoomButtonOwner
{
    void UpdateMaximizeButtonVisibility();
}
