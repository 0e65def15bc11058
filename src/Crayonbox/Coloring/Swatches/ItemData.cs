using Crayonbox.Engine.Graphics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>One entry of a generated swatch list: the picture the swatch shows. Entries without a picture are skipped.</summary>
public sealed class ItemData
{
    public Texture? sprite;
    /// <summary>When the swatch shows a small copy: gets the picture at its full size, once it is wanted.</summary>
    public Func<Texture?>? full;

    public ItemData() { }
    public ItemData(Texture? sprite) => this.sprite = sprite;
}
