using Crayonbox.Engine.Graphics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>One entry of a generated swatch list: the picture the swatch shows. Entries without a picture are skipped.</summary>
public sealed class ItemData
{
    public Texture? sprite;

    public ItemData() { }
    public ItemData(Texture? sprite) => this.sprite = sprite;
}
