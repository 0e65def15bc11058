namespace Crayonbox.Ui.Picture;

/// <summary>Number labels that show fewer of themselves the further the picture is zoomed out.</summary>
public interface IZoomLabels
{
    /// <summary>Smallest label size shown, as a fraction of the largest label size.</summary>
    float minSizeToShow { get; set; }

    /// <summary>Rebuilds the labels on the next draw.</summary>
    void MarkForRebuild();
}
