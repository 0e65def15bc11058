namespace Crayonbox.ColorByNumber;

/// <summary>One picture of the color-by-number list: the name of its list image ("fishL" opens "fish").</summary>
public sealed class CBNImageData
{
    public string imageName = "";
}
