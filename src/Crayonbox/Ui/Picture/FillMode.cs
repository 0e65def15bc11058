namespace Crayonbox.Ui.Picture;

/// <summary>How a picture's line art marks its lines, which decides what a fill may cover.</summary>
public enum FillMode
{
    /// <summary>Opaque line art with dark lines: a pixel is a line when red, green and blue are all below the tolerance.</summary>
    ColoredArea = 0,

    /// <summary>Line-on-clear art: a pixel is a line when its alpha reaches the tolerance.</summary>
    AlphaArea = 1,
}
